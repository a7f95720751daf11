using BenchmarkDotNet.Attributes;
using Orvalis.Platform;

namespace Orvalis.Benchmarks;

/// <summary>
/// One second of 48 kHz stereo mixed in device-sized blocks with eight sources playing (music,
/// looping hold sounds and overlapping one-shots). Real time is 1 s, so the mean in
/// milliseconds divided by 1000 is the share of real time the mixer takes.
/// </summary>
[MemoryDiagnoser]
public class MixerBenchmarks
{
    private const int BLOCK_FRAMES = 512;

    private readonly float[] block = new float[BLOCK_FRAMES * AudioSystem.CHANNELS];
    private Engine engine = null!;
    private AudioRender render = null!;

    [GlobalSetup]
    public void Setup()
    {
        var output = new CapturingOutput();
        engine = new Engine(new ManualClock(), audioOutput: output);
        render = output.Render!;
        var samples = new float[AudioSystem.OUTPUT_RATE * 4];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = MathF.Sin(i * 0.05f) * 0.1f;
        }

        var clip = AudioClip.Create("bench", samples, 1, AudioSystem.OUTPUT_RATE);
        var mixer = engine.Audio.Mixer;
        mixer.SetFloat(AudioMixer.MUSIC_GROUP, -5f);
        for (var i = 0; i < 8; i++)
        {
            var source = new GameObject("Source" + i).AddComponent<AudioSource>();
            source.Clip = clip;
            source.Loop = true;
            source.OutputGroup = i % 2 == 0 ? mixer.Music : mixer.Effects;
            source.Volume = 0.8f;
            source.Play();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void MixOneSecond()
    {
        for (var mixed = 0; mixed < AudioSystem.OUTPUT_RATE; mixed += BLOCK_FRAMES)
        {
            render(block);
        }
    }

    /// <summary>One device callback's worth of mixing, to show it allocates nothing.</summary>
    [Benchmark]
    public void MixOneBlock() => render(block);

    private sealed class CapturingOutput : IAudioOutput
    {
        public AudioRender? Render { get; private set; }

        public string Name => "benchmark";

        public bool PlaysInRealTime => true;

        public event Action<bool>? Lost
        {
            add { }
            remove { }
        }

        public void Start(AudioRender render) => Render = render;

        public void Dispose()
        {
        }
    }
}
