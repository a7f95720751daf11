using Orvalis.Platform;

namespace Orvalis.Scenes;

/// <summary>
/// Moves its object after all its siblings whenever it is shown: a panel that opens over a
/// screen is then drawn over, and touched before, whatever was built after it.
/// </summary>
public sealed class DrawnOnTop : Component
{
    protected override void OnEnable() => Transform.SetSiblingIndex(int.MaxValue);
}
