namespace Orvalis.ContentBuilder;

/// <summary>
/// A ping-pong echo: repeats <see cref="Beats"/> apart at the song's opening tempo, each
/// <see cref="Feedback"/> of the last and crossing to the other side, heard at <see cref="Mix"/>.
/// </summary>
public sealed record Delay(double Beats, double Feedback, double Mix);
