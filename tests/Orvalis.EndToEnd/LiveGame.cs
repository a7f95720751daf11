using System.Diagnostics;

namespace Orvalis.EndToEnd;

/// <summary>
/// The game running in a window while a test plays it: its log lines as they come, and waits
/// for a line with a time limit, so a game that never gets there fails the test instead of hanging it.
/// </summary>
public sealed class LiveGame : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = new();
    private readonly Task reading;

    private LiveGame(Process process)
    {
        this.process = process;
        reading = Task.WhenAll(Read(process.StandardOutput), Read(process.StandardError));
    }

    /// <summary>Every line written so far, in order.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
            {
                return lines.ToArray();
            }
        }
    }

    public static LiveGame Start(IEnumerable<string> arguments, IReadOnlyDictionary<string, string?> environment)
    {
        var start = GameProcess.StartInfo("dotnet", [GameProcess.GameAssembly, .. arguments], environment);
        return new LiveGame(Process.Start(start) ?? throw new InvalidOperationException("The game did not start."));
    }

    /// <summary>How many lines so far contain <paramref name="text"/>.</summary>
    public int Count(string text) => Lines.Count(line => line.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits until at least <paramref name="count"/> lines contain <paramref name="text"/>.</summary>
    public async Task WaitForAsync(string text, TimeSpan limit, int count = 1)
    {
        var clock = Stopwatch.StartNew();
        while (Count(text) < count)
        {
            if (process.HasExited)
            {
                Assert.Fail($"The game ended (exit code {process.ExitCode}) before writing \"{text}\".\n{string.Join('\n', Lines)}");
            }

            if (clock.Elapsed > limit)
            {
                Assert.Fail($"The game did not write \"{text}\" within {limit.TotalSeconds:0} s.\n{string.Join('\n', Lines.TakeLast(40))}");
            }

            await Task.Delay(50);
        }
    }

    /// <summary>Waits for the game to end by itself; its exit code.</summary>
    public async Task<int> WaitForExitAsync(TimeSpan limit)
    {
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            Assert.Fail($"The game did not end within {limit.TotalSeconds:0} s.\n{string.Join('\n', Lines.TakeLast(40))}");
        }

        await reading.WaitAsync(TimeSpan.FromSeconds(5));
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        reading.Wait(TimeSpan.FromSeconds(5));
        process.Dispose();
    }

    private async Task Read(StreamReader stream)
    {
        while (await stream.ReadLineAsync() is { } line)
        {
            lock (lines)
            {
                lines.Add(line);
            }
        }
    }
}
