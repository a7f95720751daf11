/*
 * Decides a line's prefix in Debug.Format and its console stream.
 */
namespace Orvalis.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
