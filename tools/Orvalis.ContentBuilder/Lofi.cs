namespace Orvalis.ContentBuilder;

/// <summary>
/// A worn master: a quiet bed of dark noise and crackle (<see cref="Noise"/>, its level) and a slow
/// pitch wobble of the bass and chords (<see cref="Wow"/>, 0 to 1); the drums and lead keep their time.
/// </summary>
public sealed record Lofi(double Noise, double Wow);
