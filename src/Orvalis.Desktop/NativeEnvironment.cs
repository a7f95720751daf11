using System.Runtime.InteropServices;

namespace Orvalis.Desktop;

/// <summary>
/// The process environment as native libraries see it. On Unix .NET keeps its own copy of the
/// environment, so a variable meant for the sound library has to be set through libc.
/// </summary>
internal static partial class NativeEnvironment
{
    /// <summary>Sets <paramref name="name"/> to <paramref name="value"/> unless it is set already, even to nothing.</summary>
    /// <returns>False when libc refused (a malformed name, or no memory).</returns>
    public static bool SetDefault(string name, string value) => setenv(name, value, 0) == 0;

    /// <summary>The native value of <paramref name="name"/>, or null when it is unset.</summary>
    public static string? Get(string name) => Marshal.PtrToStringUTF8(getenv(name));

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr getenv(string name);
}
