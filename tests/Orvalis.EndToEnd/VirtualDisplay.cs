using System.Diagnostics;
using System.Globalization;

namespace Orvalis.EndToEnd;

/// <summary>
/// A private X server of its own (Xvfb on a free display number) that a test drives with
/// xdotool, as a player's mouse and keyboard would.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan CommandLimit = TimeSpan.FromSeconds(20);

    private readonly Process server;

    private VirtualDisplay(Process server, string display)
    {
        this.server = server;
        Display = display;
    }

    /// <summary>The DISPLAY value of the server, such as ":3".</summary>
    public string Display { get; }

    public static async Task<VirtualDisplay> StartAsync(int width = 800, int height = 1100)
    {
        // With -displayfd the server picks a free display itself and writes its number once it is ready.
        var start = GameProcess.StartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp"], new Dictionary<string, string?>());
        var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        _ = server.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(StartLimit);
        try
        {
            var line = await server.StandardOutput.ReadLineAsync(limit.Token);
            if (!int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
            {
                throw new InvalidOperationException($"Xvfb gave no display number (it wrote \"{line}\").");
            }

            return new VirtualDisplay(server, ":" + number.ToString(CultureInfo.InvariantCulture));
        }
        catch
        {
            server.Kill(entireProcessTree: true);
            server.Dispose();
            throw;
        }
    }

    /// <summary>Runs xdotool with <paramref name="arguments"/> on this display; its output, trimmed.</summary>
    public async Task<string> XdotoolAsync(params string[] arguments)
    {
        var run = await GameProcess.RunAsync("xdotool", arguments, new Dictionary<string, string?> { ["DISPLAY"] = Display }, CommandLimit);
        Assert.True(run.ExitCode == 0, $"xdotool {string.Join(' ', arguments)} failed: {run}");
        return run.Stdout.Trim();
    }

    public void Dispose()
    {
        if (!server.HasExited)
        {
            server.Kill(entireProcessTree: true);
            server.WaitForExit();
        }

        server.Dispose();
    }
}
