/*
 * Runs the bundle update from the command line and reports how it ended. TryParse checks the
 * arguments, then Run points GamePath at the chosen server, starts DownloadAsset.UpdateAB and
 * steps an Engine until the task completes. The ending is reduced to one nullable reason, from
 * which both the exit code and the report of Write follow. The server address and the debug sinks
 * are static state, so Run puts both back however it leaves.
 */
using System.Globalization;
using Orvalis.AssetBundleManagement.Web;
using Orvalis.Platform;
using Orvalis.Utils;

namespace Orvalis.Commands;

/// <summary>
/// "update [--url URL] [--json]": brings the downloaded bundles up to the content server's, as the
/// title's update does, without a window. Prints the progress and how it ended; exit 0 when the
/// server was reached and nothing failed, 1 otherwise (with the reason), 2 for a command line it
/// does not understand.
/// </summary>
public static class UpdateCommand
{
    public const string USAGE = "usage: update [--url URL] [--json]";

    /// <summary>
    /// Engine time given to each Step, however long the loop really took; the real pause is
    /// IDLE_SLEEP_MS.
    /// </summary>
    private const double FRAME_SECONDS = 1.0 / 60.0;

    // The update's own requests give up on a silent server; the frames here only carry its continuations.
    private const int IDLE_SLEEP_MS = 2;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        if (!TryParse(args, out var url, out var json, out var problem))
        {
            error.WriteLine($"update: {problem}");
            error.WriteLine(USAGE);
            return 2;
        }

        var previousUrl = GamePath.abApiUrl;
        if (url is not null)
        {
            GamePath.abApiUrl = GamePath.WithTrailingSlash(url);
        }

        var reasons = new FirstErrorSink();
        // Added before the update starts, so that an error logged early can still supply the
        // reason.
        Debug.AddSink(reasons);
        try
        {
            // Read back after the override, so reports name the address in use whether or not
            // --url was given.
            var server = GamePath.abApiUrl;
            // Disposed on leaving the try block, before the finally removes the sink and restores
            // the address.
            using var engine = new Engine(new ManualClock());
            var last = default(UpdateProgress);
            // The last progress is kept because the JSON report takes its totals from it; it stays
            // at its default if none is reported. Progress lines are left out with --json so that
            // output holds a single document.
            var update = DownloadAsset.UpdateAB(progress =>
            {
                last = progress;
                if (!json)
                {
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"update: {progress.BundlesDone} of {progress.BundlesTotal} bundles, {Size(progress.BytesDone)} of {Size(progress.BytesTotal)}"));
                }
            });

            // Blocking on the task here would stop the frames that carry its continuations. The
            // second check skips the sleep when the step just taken finished the update.
            while (!update.IsCompleted)
            {
                engine.Step(FRAME_SECONDS);
                if (!update.IsCompleted)
                {
                    Thread.Sleep(IDLE_SLEEP_MS);
                }
            }

            if (update.IsFaulted)
            {
                // The task wraps its error in an AggregateException, so the inner one has the
                // useful message. There is no report in this case, and Write gets null for it.
                var fault = update.Exception!.InnerException!;
                Write(output, error, json, server, null, last, $"the update stopped: {fault.Message}");
                return 1;
            }

            var report = update.Result;
            // An unreached server is named before any failed bundles. Refused bundles alone give
            // no reason: 0 failed and 2 refused still exits with 0.
            string? reason = !report.ServerReached
                ? $"the server {server} was not reached: {reasons.First ?? "no answer"}"
                : report.Failed > 0
                    ? $"{report.Failed} bundles could not be fetched: {reasons.First ?? "no answer"}"
                    : null;
            Write(output, error, json, server, report, last, reason);
            return reason is null ? 0 : 1;
        }
        finally
        {
            Debug.RemoveSink(reasons);
            GamePath.abApiUrl = previousUrl;
        }
    }

    public static bool TryParse(IReadOnlyList<string> args, out string? url, out bool json, out string problem)
    {
        url = null;
        json = false;
        problem = "";
        // Starts at 1, so args[0] is not examined. A repeated --url replaces the earlier one.
        for (var i = 1; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--json":
                    json = true;
                    break;
                // The guard makes sure a value follows, and ++i consumes it so the loop does not
                // take it for an option. In "update --url X --json", i goes from 1 to 2 for X and
                // then to 3.
                case "--url" when i + 1 < args.Count:
                    url = args[++i];
                    break;
                case "--url":
                    problem = "--url needs the content server's address";
                    return false;
                default:
                    problem = $"unknown argument {args[i]}";
                    return false;
            }
        }

        // Checked after the loop, so it applies to the last --url given, and before Run changes
        // GamePath.
        if (url is not null && !WebRequest.IsAllowedAddress(url))
        {
            problem = $"{url} is not an HTTPS address (plain HTTP only to this machine's loopback)";
            return false;
        }

        return true;
    }

    /// <summary>
    /// With --json even a failure goes to output, as part of the document; in text the reason goes
    /// to error and the counts to output.
    /// </summary>
    private static void Write(TextWriter output, TextWriter error, bool json, string server, UpdateReport? report, UpdateProgress last, string? reason)
    {
        if (json)
        {
            output.Write(ToJson(server, report, last, reason));
            return;
        }

        if (report is not null)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"update: {report.Downloaded} bundles downloaded, {report.Failed} failed, {report.Refused} refused from {server}"));
        }

        if (reason is not null)
        {
            error.WriteLine($"update: {reason}");
        }
    }

    /// <summary>
    /// Without a report the counts are 0 and serverReached is false, even if bundles had been
    /// fetched before the update stopped; "bundles" and "bytes" still show the last progress.
    /// </summary>
    private static string ToJson(string server, UpdateReport? report, UpdateProgress last, string? reason)
    {
        return CommandJson.Write(json =>
        {
            json.WriteStartObject();
            json.WriteString("url", server);
            json.WriteBoolean("ok", reason is null);
            json.WriteBoolean("serverReached", report?.ServerReached ?? false);
            json.WriteNumber("downloaded", report?.Downloaded ?? 0);
            json.WriteNumber("failed", report?.Failed ?? 0);
            json.WriteNumber("refused", report?.Refused ?? 0);
            json.WriteNumber("bundles", last.BundlesTotal);
            json.WriteNumber("bytes", last.BytesDone);
            if (reason is null)
            {
                json.WriteNull("error");
            }
            else
            {
                json.WriteString("error", reason);
            }

            json.WriteEndObject();
        });
    }

    /// <summary>
    /// Units change at powers of 1024: 1023 gives "1023 B", 1536 gives "1.5 KB" and 1048576 gives
    /// "1.0 MB".
    /// </summary>
    private static string Size(long bytes) => bytes switch
    {
        < 1024 => string.Create(CultureInfo.InvariantCulture, $"{bytes} B"),
        < 1024 * 1024 => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1024.0:0.0} KB"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024.0):0.0} MB"),
    };
}
