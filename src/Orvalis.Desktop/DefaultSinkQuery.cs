using System.ComponentModel;
using System.Diagnostics;

namespace Orvalis.Desktop;

/// <summary>
/// Asks the sound server which sink is the default one, which is where a stream that follows the
/// default plays. A short-lived pactl with fixed arguments and no shell; a query that does not
/// answer in time is ended and counts as no answer.
/// </summary>
internal sealed class DefaultSinkQuery : IDisposable
{
    private const string PROGRAM = "pactl";
    private const string ARGUMENTS = "get-default-sink";

    private static readonly TimeSpan Timeout = TimeSpan.FromMilliseconds(500);

    private Process? running;
    private long startedAt;

    /// <summary>The default sink's name now, waiting up to the timeout; null when there is no answer.</summary>
    public static string? Ask()
    {
        using var query = new DefaultSinkQuery();
        if (!query.Begin())
        {
            return null;
        }

        query.running!.WaitForExit(Timeout);
        return query.Poll(out var name) ? name : null;
    }

    /// <summary>
    /// Asks on a worker thread from now on, for an answer wanted later: the function returned gives
    /// that answer once it is in, and asks again itself while it is not, never waiting on the worker.
    /// </summary>
    public static Func<string?> AskAhead()
    {
        var ahead = Task.Run(Ask);
        return () => ahead.IsCompletedSuccessfully ? ahead.GetAwaiter().GetResult() : Ask();
    }

    /// <summary>Starts a query unless one is under way; false when pactl could not be started.</summary>
    public bool Begin()
    {
        if (running is not null)
        {
            return true;
        }

        var start = new ProcessStartInfo(PROGRAM)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ARGUMENTS);
        try
        {
            running = Process.Start(start);
        }
        catch (Exception error) when (error is Win32Exception or InvalidOperationException)
        {
            running = null;
        }

        startedAt = Stopwatch.GetTimestamp();
        return running is not null;
    }

    /// <summary>
    /// True once the query under way is over, never waiting: <paramref name="name"/> is the sink,
    /// or null when pactl failed or ran out of time.
    /// </summary>
    public bool Poll(out string? name)
    {
        name = null;
        if (running is not { } process)
        {
            return false;
        }

        if (!process.HasExited)
        {
            if (Stopwatch.GetElapsedTime(startedAt) < Timeout)
            {
                return false;
            }

            try
            {
                process.Kill();
            }
            catch (InvalidOperationException)
            {
                // It ended just now.
            }
        }
        else if (process.ExitCode == 0)
        {
            // A sink name is one line; anything longer is not an answer to trust.
            var answer = process.StandardOutput.ReadToEnd().Trim();
            name = answer.Length is > 0 and <= 256 && !answer.Contains('\n') ? answer : null;
        }

        process.Dispose();
        running = null;
        return true;
    }

    public void Dispose()
    {
        if (running is { } process)
        {
            try
            {
                if (!process.HasExited)
                {
                    process.Kill();
                }
            }
            catch (InvalidOperationException)
            {
            }

            process.Dispose();
            running = null;
        }
    }
}
