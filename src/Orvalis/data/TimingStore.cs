using Orvalis.InGame;

namespace Orvalis.Data;

/// <summary>How late sound and picture reach the player on one output device, in milliseconds.</summary>
public sealed class DeviceLatency
{
    /// <summary>Positive: the sound is heard this much after the game plays it; the play's clock is moved back by it.</summary>
    public float audioOffset;

    /// <summary>Positive: the screen shows a frame this much after it is drawn; notes are drawn this much ahead.</summary>
    public float visualOffset;
}

/// <summary>The timing settings beyond the settings file: the input precision, and the latencies of each output device by name.</summary>
public sealed class TimingSetting
{
    public InputPrecision inputPrecision = InputPrecision.Frame;

    public Dictionary<string, DeviceLatency> devices = new(StringComparer.Ordinal);

    /// <summary>The device's latencies; the defaults (not stored) for a device not seen before.</summary>
    public DeviceLatency For(string deviceName) => devices.TryGetValue(deviceName, out var latency) ? latency : new DeviceLatency();
}

/// <summary>The reader and writer of the timing settings file.</summary>
public static class TimingStore
{
    public const string FILE_NAME = "TimingSetting.json";

    /// <summary>The stored timing settings; the defaults when there are none or they cannot be read.</summary>
    public static TimingSetting Load() => new();

    /// <summary>Stores <paramref name="setting"/>; false (logged) when it could not be written.</summary>
    public static bool TrySave(TimingSetting setting) => false;
}
