namespace Orvalis.Platform;

/// <summary>Something the engine advances once per frame after the sequences have resumed.</summary>
internal interface IAnimated
{
    void Advance(float deltaTime);
}
