using Orvalis.Platform;

namespace Orvalis.Tests.Platform.Audio;

/// <summary>The tempo and first downbeat of generated music at a steady tempo, and no beat where there is none.</summary>
public sealed class BeatTrackerTests(ITestOutputHelper output)
{
    private const double TEMPO_BOUND_BPM = 0.05;
    private const double DOWNBEAT_BOUND_SECONDS = 0.005;
    private const double SECONDS = 30;

    [Theory]
    [InlineData(GeneratedTracks.Kind.Clicks, 70, 0.0)]
    [InlineData(GeneratedTracks.Kind.Clicks, 128.5, 1.3)]
    [InlineData(GeneratedTracks.Kind.Clicks, 174, 2.0)]
    [InlineData(GeneratedTracks.Kind.SwingDrums, 70, 0.7)]
    [InlineData(GeneratedTracks.Kind.SwingDrums, 128.5, 0.0)]
    [InlineData(GeneratedTracks.Kind.SwingDrums, 174, 1.55)]
    [InlineData(GeneratedTracks.Kind.HeldChordOverBeat, 70, 2.0)]
    [InlineData(GeneratedTracks.Kind.HeldChordOverBeat, 128.5, 0.45)]
    [InlineData(GeneratedTracks.Kind.HeldChordOverBeat, 174, 0.0)]
    public void TheTempoAndFirstDownbeatOfSteadyMusicAreFound(GeneratedTracks.Kind kind, double bpm, double offset)
    {
        var track = BeatTracker.Track(GeneratedTracks.Make(kind, bpm, offset, SECONDS), TestContext.Current.CancellationToken);
        output.WriteLine(track.ToString());

        Assert.True(track.HasBeat);
        Assert.InRange(track.Bpm, bpm - TEMPO_BOUND_BPM, bpm + TEMPO_BOUND_BPM);
        Assert.InRange(track.FirstDownbeatSeconds, offset - DOWNBEAT_BOUND_SECONDS, offset + DOWNBEAT_BOUND_SECONDS);
    }

    public static TheoryData<string> Beatless() => new("noise", "drone", "silence");

    [Theory]
    [MemberData(nameof(Beatless))]
    public void MusicWithoutABeatSaysSo(string name)
    {
        var clip = name switch
        {
            "noise" => GeneratedTracks.Noise(SECONDS),
            "drone" => GeneratedTracks.Drone(SECONDS),
            _ => GeneratedTracks.Silence(SECONDS),
        };

        var track = BeatTracker.Track(clip, TestContext.Current.CancellationToken);
        output.WriteLine(track.ToString());

        Assert.False(track.HasBeat);
        Assert.True(double.IsNaN(track.Bpm));
    }
}
