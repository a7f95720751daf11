using BenchmarkDotNet.Attributes;
using Orvalis.Platform;

namespace Orvalis.Benchmarks;

/// <summary>One headless frame of the title scene: the engine's own cost per frame, and what it allocates.</summary>
[MemoryDiagnoser]
public class FrameStepBenchmarks
{
    private Engine engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new ManualClock(), new NullRenderer(), new ScriptedInput());
        OrvalisGame.Start(engine);

        // Past the scene load and the curtain's opening, into the steady state.
        for (var i = 0; i < 120; i++)
        {
            engine.Step(1.0 / 60.0);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void TitleFrame() => engine.Step(1.0 / 60.0);
}
