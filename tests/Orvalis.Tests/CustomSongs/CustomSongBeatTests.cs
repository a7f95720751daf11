/*
 * Imports generated drums as a custom song on a plain grid, then sets its beat through the service
 * and checks what the store holds afterwards. An accepted beat must redraft both charts onto the
 * new grid and the music's onsets, and a refused one must leave the HARD chart's file as it was.
 * Analysis, the onset check and the automatic score are borrowed from SongDrafterTests.
 */
using Orvalis.CustomSongs;
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Tests.Core;
using Orvalis.Tests.Platform.Audio;

namespace Orvalis.Tests.CustomSongs;

/// <summary>A custom song's beat set by the player: its charts drafted again on that grid, on the music's onsets.</summary>
public sealed class CustomSongBeatTests : IDisposable
{
    private const double BPM = 128.5;
    private const double DOWNBEAT = 0.45;

    private readonly CustomSongKit kit = new();
    private readonly AudioClip clip = GeneratedTracks.Make(GeneratedTracks.Kind.SwingDrums, BPM, DOWNBEAT, 20);
    private readonly CustomSong song;

    public CustomSongBeatTests()
    {
        // Imported on the plain grid, as music whose beat was missed.
        var wav = WavEncoder.Pcm16(clip.Data, AudioSystem.CHANNELS, AudioSystem.OUTPUT_RATE);
        song = kit.Service(new GridSongAnalyser()).Import(kit.File("drums.wav", wav), "太鼓", "Drums", null, CancellationToken.None);
    }

    public void Dispose() => kit.Dispose();

    [Fact]
    public void ABeatSetByThePlayerRedraftsBothChartsOnItsGridAndOnTheOnsets()
    {
        // The downbeat a beat late, as the player might set it: the charts follow the grid given, not the one heard.
        var firstBeat = DOWNBEAT + 60 / BPM;

        // One beat is 60 / 128.5, about 0.467 s, so the downbeat given here is about 0.917 s.
        var changed = kit.Service().SetBeat(song.Id, BPM, firstBeat, null, TestContext.Current.CancellationToken);

        // Read back from the store, so the checks below cover what was saved and not just what
        // SetBeat returned.
        var record = kit.Store.LoadSong(song.Id).infoData;
        Assert.Equal(new CustomSongBeat(BPM, firstBeat, 0, true), changed.Beat);
        Assert.Equal(kit.Store.ReadBeat(song.Id), changed.Beat);
        Assert.Equal((float)BPM, record.itemBPM);
        Assert.Equal("太鼓", record.itemName);
        var timing = new DraftTiming(record.itemBPM, record.itemOffset, -record.itemOffset);
        var measure = 240 / BPM;
        // IEEERemainder gives the signed distance to the nearest whole measure, so the chart may
        // start any number of measures before or after the given downbeat. A start at 0.917 -
        // 1.868 = -0.951 s passes.
        Assert.Equal(0, Math.IEEERemainder(-record.itemOffset - firstBeat, measure), 3);
        var onsets = OnsetDetector.Detect(clip);
        for (var d = 0; d < 2; d++)
        {
            var chart = SongDrafterTests.Analyze(record.itemMaps[d].Text, timing);
            Assert.Empty(SongDrafterTests.OffOnset(chart, onsets));
            Assert.Equal(DifficultyEstimator.Estimate(chart).Level, record.mapLevels[d]);
            Assert.Equal(1_000_000, SongDrafterTests.AutoScore(kit.Outside, record.itemMaps[d].Text, timing));
        }
    }

    /// <summary>
    /// A tempo on either side of the range, a first beat before the music starts, and one at 40 s
    /// in a clip of 20 s.
    /// </summary>
    [Theory]
    [InlineData(59.99, 1.0)]
    [InlineData(240.01, 1.0)]
    [InlineData(120, -0.01)]
    [InlineData(120, 40)]
    public void AGridOutsideTheTemposOrTheMusicIsRefusedAndTheSongStays(double bpm, double firstBeat)
    {
        var before = File.ReadAllText(Path.Combine(kit.Store.SongFolder(song.Id), CustomSongStore.HARD_FILE));

        Assert.Throws<CustomSongException>(() => kit.Service().SetBeat(song.Id, bpm, firstBeat, null, TestContext.Current.CancellationToken));

        Assert.Equal(before, File.ReadAllText(Path.Combine(kit.Store.SongFolder(song.Id), CustomSongStore.HARD_FILE)));
    }
}
