using Orvalis.Platform;

namespace Orvalis.Data;

/// <summary>
/// How large each of the player's files may grow before the game takes it for damage (a link to a
/// device, a file a broken disk filled) instead of reading it whole. Each limit is far above the
/// largest file of its kind the game writes, so no real file is ever refused, and far below what
/// would strain the memory.
/// </summary>
public static class PlayerFileLimits
{
    private const long KB = 1024;
    private const long MB = 1024 * KB;

    // A song's grades take about 160 bytes, 350 at the largest numbers: 300 songs are about 50 KB,
    // and 4 MB hold more than 10,000 songs at the largest.
    public static readonly FileLimit GRADES = new(4 * MB, "grade");

    // One settings record of about 200 bytes, 300 at the longest numbers.
    public static readonly FileLimit SETTINGS = new(64 * KB, "settings");

    // About 60 bytes a device besides its name: thousands of devices.
    public static readonly FileLimit TIMING = new(1 * MB, "timing settings");

    // The newest 1,000 plays only, about 235 KB (320 KB at the largest numbers).
    public static readonly FileLimit HISTORY = new(4 * MB, "play history");

    // Each change of the input is a line of about 40 bytes: a finger moving at every millisecond
    // of a play timed to 1 ms writes 2.6 MB a minute, so 64 MB hold more than 20 minutes of that.
    public static readonly FileLimit REPLAY = new(64 * MB, "replay");
}
