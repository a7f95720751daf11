/*
 * Checks how bundle names, asset names and folder paths are composed, and which file is chosen
 * when a bundle exists in several versions. Names are a platform prefix plus a common part, such
 * as "a_" and "musicid5". The path tests go through ABStockManager.GetABPath, which looks in the
 * download folder first and falls back to the packaged one. The running platform and the bundle
 * folders are static state, so tests set the platform before asking for a name, and the folder
 * fixture stands in for the real folders until it is disposed.
 */
using Orvalis.AssetBundleManagement;
using Orvalis.Platform;
using Orvalis.Utils;

namespace Orvalis.Tests.Content;

public sealed class GamePathTests : IDisposable
{
    // Read before the test's own folders take their place.
    private readonly string shippedBundleDir = GamePath.bundleDirPath;
    private readonly string downloadBundleDir = GamePath.DownloadedBundleDirPath;
    private readonly CaptureLogSink log = new();
    /// <summary>
    /// Has to stay below the two path fields: C# runs field initialisers in textual order, and once
    /// this one has run the static paths no longer show the game's defaults.
    /// </summary>
    private readonly BundleFolder folder = new();

    public void Dispose()
    {
        folder.Dispose();
        log.Dispose();
    }

    [Theory]
    [InlineData("a_musicid5", "musicid5", RuntimePlatform.Android)]
    [InlineData("i_imageid3", "imageid3", RuntimePlatform.IPhonePlayer)]
    [InlineData("w_musicid5", "musicid5", RuntimePlatform.Other)]
    public void AFileNameIsThePlatformPrefixAndTheCommonPart(string expected, string commonPart, RuntimePlatform platform)
    {
        Assert.Equal(expected, GamePath.GetFileNameThisPlatform(commonPart, platform));
    }

    [Theory]
    [InlineData("a_abdict", RuntimePlatform.Android)]
    [InlineData("i_abdict", RuntimePlatform.IPhonePlayer)]
    [InlineData("w_abdict", RuntimePlatform.Other)]
    public void TheServerDictionaryIsNamedForTheRunningPlatform(string expected, RuntimePlatform platform)
    {
        Application.Platform = platform;

        Assert.Equal(expected, GamePath.GetABDictNameThisPlatform());
    }

    /// <summary>
    /// Each case holds a function instead of a finished name, so the lookup runs inside the test
    /// body, where this instance's log sink can catch an error message.
    /// </summary>
    public static TheoryData<string?, Func<string?>> AssetNames => new()
    {
        { "musicid0", () => GamePath.GetAssetName<AudioClip>(0) },
        { "musicid7", () => GamePath.GetAssetName<MusicAsset>(7) },
        { "imageid12", () => GamePath.GetAssetName<Texture>(12) },
        { "imageid1000", () => GamePath.GetAssetName<ImageAsset>(1000) },
        { GamePath.musicAssetEditorPath, GamePath.GetAssetEditorPath<MusicAsset> },
        { GamePath.imageAssetEditorPath, GamePath.GetAssetEditorPath<Texture> },
    };

    /// <summary>
    /// Song numbers are written without padding (7 gives "musicid7", 1000 gives "imageid1000"), and
    /// the clip and its asset type share one family name.
    /// </summary>
    [Theory]
    [MemberData(nameof(AssetNames))]
    public void AnAssetIsNamedByTheFamilyOfItsKindAndThePlainDigitsOfItsSong(string? expected, Func<string?> name)
    {
        Assert.Equal(expected, name());
        Assert.Empty(log.Entries);
    }

    public static TheoryData<Func<string?>> UnknownKinds => new()
    {
        () => GamePath.GetAssetName<TextAsset>(5),
        () => GamePath.GetAssetName<object>(5),
        GamePath.GetAssetEditorPath<string>,
    };

    [Theory]
    [MemberData(nameof(UnknownKinds))]
    public void AnyOtherKindHasNoNameAndIsLoggedOnce(Func<string?> name)
    {
        Assert.Null(name());
        Assert.Equal(1, log.Count(LogLevel.Error, GamePath.UNEXPECTED_KIND_LOG));
    }

    [Fact]
    public void TheServerAddressEndsWithASlashAndByDefaultInTheTestStage()
    {
        Assert.EndsWith("/", GamePath.abApiUrl);
        // The environment variable can replace the default address, so the stage is checked only
        // where it is unset. The closing slash is required either way.
        if (Environment.GetEnvironmentVariable(GamePath.AB_API_URL_VARIABLE) is null)
        {
            Assert.EndsWith("test/", GamePath.abApiUrl);
        }
    }

    [Fact]
    public void TheBundleFoldersAreAbfilesOfTheShippedContentAndOfTheDataFolder()
    {
        Assert.Equal(Application.RawContentPath + "/abfiles", shippedBundleDir);
        Assert.Equal(Application.PersistentDataPath + "/abfiles", downloadBundleDir);
    }

    [Fact]
    public void ABundleIsReadFromThePackagedFolderUnderThePlatformsName()
    {
        Application.Platform = RuntimePlatform.IPhonePlayer;

        // This test places no file, so the packaged path is the answer when no downloaded version
        // is found.
        Assert.Equal(folder.Packaged + "/i_imageid3", ABStockManager.GetABPath("imageid3"));
    }

    [Fact]
    public void TheNewestDownloadedVersionOfABundleIsReadInsteadOfThePackagedOne()
    {
        var bytes = new byte[] { 1 };
        // Version 10 must beat 2, which holds for numbers but not for text, where "10" sorts
        // before "2". The files after it must all be passed over: a ".tmp" ending, a suffix that
        // is no number, a longer song number, another platform's prefix and another song.
        folder.PlaceDownloaded("w_musicid12_2", bytes);
        var newest = folder.PlaceDownloaded("w_musicid12_10", bytes);
        folder.PlaceDownloaded("w_musicid12_11.tmp", bytes);
        folder.PlaceDownloaded("w_musicid12_x", bytes);
        folder.PlaceDownloaded("w_musicid123_99", bytes);
        folder.PlaceDownloaded("a_musicid12_50", bytes);
        folder.PlaceDownloaded("w_musicid7_1", bytes);

        Assert.Equal(newest, ABStockManager.GetABPath("musicid12"));
        // Files for musicid12 and musicid123 start with the same letters as musicid1 but must not
        // count as versions of it.
        Assert.Equal(folder.Packaged + "/w_musicid1", ABStockManager.GetABPath("musicid1"));
    }
}
