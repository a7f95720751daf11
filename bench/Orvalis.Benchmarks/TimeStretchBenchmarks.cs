using BenchmarkDotNet.Attributes;
using Orvalis.Platform;

namespace Orvalis.Benchmarks;

/// <summary>
/// One second of music played at a practice rate with its pitch kept, in device-sized blocks.
/// Real time is 1 s, so the mean in milliseconds divided by 1000 is the share of a core the
/// stretch takes; the target is under 2 % (20 ms).
/// </summary>
[MemoryDiagnoser]
public class TimeStretchBenchmarks
{
    private const int BLOCK_FRAMES = 512;

    private readonly float[] block = new float[BLOCK_FRAMES * AudioSystem.CHANNELS];
    private readonly TimeStretch stretch = new();
    private float[] music = null!;

    [Params(0.5, 0.8, 1.25)]
    public double Rate { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // Ten seconds of a chord over a beat, so the grain search has real structure to match.
        var frames = AudioSystem.OUTPUT_RATE * 10;
        music = new float[frames * AudioSystem.CHANNELS];
        for (var i = 0; i < frames; i++)
        {
            var t = i / (double)AudioSystem.OUTPUT_RATE;
            var beat = t % 0.5;
            var chord = 0.2 * (Math.Sin(2 * Math.PI * 220 * t) + Math.Sin(2 * Math.PI * 277.2 * t) + Math.Sin(2 * Math.PI * 329.6 * t));
            var kick = beat < 0.1 ? 0.6 * Math.Exp(-beat / 0.03) * Math.Sin(2 * Math.PI * 60 * beat) : 0.0;
            music[i * 2] = (float)(chord + kick);
            music[i * 2 + 1] = (float)(chord * 0.9 + kick);
        }
    }

    [IterationSetup]
    public void Rewind() => stretch.Seek(music, AudioSystem.OUTPUT_RATE);

    [Benchmark]
    public void StretchOneSecond()
    {
        for (var played = 0; played < AudioSystem.OUTPUT_RATE; played += BLOCK_FRAMES)
        {
            stretch.Render(music, block, Rate);
        }
    }
}
