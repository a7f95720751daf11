using System.Globalization;

namespace Orvalis.EndToEnd;

/// <summary>
/// A player's hands on the game's window: clicks and drags at design-canvas points, keys, and
/// screenshots (F10) kept by name for a look after the run.
/// </summary>
public sealed class WindowDriver
{
    // The window opens at half the design size: a design point is twice its window point.
    public const float WINDOW_SCALE = 0.5f;

    /// <summary>The start of the line the game writes when it has saved a screenshot.</summary>
    public const string WRITTEN = "Screenshot written to ";
    private static readonly TimeSpan ShotLimit = TimeSpan.FromSeconds(30);

    private readonly VirtualDisplay display;
    private readonly LiveGame game;
    private readonly string window;
    private readonly string shotFolder;

    private WindowDriver(VirtualDisplay display, LiveGame game, string window, string shotFolder)
    {
        this.display = display;
        this.game = game;
        this.window = window;
        this.shotFolder = shotFolder;
    }

    /// <summary>Finds the game's window; screenshots are kept in <paramref name="shotFolder"/>.</summary>
    public static async Task<WindowDriver> AttachAsync(VirtualDisplay display, LiveGame game, string shotFolder)
    {
        Directory.CreateDirectory(shotFolder);
        var window = (await display.XdotoolAsync("search", "--sync", "--name", "^Orvalis$")).Split('\n')[0];
        return new WindowDriver(display, game, window, shotFolder);
    }

    /// <summary>
    /// Presses at a design point and lets go, then leaves a few frames: Raylib reads the mouse
    /// once a frame, and a release followed at once by the next press would read as one drag.
    /// </summary>
    public async Task ClickAsync(float designX, float designY)
    {
        var (x, y) = At(designX, designY);
        await display.XdotoolAsync("mousemove", "--window", window, x, y, "mousedown", "1", "sleep", "0.1", "mouseup", "1", "sleep", "0.1");
    }

    /// <summary>A finger's drag along a row, held still at the end so it lets go without speed.</summary>
    public async Task DragAsync(float fromDesignX, float toDesignX, float designY)
    {
        var (x0, y0) = At(fromDesignX, designY);
        var moves = new List<string> { "mousemove", "--window", window, x0, y0, "mousedown", "1" };
        for (var step = 1; step <= 10; step++)
        {
            var (x, y) = At(fromDesignX + (toDesignX - fromDesignX) * step / 10f, designY);
            moves.AddRange(["sleep", "0.03", "mousemove", "--window", window, x, y]);
        }

        moves.AddRange(["sleep", "0.3", "mouseup", "1", "sleep", "0.1"]);
        await display.XdotoolAsync([.. moves]);
    }

    /// <summary>A key held for a few frames, so a game that reads key releases sees it.</summary>
    public Task KeyAsync(string key) =>
        display.XdotoolAsync("keydown", "--window", window, key, "sleep", "0.1", "keyup", "--window", window, key);

    /// <summary>A key held down for <paramref name="seconds"/> (a few frames at least, or the game never sees it).</summary>
    public Task HoldKeyAsync(string key, double seconds) =>
        display.XdotoolAsync("keydown", "--window", window, key, "sleep", Seconds(seconds), "keyup", "--window", window, key);

    /// <summary>Puts a key down and leaves it there, for a screenshot while it is held; <see cref="KeyUpAsync"/> lets it go.</summary>
    public Task KeyDownAsync(string key) => display.XdotoolAsync("keydown", "--window", window, key);

    public Task KeyUpAsync(string key) => display.XdotoolAsync("keyup", "--window", window, key);

    /// <summary>The mouse button held at a design point for <paramref name="seconds"/>, without moving.</summary>
    public Task PressAsync(float designX, float designY, double seconds)
    {
        var (x, y) = At(designX, designY);
        return display.XdotoolAsync("mousemove", "--window", window, x, y, "mousedown", "1", "sleep", Seconds(seconds), "mouseup", "1");
    }

    /// <summary>The window's close box, as a window manager reports it: the game is asked to close, not killed.</summary>
    public Task CloseAsync() => Task.Run(() => WindowManagerClose.Send(display.Display, ulong.Parse(window, CultureInfo.InvariantCulture)));

    private static string Seconds(double seconds) => seconds.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>Saves what the window shows as <paramref name="name"/>.png in the shot folder; returns its path.</summary>
    public async Task<string> ShotAsync(string name)
    {
        var written = game.Count(WRITTEN);
        await display.XdotoolAsync("key", "--window", window, "F10");
        await game.WaitForAsync(WRITTEN, ShotLimit, written + 1);
        var line = game.Lines.Last(l => l.Contains(WRITTEN, StringComparison.Ordinal));
        var path = line[(line.IndexOf(WRITTEN, StringComparison.Ordinal) + WRITTEN.Length)..].TrimEnd('.');
        var kept = Path.Combine(shotFolder, name + ".png");
        File.Copy(path, kept, overwrite: true);
        return kept;
    }

    /// <summary>Pixels that differ clearly between two screenshots inside a design-canvas rectangle.</summary>
    public static int Differing(PngImage a, PngImage b, float left, float top, float right, float bottom)
    {
        var count = 0;
        for (var y = (int)(top * WINDOW_SCALE); y < (int)(bottom * WINDOW_SCALE); y++)
        {
            for (var x = (int)(left * WINDOW_SCALE); x < (int)(right * WINDOW_SCALE); x++)
            {
                var i = (y * a.Width + x) * 4;
                if (Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]) > 60)
                {
                    count++;
                }
            }
        }

        return count;
    }

    private static (string X, string Y) At(float designX, float designY) =>
        (((int)(designX * WINDOW_SCALE)).ToString(CultureInfo.InvariantCulture), ((int)(designY * WINDOW_SCALE)).ToString(CultureInfo.InvariantCulture));
}
