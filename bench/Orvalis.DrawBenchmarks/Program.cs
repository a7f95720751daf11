using BenchmarkDotNet.Running;

namespace Orvalis.DrawBenchmarks;

/// <summary>Benchmarks that draw in a real window; run them under a display (xvfb-run -a on a server).</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
