namespace Orvalis.Platform;

/// <summary>A monotonic source of seconds, read once per frame by the engine.</summary>
public interface IClock
{
    double Seconds { get; }
}
