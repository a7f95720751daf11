namespace Orvalis.ContentBuilder;

/// <summary>What a build did to the output folder, each file named relative to it with '/'.</summary>
public sealed class BuildReport
{
    /// <summary>Files written anew (missing before, or changed).</summary>
    public List<string> Written { get; } = new();

    /// <summary>Files rebuilt because a source was newer, whose bytes came out the same: only their time was set.</summary>
    public List<string> Refreshed { get; } = new();

    /// <summary>Bundles and onsets newer than all their sources, left alone.</summary>
    public List<string> UpToDate { get; } = new();

    /// <summary>Bundles, onsets and temporary files of earlier builds that this build no longer makes.</summary>
    public List<string> Removed { get; } = new();

    /// <summary>Notes on the sources that do not stop the build.</summary>
    public List<string> Warnings { get; } = new();

    /// <summary>Files of the content server's folder written anew, by name.</summary>
    public List<string> ServerWritten { get; } = new();

    /// <summary>Files of the content server's folder that this build no longer serves, by name.</summary>
    public List<string> ServerRemoved { get; } = new();

    public int Songs { get; set; }

    /// <summary>True when the build changed the output folder in any way.</summary>
    public bool Changed => Written.Count + Refreshed.Count + Removed.Count + ServerWritten.Count + ServerRemoved.Count > 0;
}
