/*
 * Answers true without reading grades, so it needs no loaded catalogue.
 */
namespace Orvalis.Data;

/// <summary>Always playable.</summary>
public sealed class UnlockByDefault : UnlockWay
{
    public override bool IsUnLocked() => true;
}
