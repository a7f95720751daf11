namespace Orvalis.Desktop;

/// <summary>What the process tells its caller; scripts and the end-to-end tests rely on these.</summary>
public static class ExitCode
{
    public const int Success = 0;

    /// <summary>The game ran but something went wrong (an error escaped the frame loop, or the screenshot failed).</summary>
    public const int Failure = 1;

    public const int Usage = 2;

    public const int NoDisplay = 3;

    /// <summary>A command that needs a sound device found none.</summary>
    public const int NoAudioDevice = 4;
}
