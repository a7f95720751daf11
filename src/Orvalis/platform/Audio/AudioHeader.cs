namespace Orvalis.Platform;

/// <summary>What an audio file's headers say of it, read without decoding it.</summary>
/// <param name="Seconds">How long the file says it plays (for an MP3 without a frame count, estimated from its bit rate).</param>
/// <param name="HeldSeconds">How long the bytes really there can play: less than <paramref name="Seconds"/> for a file cut short.</param>
/// <param name="Title">The title its tags give, where the format has them; none when it has none.</param>
public sealed record AudioHeader(AudioFormat Format, double Seconds, double HeldSeconds, string? Title);
