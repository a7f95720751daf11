/*
 * Pairs a line's level with its unprefixed text, compared by value.
 */
namespace Orvalis.Platform;

public readonly record struct LogEntry(LogLevel Level, string Message);
