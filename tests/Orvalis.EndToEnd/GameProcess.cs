using System.Diagnostics;

namespace Orvalis.EndToEnd;

/// <summary>Runs the built game executable as a child process, with a hard time limit.</summary>
public static class GameProcess
{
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
