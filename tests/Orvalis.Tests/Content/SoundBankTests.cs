using Orvalis.AssetBundleManagement;
using Orvalis.Platform;
using Orvalis.Scenes;

namespace Orvalis.Tests.Content;

/// <summary>Sound content that is missing or damaged leaves the game silent, with an error naming the file, never stopped.</summary>
public sealed class SoundBankTests : IDisposable
{
    private readonly BundleFolder folder = new();
    private readonly CaptureLogSink log = new();

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    private string SoundFile => folder.PackagedPath(SoundBank.BUNDLE_NAME);

    private static byte[] Bundle(IEnumerable<string> names) =>
        BundleWriter.Write([.. names.Select(n => new BundleWriter.Item(n, BundleAssetKind.Music, n + ".wav", 0, BundleKit.Wav(0.1, channels: 1)))]);

    [Theory]
    [InlineData("missing")]
    [InlineData("not a bundle")]
    [InlineData("cut short")]
    public void WithoutAReadableSoundFileEverySoundIsSilenceAndOneErrorNamesTheFile(string damage)
    {
        var whole = Bundle(SoundBank.ALL);
        if (damage != "missing")
        {
            folder.Place(SoundBank.BUNDLE_NAME, damage == "cut short" ? whole[..(whole.Length / 2)] : "RIFF, but no sound at all"u8.ToArray());
        }

        var bank = SoundBank.Load(SoundFile);

        Assert.All(SoundBank.ALL, name => Assert.Empty(bank[name].Data));
        Assert.Contains(SoundFile, Assert.Single(log.Messages(LogLevel.Error)));
    }

    [Fact]
    public void ASoundTheFileLacksIsSilenceAndTheOthersPlay()
    {
        folder.Place(SoundBank.BUNDLE_NAME, Bundle(SoundBank.ALL.Where(n => n != SoundBank.SE_HOLDEND)));

        var bank = SoundBank.Load(SoundFile);

        Assert.Empty(bank[SoundBank.SE_HOLDEND].Data);
        Assert.All(SoundBank.ALL.Where(n => n != SoundBank.SE_HOLDEND), name => Assert.NotEmpty(bank[name].Data));
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains($"\"{SoundBank.SE_HOLDEND}\"", error);
        Assert.Contains(SoundFile, error);
    }

    // The first scene builds the audio manager with no sound file where the game looks for it:
    // the scene goes on, every clip is a silence that plays its length, the hold loop as well.
    [Fact]
    public void TheGameStartsWithoutItsSoundsAndPlaysSilence()
    {
        using var test = new TestEngine();
        test.Load("Title", () => RunWideObjects.BuildAudioManager());
        var audio = AudioManager.Instance;

        audio.AudioStart(AudioClip.Silence("song", 10f));
        audio.PlayHold();
        audio.ShotSE(audio.SE_tap);
        test.Step(90);

        Assert.Empty(audio.SE_tap!.Data);
        Assert.Empty(audio.BGM_grade!.Data);
        Assert.True(audio.SEHOLDso.IsPlaying);
        Assert.Contains(SoundFile, Assert.Single(log.Messages(LogLevel.Error)));
    }
}
