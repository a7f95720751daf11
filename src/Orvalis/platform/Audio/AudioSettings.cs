namespace Orvalis.Platform;

public static class AudioSettings
{
    /// <summary>
    /// Raised on the main thread, once, when the sound output is lost or its device changes
    /// (headphones pulled, the sound server gone); the argument tells whether the device changed.
    /// </summary>
    public static event Action<bool>? OnAudioConfigurationChanged;

    /// <summary>The name of the device the sound is heard on now; empty before any output started.</summary>
    public static string OutputDeviceName { get; internal set; } = "";

    internal static void Raise(bool deviceWasChanged) => OnAudioConfigurationChanged?.Invoke(deviceWasChanged);
}
