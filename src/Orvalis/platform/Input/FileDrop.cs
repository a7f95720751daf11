namespace Orvalis.Platform;

/// <summary>
/// Files the player drops on the window. The host hands them over as it sees them, on the main
/// thread during the frame's input; whoever wants them listens to <see cref="Dropped"/>.
/// </summary>
public static class FileDrop
{
    /// <summary>The paths of the files dropped together, as the host's windowing reports them.</summary>
    public static event Action<IReadOnlyList<string>>? Dropped;

    /// <summary>Whether anyone listens yet: files handed over before would be lost.</summary>
    public static bool IsHeard => Dropped is not null;

    /// <summary>Tells the listeners of files dropped on the window; nothing for an empty drop.</summary>
    public static void Raise(IReadOnlyList<string> paths)
    {
        if (paths.Count > 0)
        {
            Dropped?.Invoke(paths);
        }
    }
}
