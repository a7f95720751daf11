namespace Orvalis.Platform;

public enum RuntimePlatform
{
    Android,
    IPhonePlayer,
    /// <summary>Desktop and everything else.</summary>
    Other,
}
