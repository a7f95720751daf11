using System.Globalization;
using Orvalis.AssetBundleManagement;
using Orvalis.Commands;
using Orvalis.ContentBuilder;
using Orvalis.Platform;
using Orvalis.Tests.Data;
using Orvalis.Utils;

namespace Orvalis.Tests.ContentBuilder;

/// <summary>The sounds the game ships, as the game loads them from the built sound bundle.</summary>
public sealed class SoundContentTests
{
    private const int RATE = AudioSystem.OUTPUT_RATE;
    private const int MILLISECOND = RATE / 1000;

    private static readonly Lazy<SoundBank> Shipped = new(() =>
    {
        using var log = new CaptureLogSink();
        var bank = SoundBank.Load(Path.Combine(AppContext.BaseDirectory, "content", "abfiles", "w_" + SoundBank.BUNDLE_NAME));
        Assert.Empty(log.Messages(LogLevel.Error));
        return bank;
    });

    public static TheoryData<string> All() => new(SoundBank.ALL);

    public static TheoryData<string> Effects() => new(SoundBank.EFFECTS);

    public static TheoryData<string> Loops() => new([SoundBank.SE_HOLDING, .. SoundBank.MUSIC]);

    private static float[] Samples(string name)
    {
        var clip = Shipped.Value[name];
        Assert.Equal(name, clip.Name);
        return clip.Data;
    }

    private static double Rms(float[] samples, int fromFrame, int frames)
    {
        var sum = 0.0;
        for (var i = fromFrame * 2; i < (fromFrame + frames) * 2; i++)
        {
            sum += (double)samples[i] * samples[i];
        }

        return Math.Sqrt(sum / (frames * 2));
    }

    private static float Peak(float[] samples, int frames) => samples.AsSpan(0, frames * 2).ToArray().Max(Math.Abs);

    // Crossings of zero per second of the left channel: the brighter and higher a sound, the more.
    private static double Crossings(float[] samples)
    {
        var count = 0;
        for (var i = 2; i < samples.Length; i += 2)
        {
            if ((samples[i] >= 0) != (samples[i - 2] >= 0))
            {
                count++;
            }
        }

        return count / (samples.Length / 2.0 / RATE);
    }

    [Theory]
    [MemberData(nameof(All))]
    public void EverySoundIsThereUnderItsNameAndAudible(string name)
    {
        var samples = Samples(name);

        Assert.True(samples.Length > 0 && Rms(samples, 0, samples.Length / 2) > 0.01, $"{name} is silent");
    }

    [Theory]
    [MemberData(nameof(All))]
    public void NoSoundReachesFullScale(string name)
    {
        var samples = Samples(name);

        Assert.InRange(Peak(samples, samples.Length / 2), 0.1f, 0.99f);
    }

    // A tap's sound must not lag the finger: every effect is loud within its first millisecond.
    [Theory]
    [MemberData(nameof(Effects))]
    public void AnEffectSoundsWithinItsFirstMillisecond(string name)
    {
        var samples = Samples(name);

        Assert.True(Peak(samples, MILLISECOND) >= 0.1f * Peak(samples, samples.Length / 2), $"{name} starts late");
    }

    [Theory]
    [InlineData(SoundBank.SE_TAP, 0.02, 0.08)]
    [InlineData(SoundBank.SE_HOLDING, 0.1, 2.0)]
    [InlineData(SoundBank.BGM_TITLE, 20.0, 40.0)]
    [InlineData(SoundBank.BGM_SELECTAGE, 16.0, 30.0)]
    [InlineData(SoundBank.BGM_GRADE, 16.0, 30.0)]
    public void ASoundLastsWithinItsRange(string name, double shortest, double longest)
    {
        Assert.InRange(Shipped.Value[name].Length, shortest, longest);
    }

