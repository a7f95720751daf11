/*
 * Runs BeatTracker over generated tracks and compares its answer with the tempo and offset each
 * track was made from. All the analyses sit behind one lazy table shared by both theories: the
 * first case to read it fills it in parallel, and each case looks up its own result by name.
 * Steady tracks must give a tempo and a first downbeat within the bounds below, and beatless ones
 * must report no beat.
 */
using Orvalis.Platform;

namespace Orvalis.Tests.Platform.Audio;

/// <summary>The tempo and first downbeat of generated music at a steady tempo, and no beat where there is none.</summary>
public sealed class BeatTrackerTests(ITestOutputHelper output)
{
    /// <summary>
    /// An error of 0.05 BPM at 70 BPM drifts by about 21 ms over the 30 seconds.
    /// </summary>
    private const double TEMPO_BOUND_BPM = 0.05;
    private const double DOWNBEAT_BOUND_SECONDS = 0.005;
    private const double SECONDS = 30;

    /// <summary>
    /// The offset is the expected first downbeat in seconds. It may lie several beats in: at 174
    /// BPM a beat is 0.345 s, so 2.0 comes after more than five of them.
    /// </summary>
    private static readonly (GeneratedTracks.Kind Kind, double Bpm, double Offset)[] STEADY =
    [
        (GeneratedTracks.Kind.Clicks, 70, 0.0),
        (GeneratedTracks.Kind.Clicks, 128.5, 1.3),
        (GeneratedTracks.Kind.Clicks, 174, 2.0),
        (GeneratedTracks.Kind.SwingDrums, 70, 0.7),
        (GeneratedTracks.Kind.SwingDrums, 128.5, 0.0),
        (GeneratedTracks.Kind.SwingDrums, 174, 1.55),
        (GeneratedTracks.Kind.HeldChordOverBeat, 70, 2.0),
        (GeneratedTracks.Kind.HeldChordOverBeat, 128.5, 0.45),
        (GeneratedTracks.Kind.HeldChordOverBeat, 174, 0.0),
    ];

    /// <summary>
    /// Each name is both a theory case and a key of the switch below, where a name without its own
    /// arm falls through to silence.
    /// </summary>
    private static readonly string[] BEATLESS = ["noise", "drone", "silence"];

    // A track takes a second or more to analyse: the first case that asks has every one of them
    // analysed at once, on every core, and each case then reads its own.
    private static readonly Lazy<IReadOnlyDictionary<string, BeatTrack>> Tracks = new(() =>
    {
        var tracks = new System.Collections.Concurrent.ConcurrentDictionary<string, BeatTrack>();
        // The steady names must come first and in the order of STEADY, because the loop uses one
        // index for both arrays; indices from STEADY.Length on are the beatless ones.
        var names = STEADY.Select(c => Name(c.Kind, c.Bpm, c.Offset)).Concat(BEATLESS).ToArray();
        Parallel.For(0, names.Length, i =>
        {
            var clip = i < STEADY.Length
                ? GeneratedTracks.Make(STEADY[i].Kind, STEADY[i].Bpm, STEADY[i].Offset, SECONDS)
                : names[i] switch
                {
                    "noise" => GeneratedTracks.Noise(SECONDS),
                    "drone" => GeneratedTracks.Drone(SECONDS),
                    _ => GeneratedTracks.Silence(SECONDS),
                };
            tracks[names[i]] = BeatTracker.Track(clip, CancellationToken.None);
        });
        return tracks;
    });

    /// <summary>
    /// Builds the key for both storing and looking up, such as "Clicks 128.5 1.3". Two cases with
    /// equal values would share one entry.
    /// </summary>
    private static string Name(GeneratedTracks.Kind kind, double bpm, double offset) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{kind} {bpm} {offset}");

    public static TheoryData<GeneratedTracks.Kind, double, double> Steady()
    {
        var data = new TheoryData<GeneratedTracks.Kind, double, double>();
        foreach (var (kind, bpm, offset) in STEADY)
        {
            data.Add(kind, bpm, offset);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Steady))]
    public void TheTempoAndFirstDownbeatOfSteadyMusicAreFound(GeneratedTracks.Kind kind, double bpm, double offset)
    {
        var track = Tracks.Value[Name(kind, bpm, offset)];
        output.WriteLine(track.ToString());

        Assert.True(track.HasBeat);
        Assert.InRange(track.Bpm, bpm - TEMPO_BOUND_BPM, bpm + TEMPO_BOUND_BPM);
        Assert.InRange(track.FirstDownbeatSeconds, offset - DOWNBEAT_BOUND_SECONDS, offset + DOWNBEAT_BOUND_SECONDS);
    }

    public static TheoryData<string> Beatless() => new(BEATLESS);

    [Theory]
    [MemberData(nameof(Beatless))]
    public void MusicWithoutABeatSaysSo(string name)
    {
        var track = Tracks.Value[name];
        output.WriteLine(track.ToString());

        Assert.False(track.HasBeat);
        // Without a beat the tempo is NaN, which needs IsNaN because NaN compares unequal even to
        // itself.
        Assert.True(double.IsNaN(track.Bpm));
    }
}
