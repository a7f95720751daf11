/*
 * Drops files on a headless engine through FileDrop.Raise and checks what the import panel says,
 * what the catalogue lists and which ids the song store holds. The constructor swaps the static
 * MapDataBase.GameCatalogue before the scene builds its catalogue and panel, and Dispose puts the
 * earlier one back, because that static outlives the test. Tests go through Drop, so their checks
 * run only after the import task has completed.
 */
using System.Globalization;
using Orvalis.AssetBundleManagement;
using Orvalis.CustomSongs;
using Orvalis.Data;
using Orvalis.Localize;
using Orvalis.Platform;
using Orvalis.Scenes;
using Orvalis.Tests.CustomSongs;
using Orvalis.Utils;

namespace Orvalis.Tests.Services;

/// <summary>A file dropped on the window, through the run-wide panel: its stages, how it ended, and the catalogue that has the song at once.</summary>
public sealed class ImportPanelTests : IDisposable
{
    private readonly CustomSongKit kit = new();
    private readonly TestEngine test = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the catalogue from before
    /// the swap.
    /// </summary>
    private readonly ICatalogueSource? previousCatalogue = MapDataBase.GameCatalogue;
    private ImportPanel panel = null!;

    public ImportPanelTests()
    {
        MapDataBase.GameCatalogue = new BundledCatalogue();
        test.Load("Import", () =>
        {
            RunWideObjects.BuildCatalogue();
            panel = RunWideObjects.BuildImportPanel();
        });
        test.Step();
    }

    public void Dispose()
    {
        MapDataBase.GameCatalogue = previousCatalogue;
        test.Dispose();
        kit.Dispose();
    }

    /// <summary>
    /// Steps until the panel's import task completes, failing at StepUntil's frame limit, then
    /// gives the panel one more frame before its texts are read.
    /// </summary>
    private void Drop(params string[] files)
    {
        FileDrop.Raise(files);
        Assert.True(test.StepUntil(() => panel.ImportTask.IsCompleted));
        test.Step();
    }

    [Fact]
    public void ADroppedSongIsImportedShownAsDoneAndOfferedAtOnceAndThePanelCloses()
    {
        Drop(kit.File("夜の歌.wav", CustomSongKit.Wav(12)));

        // Read before the click, so the tuple describes the finished import and not a panel
        // already closing.
        var shown = (panel.stageText.Text, panel.messageText.Text, panel.progressFill.AnchorMax.X, panel.closeButton.GameObject.ActiveSelf);
        panel.closeButton.Click();

        Assert.Equal((ImportPanel.STAGES_JP[^1], "「夜の歌」を自作の曲に加えました", 1f, true), shown);
        Assert.True(MapDataBase.Instance.mapDict.ContainsKey(CustomSongStore.FIRST_ID));
        Assert.False(panel.importPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(LanguageType.JP, "取り込めませんでした: short.ogg: 音楽の長さが 5 秒です。曲は 10 秒から 15 分までです")]
    [InlineData(LanguageType.EN, "It could not be imported: short.ogg: the music lasts 5 s; a song must last 10 s to 15 min")]
    public void ARefusedFileIsToldWithTheReasonInThePlayersLanguageAndLeavesTheCatalogueAsItWas(LanguageType language, string told)
    {
        var previous = GameSetting.gameSettingValue;
        GameSetting.gameSettingValue = new GameSettingValue { languageType = language };
        try
        {
            // Five seconds is under the 10 second minimum, and the catalogue must still list only
            // item 1.
            var file = kit.File("short.ogg", CustomSongKit.Wav(5));
            Drop(file);

            Assert.Equal(told, panel.messageText.Text);
            Assert.Equal([1], MapDataBase.Instance.mapDatas.Select(s => s.infoData.itemId));
            // The empty second argument makes the expected text a prefix: it fixes the file named
            // in the warning and leaves the rest free.
            Assert.Single(test.Log.Messages(LogLevel.Warning), m => m.StartsWith(string.Format(CultureInfo.InvariantCulture, ImportPanel.REFUSED_LOG, file, ""), StringComparison.Ordinal));
        }
        finally
        {
            GameSetting.gameSettingValue = previous;
        }
    }

    [Fact]
    public void FilesDroppedTogetherAreImportedOneAfterAnother()
    {
        Drop(kit.File("a.wav", CustomSongKit.Wav(12)), kit.File("b.wav", CustomSongKit.Wav(12)));

        Assert.Equal([CustomSongStore.FIRST_ID, CustomSongStore.FIRST_ID + 1], kit.Store.Ids());
        // The message left standing is that of the second file, so the files ran in the order
        // dropped.
        Assert.Equal("「b」を自作の曲に加えました", panel.messageText.Text);
    }
}