    // Played round, the step from the last frame to the first is like any step inside, on both
    // sides, and neither side of the seam drops out or swells: each is within 6 dB of the loop's
    // own level (a downbeat after a held note is louder, but not twice as loud as the music).
    [Theory]
    [MemberData(nameof(Loops))]
    public void ALoopRunsOnAcrossItsSeam(string name)
    {
        var samples = Samples(name);
        var frames = samples.Length / 2;
        var largestStep = 0f;
        for (var i = 2; i < samples.Length; i++)
        {
            largestStep = Math.Max(largestStep, Math.Abs(samples[i] - samples[i - 2]));
        }

        var window = Math.Min(RATE / 4, frames / 4);
        var level = Rms(samples, 0, frames);
        var before = Rms(samples, frames - window, window) / level;
        var after = Rms(samples, 0, window) / level;

        Assert.True(Math.Abs(samples[0] - samples[^2]) <= largestStep, $"{name}: the left channel jumps at the seam");
        Assert.True(Math.Abs(samples[1] - samples[^1]) <= largestStep, $"{name}: the right channel jumps at the seam");
        Assert.True(before is > 0.5 and < 2.0 && after is > 0.5 and < 2.0, $"{name}: the level is {before:0.00} before the seam and {after:0.00} after, of the loop's");
    }

    [Theory]
    [InlineData(SoundBank.SE_TAPMISS, SoundBank.SE_TAP)]
    [InlineData(SoundBank.SE_FRICKMISS, SoundBank.SE_FRICK)]
    [InlineData(SoundBank.SE_HOLDFAIL, SoundBank.SE_HOLDEND)]
    public void AMissIsFarDullerThanItsHit(string miss, string hit)
    {
        Assert.InRange(Crossings(Samples(miss)), 0, Crossings(Samples(hit)) / 2);
    }

    // Every song's built music as the game loads it: as loud as the rest of the catalogue, and a
    // song whose recipe sets a cut-off for its tone keeps the air under the presence band.
    [Theory]
    [MemberData(nameof(ShippedCatalogueTests.SongIds), MemberType = typeof(ShippedCatalogueTests))]
    public void AShippedSongIsAsLoudAsTheCatalogueAndItsToneShelfTakesTheHissAway(int id)
    {
        var music = ShippedMusic(id);
        var recipe = MusicRecipe.Parse(File.ReadAllBytes(Path.Combine(ContentFolder.Shipped, "songs", id.ToString(CultureInfo.InvariantCulture), MusicRecipe.FILE_NAME)));

        var loudness = Loudness.Measure(music).IntegratedLufs;
        Assert.InRange(loudness, -14.0, -11.0);
        if (recipe.Cutoff is not null)
        {
            var air = BandEnergy.Of(music).RatioDb(SongFigures.AIR_HZ, double.PositiveInfinity, SongFigures.MID_HIGH_HZ, SongFigures.AIR_HZ);
            Assert.True(air <= -8.0, $"{id}: {air:0.0} dB over {SongFigures.AIR_HZ} Hz against the band under it");
        }
    }

    // Each genre its own balance: the lo-fi song the darkest of all above 4 kHz, the chiptune the brightest.
    [Fact]
    public void TheLoFiSongIsTheDarkestAndTheChiptuneTheBrightest()
    {
        var songs = CatalogueKit.LoadShipped().Select(entry => entry.infoData).ToArray();
        var highs = songs.AsParallel().AsOrdered()
            .Select(song => (song.itemGenreEN, High: BandEnergy.Of(ShippedMusic(song.itemId)).ShareDb(SongFigures.MID_HIGH_HZ, double.PositiveInfinity)))
            .ToArray();

        Assert.Equal("Lo-fi Hip-Hop", highs.MinBy(s => s.High).itemGenreEN);
        Assert.Equal("Chiptune", highs.MaxBy(s => s.High).itemGenreEN);
    }

    private static AudioClip ShippedMusic(int id)
    {
        var name = GamePath.GetAssetName<MusicAsset>(id)!;
        using var bundle = BundleFile.Open(Path.Combine(AppContext.BaseDirectory, "content", "abfiles", "w_" + name));
        return AudioDecoder.Decode(name, bundle.ReadPayload(name)!);
    }
}
