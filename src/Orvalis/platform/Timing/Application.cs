namespace Orvalis.Platform;

public static class Application
{
    public const string DEVELOPMENT_FLAG = "--dev";
    public const string DATA_DIR_VARIABLE = "ORVALIS_DATA_DIR";

    /// <summary>Frames per second the host aims for; -1 lets the host choose.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>Raised on the main thread, at the start of a frame, when the game's window gains (true) or loses (false) the focus.</summary>
    public static event Action<bool>? FocusChanged;

    /// <summary>Whether the game's window has the focus, as the host last reported it.</summary>
    public static bool IsFocused { get; private set; } = true;

    /// <summary>True while the game runs (false only in authoring tools that edit scenes).</summary>
    public static bool IsPlaying { get; set; } = true;

    /// <summary>Development mode: debug keys and the auto player; set by the --dev flag.</summary>
    public static bool IsDevelopmentMode { get; set; }

    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.Other;

    /// <summary>Writable per-user folder for saves and logs.</summary>
    public static string PersistentDataPath { get; set; } = DefaultPersistentDataPath();

    /// <summary>Read-only content shipped next to the executable.</summary>
    public static string RawContentPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Applies the command-line flags that the engine itself understands.</summary>
    public static void Configure(IReadOnlyList<string> args)
    {
        IsDevelopmentMode = args.Contains(DEVELOPMENT_FLAG);
    }

    /// <summary>Takes the host's focus reading of this frame; a change is told to <see cref="FocusChanged"/>.</summary>
    internal static void ReportFocus(bool focused)
    {
        if (IsFocused == focused)
        {
            return;
        }

        IsFocused = focused;
        FocusChanged?.Invoke(focused);
    }

    /// <summary>A new engine starts focused, without telling anyone.</summary>
    internal static void ResetFocus() => IsFocused = true;

    public static string DefaultPersistentDataPath()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(DATA_DIR_VARIABLE);
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            return fromEnvironment;
        }

        var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create);
        return Path.Combine(appData, "Orvalis");
    }
}
