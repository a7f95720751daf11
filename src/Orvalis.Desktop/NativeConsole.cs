using System.Runtime.InteropServices;

namespace Orvalis.Desktop;

/// <summary>
/// The console as native libraries write to it: the process's own standard output and error.
/// Opening the sound device on a machine with no sound server has the sound library try every
/// device it knows of and print dozens of lines about each one it could not find, none of which
/// tell the player more than the game's own line that it runs without sound.
/// </summary>
internal static partial class NativeConsole
{
    private const int STDOUT = 1;
    private const int STDERR = 2;
    private const string NULL_DEVICE = "/dev/null";

    // Linux's values (the same on x86-64 and arm64).
    private const int O_WRONLY = 1;
    private const int O_CLOEXEC = 0x80000;
    private const int F_DUPFD_CLOEXEC = 1030;

    /// <summary>
    /// Runs <paramref name="action"/> with native writes to the standard output and error going
    /// nowhere, and puts both back after it, also when it throws.
    /// </summary>
    /// <remarks>
    /// The game's own lines are not lost: .NET writes the console through duplicates of the two
    /// descriptors, made when it first writes to each, and those are made here beforehand, so the
    /// log from any thread still reaches the console while native writes do not. Only native
    /// output made meanwhile is dropped, and the call is kept to the device's opening: a device
    /// that opens prints nothing at the log level the game keeps, and one that does not is told
    /// of by the game. Where the descriptors cannot be swapped the action runs as it is.
    /// </remarks>
    public static void Quietly(Action action)
    {
        if (!OperatingSystem.IsLinux())
        {
            action();
            return;
        }

        // Console.Out and Console.Error hold their own descriptors once made.
        Console.Out.Flush();
        Console.Error.Flush();

        // C's output buffer may hold the native side's earlier lines, which belong on the console.
        fflush(IntPtr.Zero);
        var savedOut = fcntl(STDOUT, F_DUPFD_CLOEXEC, 0);
        var savedErr = fcntl(STDERR, F_DUPFD_CLOEXEC, 0);
        var nothing = open(NULL_DEVICE, O_WRONLY | O_CLOEXEC);
        if (savedOut < 0 || savedErr < 0 || nothing < 0 || dup2(nothing, STDOUT) < 0 || dup2(nothing, STDERR) < 0)
        {
            Restore(savedOut, savedErr);
            CloseIfOpen(nothing);
            action();
            return;
        }

        close(nothing);
        try
        {
            action();
        }
        finally
        {
            // What the native side buffered meanwhile goes where it was written to: nowhere.
            fflush(IntPtr.Zero);
            Restore(savedOut, savedErr);
        }
    }

    private static void Restore(int savedOut, int savedErr)
    {
        if (savedOut >= 0)
        {
            dup2(savedOut, STDOUT);
            close(savedOut);
        }

        if (savedErr >= 0)
        {
            dup2(savedErr, STDERR);
            close(savedErr);
        }
    }

    private static void CloseIfOpen(int descriptor)
    {
        if (descriptor >= 0)
        {
            close(descriptor);
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fcntl(int descriptor, int command, int argument);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup2(int from, int to);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int descriptor);

    [LibraryImport("libc")]
    private static partial int fflush(IntPtr stream);
}
