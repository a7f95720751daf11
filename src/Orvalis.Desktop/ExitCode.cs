namespace Orvalis.Desktop;

/// <summary>What the process tells its caller; scripts and the end-to-end tests rely on these.</summary>
public static class ExitCode
{
    public const int SUCCESS = 0;

    /// <summary>The game ran but something went wrong (an error escaped the frame loop, or the screenshot failed).</summary>
    public const int FAILURE = 1;

    public const int USAGE = 2;

    public const int NO_DISPLAY = 3;

    /// <summary>A command that needs a sound device found none.</summary>
    public const int NO_AUDIO_DEVICE = 4;
}
