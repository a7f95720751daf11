using Orvalis.Platform;

namespace Orvalis.Tests.Platform.Audio;

/// <summary>A metronome over a clip: each click on its beat's sample, however the output's blocks fall.</summary>
public sealed class ClickGridTests : IDisposable
{
    private const int RATE = AudioSystem.OUTPUT_RATE;

    // 15 frames into a click the beat's tone is near its crest and the downbeat's, higher, crosses zero.
    private const int TELLING_FRAME = 15;

    // Clicks are apart by far more than this; within a click no run of silent samples is as long.
    private const int SILENT_GAP = 100;

    private readonly ManualAudioOutput output = new();
    private readonly Engine engine;

    public ClickGridTests() => engine = new Engine(new ManualClock(), audioOutput: output);

    public void Dispose() => engine.Dispose();

    // Blocks of a size no beat divides, started mid-song, and a clip looping past its end: the
    // clicks after the loop are the grid's from the clip's start again.
    [Theory]
    [InlineData(123.45, 0.317, 1.0, 997, 30f, false)]
    [InlineData(60, 0.9, 0.2, 480, 30f, false)]
    [InlineData(200, 0.05, 1.5, 1024, 2f, true)]
    public void EveryClickStartsOnItsBeatsSampleAndTheDownbeatsAreTheHigherOnes(double bpm, double firstBeat, float from, int block, float clipSeconds, bool loop)
    {
        var grid = new ClickGrid(bpm, firstBeat, 4);
        var source = new GameObject("metronome").AddComponent<AudioSource>();
        source.Clip = AudioClip.Silence("music", clipSeconds);
        source.Loop = loop;
        source.Clicks = grid;
        source.Position = from;
        source.Play();

        var heard = new List<float>();
        for (var i = 0; i < 3 * RATE / block; i++)
        {
            output.Render(block);
            foreach (var sample in output.LastBlock)
            {
                heard.Add(sample);
            }
        }

        var expected = Expected(grid, (long)Math.Round(from * (double)RATE), heard.Count / 2, (long)Math.Round(clipSeconds * (double)RATE), loop);
        Assert.Equal(expected.Select(e => e.Frame), Onsets(heard));
        Assert.Equal(expected.Select(e => e.Downbeat), expected.Select(e => Math.Abs(heard[(int)(e.Frame + TELLING_FRAME) * 2]) < 0.05f));
        Assert.Contains(expected, e => e.Downbeat);
    }

    // Where the clicks must start, in output frames, for a clip heard from frame start on.
    private static List<(long Frame, bool Downbeat)> Expected(ClickGrid grid, long start, int frames, long clipFrames, bool loop)
    {
        var beats = new List<(long, bool)>();
        for (var beat = -8L; grid.BeatFrame(beat) < clipFrames; beat++)
        {
            var at = grid.BeatFrame(beat);
            for (var lap = 0L; at >= 0 && (lap == 0 || loop); lap++)
            {
                var heardAt = at - start + lap * clipFrames;
                if (heardAt >= 0 && heardAt + TELLING_FRAME < frames)
                {
                    beats.Add((heardAt, grid.IsDownbeat(beat)));
                }

                if (heardAt > frames)
                {
                    break;
                }
            }
        }

        beats.Sort();
        return beats;
    }

    // A click's tone starts at its phase zero: its first sample is silent and the next is not.
    private static List<long> Onsets(List<float> heard)
    {
        var onsets = new List<long>();
        var quiet = SILENT_GAP;
        for (var f = 0; f < heard.Count / 2; f++)
        {
            if (heard[f * 2] != 0f)
            {
                if (quiet >= SILENT_GAP)
                {
                    onsets.Add(f - 1);
                }

                quiet = 0;
            }
            else
            {
                quiet = Math.Min(quiet + 1, SILENT_GAP);
            }
        }

        return onsets;
    }
}
