namespace Orvalis.ContentBuilder;

/// <summary>
/// What one bus goes through, in this order: <see cref="Drive"/> (soft saturation, 0 none to 1),
/// a <see cref="LowPass"/> (hertz, none by default), an echo (<see cref="Delay"/>), and a send of
/// <see cref="Reverb"/> (0 to 1) into the room every bus shares.
/// </summary>
public sealed record BusEffects(double Drive, double? LowPass, Delay? Delay, double Reverb)
{
    public static readonly BusEffects None = new(0, null, null, 0);
}
