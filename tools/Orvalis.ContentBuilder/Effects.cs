namespace Orvalis.ContentBuilder;

/// <summary>
/// The recipe's <c>effects</c>: what each bus goes through, how far the bass, chords and lead
/// duck under every kick (<see cref="Pump"/>, 0 none to 1), and the lo-fi master.
/// </summary>
public sealed record Effects(BusEffects Drums, BusEffects Bass, BusEffects Chords, BusEffects Lead, double Pump, Lofi? Lofi)
{
    public static readonly Effects None = new(BusEffects.None, BusEffects.None, BusEffects.None, BusEffects.None, 0, null);
}
