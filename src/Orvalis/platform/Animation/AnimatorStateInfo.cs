namespace Orvalis.Platform;

/// <summary>
/// The current state of an animator layer. <see cref="NormalizedTime"/> counts plays of the
/// clip: 0.5 is half way through the first play; a clip that does not loop holds at 1.
/// </summary>
public readonly record struct AnimatorStateInfo(int ShortNameHash, float NormalizedTime, float Length)
{
    public bool IsName(string name) => ShortNameHash == Animator.StringToHash(name);
}
