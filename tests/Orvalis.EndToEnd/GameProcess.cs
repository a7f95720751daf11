using System.Diagnostics;
using Orvalis.Desktop;

namespace Orvalis.EndToEnd;

/// <summary>Runs the built game executable as a child process, with a hard time limit.</summary>
public static class GameProcess
{
    // Ahead of ordinary work (0) by as much as a sound server asks for itself.
    private const string PROBE_NICENESS = "-11";

    public static string GameAssembly => Path.Combine(AppContext.BaseDirectory, "Orvalis.Desktop.dll");

    /// <summary>
    /// Starts <paramref name="program"/> with <paramref name="arguments"/>; the environment is the
    /// test's own with <paramref name="environment"/> applied (a null value removes a variable).
    /// </summary>
    public static async Task<GameRun> RunAsync(
        string program,
        IEnumerable<string> arguments,
        IReadOnlyDictionary<string, string?> environment,
        TimeSpan timeout)
    {
        var start = StartInfo(program, arguments, environment);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // xvfb-run leaves its X server behind unless the whole tree goes.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            Assert.Fail($"{program} {string.Join(' ', start.ArgumentList)} was still running after {timeout.TotalSeconds:0} s and was killed.\n"
                + $"stdout:\n{await stdout}\nstderr:\n{await stderr}");
        }

        return new GameRun(process.ExitCode, await stdout, await stderr);
    }

    /// <summary>
    /// Runs the game's audio probe with <paramref name="arguments"/> at a raised scheduling priority
    /// (as root; elsewhere nice says it may not and runs it as it is). The probe measures the music
    /// clock by reading it every millisecond; on a machine whose every core is busy, a probe at the
    /// ordinary priority is put off for milliseconds at a time and reads the clock too seldom to
    /// tell a clock that is off from a reader that was late.
    /// </summary>
    public static Task<GameRun> RunProbeAsync(IEnumerable<string> arguments, IReadOnlyDictionary<string, string?> environment, TimeSpan timeout) =>
        RunAsync("nice", ["-n", PROBE_NICENESS, "dotnet", GameAssembly, AudioProbe.COMMAND, .. arguments], environment, timeout);

    /// <summary>
    /// How to start <paramref name="program"/> with its output read by the test, in the test's
    /// folder, with the test's environment and <paramref name="environment"/> applied (a null
    /// value removes a variable).
    /// </summary>
    public static ProcessStartInfo StartInfo(string program, IEnumerable<string> arguments, IReadOnlyDictionary<string, string?> environment)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var (name, value) in environment)
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        return start;
    }

    /// <summary>Whether <paramref name="program"/> is on the PATH.</summary>
    public static bool IsInstalled(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (File.Exists(Path.Combine(folder, program)))
            {
                return true;
            }
        }

        return false;
    }
}
