using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Data;

/// <summary>How late sound and picture reach the player on one output device, in milliseconds.</summary>
public sealed class DeviceLatency
{
    /// <summary>The lowest latency the settings hold, in milliseconds.</summary>
    public const float MIN_MS = -300f;

    /// <summary>The highest latency the settings hold, in milliseconds.</summary>
    public const float MAX_MS = 300f;

    public const float DEFAULT_MS = 0f;

    /// <summary>Positive: the sound is heard this much after the game plays it; the play's clock is moved back by it.</summary>
    public float audioOffset;

    /// <summary>Positive: the screen shows a frame this much after it is drawn; notes are drawn this much ahead.</summary>
    public float visualOffset;

    /// <summary>A latency inside the bounds; NaN is not.</summary>
    public static bool InRange(float milliseconds) => milliseconds >= MIN_MS && milliseconds <= MAX_MS;

    /// <summary><paramref name="milliseconds"/> held inside the bounds; NaN gives the default.</summary>
    public static float Clamp(float milliseconds) => float.IsNaN(milliseconds) ? DEFAULT_MS : Math.Clamp(milliseconds, MIN_MS, MAX_MS);
}

/// <summary>How a device and its latencies are written for the player.</summary>
public static class DeviceText
{
    /// <summary>A latency in milliseconds, always signed, so that the direction reads at a glance.</summary>
    public const string LATENCY_FORMAT = "{0:+0;-0;+0} ms";

    /// <summary>The longest device name shown whole; a longer one is cut with an ellipsis.</summary>
    public const int NAME_CHARACTERS = 26;

    public const string ELLIPSIS = "…";

    public static string Latency(float milliseconds) => string.Format(CultureInfo.InvariantCulture, LATENCY_FORMAT, milliseconds);

    /// <summary>The name as it fits one line: cut, with an ellipsis, past <see cref="NAME_CHARACTERS"/> characters.</summary>
    public static string ShortName(string name)
    {
        var runes = name.EnumerateRunes().ToArray();
        return runes.Length <= NAME_CHARACTERS ? name : string.Concat(runes[..(NAME_CHARACTERS - 1)].Select(r => r.ToString())) + ELLIPSIS;
    }
}

/// <summary>The timing settings beyond the settings file: the input precision, and the latencies of each output device by name.</summary>
public sealed class TimingSetting
{
    public InputPrecision inputPrecision = InputPrecision.Frame;

    /// <summary>Whether "back to the game" counts the song's beats in before the clock runs again.</summary>
    public bool countIn = true;

    /// <summary>The keys of play: tap 1, tap 2, flick 1, flick 2.</summary>
    public KeyBindings keys = KeyBindings.DEFAULT;

    public Dictionary<string, DeviceLatency> devices = new(StringComparer.Ordinal);

    /// <summary>The device's latencies; the defaults (not stored) for a device not seen before.</summary>
    public DeviceLatency For(string deviceName) => devices.TryGetValue(deviceName, out var latency) ? latency : new DeviceLatency();

    /// <summary>The device's latencies, kept in <see cref="devices"/> from now on, so changes to them are saved with the rest.</summary>
    public DeviceLatency Edit(string deviceName)
    {
        if (!devices.TryGetValue(deviceName, out var latency))
        {
            latency = new DeviceLatency();
            devices[deviceName] = latency;
        }

        return latency;
    }
}

/// <summary>
/// The reader and writer of the timing settings file, <see cref="FILE_NAME"/> in the data folder.
/// Nothing is cached: each load reads the file. A file that is not a JSON object, or is far larger
/// than any the game writes, is moved aside and the defaults serve; a value out of its range is put
/// back to its default, and the save that writes it so keeps the file as it was aside first.
/// </summary>
public static class TimingStore
{
    public const string FILE_NAME = "TimingSetting.json";

    public const string PRECISION_KEY = "inputPrecision";
    public const string DEVICES_KEY = "devices";
    public const string AUDIO_KEY = "audioOffset";
    public const string VISUAL_KEY = "visualOffset";
    public const string COUNT_IN_KEY = "countIn";
    public const string PLAY_KEYS_KEY = "playKeys";

    /// <summary>{0} the file, {1} where it went, {2} what is wrong.</summary>
    public const string CORRUPT_LOG = "The timing settings file {0} cannot be used; it was moved to {1} and the defaults serve. What is wrong: {2}";

    /// <summary>{0} the file, {1} the error.</summary>
    public const string CORRUPT_LEFT_LOG = "The timing settings file {0} cannot be used and could not be moved aside; the defaults serve for this run. {1}";

    /// <summary>{0} the file, {1} the error.</summary>
    public const string READ_FAILED_LOG = "The timing settings file {0} could not be read; the defaults serve. {1}";

    /// <summary>{0} the file, {1} the error.</summary>
    public const string SAVE_FAILED_LOG = "The timing settings could not be written to {0}; they hold for this run only. {1}";

    /// <summary>{0} the file, {1} the member's path.</summary>
    public const string REPAIRED_LOG = "The timing settings file {0} holds an unusable {1}; its default serves.";

    /// <summary>{0} the file, {1} the copy kept aside.</summary>
    public const string REPAIR_KEPT_LOG = "The timing settings file {0} held values that could not be used, which this save replaces; the file as it was is kept at {1}.";

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FILE_NAME);

    /// <summary>The moment a corrupt file's aside copy is named after; fixed in tests.</summary>
    internal static Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    private enum Found
    {
        Nothing,
        Sound,
        Repaired,
        Damaged,
        Unreadable,
    }

    /// <summary>The stored timing settings; the defaults when there are none or they cannot be read.</summary>
    public static TimingSetting Load()
    {
        var path = FilePath;
        switch (Inspect(path, out var setting, out _, out var fault, out var repairs))
        {
            case Found.Unreadable:
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, READ_FAILED_LOG, path, fault));
                break;
            case Found.Damaged:
                MoveAside(path, fault!);
                break;
            case Found.Repaired:
                foreach (var member in repairs)
                {
                    Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, REPAIRED_LOG, path, member));
                }

                break;
        }

        return setting;
    }

    /// <summary>The latencies of the device the sound is heard on now, as stored.</summary>
    public static DeviceLatency ForCurrentDevice() => Load().For(AudioSettings.OutputDeviceName);

    /// <summary>
    /// Stores <paramref name="setting"/>; false (logged) when it could not be written. A file in the
    /// way that holds what could not be used is kept aside first, and without that copy nothing is written.
    /// </summary>
    public static bool TrySave(TimingSetting setting)
    {
        var path = FilePath;
        try
        {
            Directory.CreateDirectory(Application.PersistentDataPath);
            switch (Inspect(path, out _, out var bytes, out var fault, out _))
            {
                case Found.Damaged when !MoveAside(path, fault!):
                    return false;
                case Found.Repaired:
                    var aside = AsideFile.Copy(path, bytes, UtcNow());
                    Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, REPAIR_KEPT_LOG, path, aside));
                    break;
            }

            AtomicFile.WriteAllBytes(path, ToUtf8(setting));
            return true;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, SAVE_FAILED_LOG, path, error.Message));
            return false;
        }
    }

    /// <summary>The file's bytes for <paramref name="setting"/>: compact UTF-8 JSON, floats as the other saves write them.</summary>
    public static byte[] ToUtf8(TimingSetting setting)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, CompactJson.WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteString(PRECISION_KEY, setting.inputPrecision.ToText());
            writer.WriteBoolean(COUNT_IN_KEY, setting.countIn);
            writer.WriteStartArray(PLAY_KEYS_KEY);
            for (var role = 0; role < KeyBindings.COUNT; role++)
            {
                writer.WriteStringValue(setting.keys[role].ToString());
            }

            writer.WriteEndArray();
            writer.WriteStartObject(DEVICES_KEY);
            foreach (var (name, latency) in setting.devices)
            {
                writer.WriteStartObject(name);
                writer.WritePropertyName(AUDIO_KEY);
                DecimalPointConverter<float>.WriteValue(writer, DeviceLatency.Clamp(latency.audioOffset));
                writer.WritePropertyName(VISUAL_KEY);
                DecimalPointConverter<float>.WriteValue(writer, DeviceLatency.Clamp(latency.visualOffset));
                writer.WriteEndObject();
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }

    // What the file gives, its bytes, why it cannot be used (Damaged, Unreadable) and each member put back to its default (Repaired).
    private static Found Inspect(string path, out TimingSetting setting, out byte[]? bytes, out string? fault, out List<string> repairs)
    {
        setting = new TimingSetting();
        bytes = null;
        fault = null;
        repairs = [];
        try
        {
            if (!File.Exists(path))
            {
                return Found.Nothing;
            }

            bytes = PlayerFileLimits.TIMING.ReadAllBytes(path);
        }
        catch (FileTooLargeException error)
        {
            fault = error.Message;
            return Found.Damaged;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            fault = error.Message;
            return Found.Unreadable;
        }

        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException($"expected an object, found {document.RootElement.ValueKind}.");
            }

            setting = Read(document.RootElement, repairs);
            return repairs.Count == 0 ? Found.Sound : Found.Repaired;
        }
        catch (JsonException error)
        {
            fault = error.Message;
            return Found.Damaged;
        }
    }

    private static TimingSetting Read(JsonElement root, List<string> repairs)
    {
        var setting = new TimingSetting();
        if (root.TryGetProperty(PRECISION_KEY, out var precision))
        {
            if (precision.ValueKind == JsonValueKind.String && InputPrecisionText.Parse(precision.GetString()!) is { } parsed)
            {
                setting.inputPrecision = parsed;
            }
            else
            {
                repairs.Add("$." + PRECISION_KEY);
            }
        }

        if (root.TryGetProperty(COUNT_IN_KEY, out var countIn))
        {
            if (countIn.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                setting.countIn = countIn.GetBoolean();
            }
            else
            {
                repairs.Add("$." + COUNT_IN_KEY);
            }
        }

        if (root.TryGetProperty(PLAY_KEYS_KEY, out var keys))
        {
            setting.keys = ReadKeys(keys, repairs);
        }

        if (!root.TryGetProperty(DEVICES_KEY, out var devices))
        {
            return setting;
        }

        if (devices.ValueKind != JsonValueKind.Object)
        {
            repairs.Add("$." + DEVICES_KEY);
            return setting;
        }

        foreach (var device in devices.EnumerateObject())
        {
            var where = "$." + DEVICES_KEY + "[" + device.Name + "]";
            if (device.Value.ValueKind != JsonValueKind.Object)
            {
                repairs.Add(where);
                continue;
            }

            setting.devices[device.Name] = new DeviceLatency
            {
                audioOffset = ReadLatency(device.Value, AUDIO_KEY, where, repairs),
                visualOffset = ReadLatency(device.Value, VISUAL_KEY, where, repairs),
            };
        }

        return setting;
    }

    // The four keys as one: a key that cannot be bound puts all four back, since mending one alone
    // could leave two roles on the same key.
    private static KeyBindings ReadKeys(JsonElement value, List<string> repairs)
    {
        var where = "$." + PLAY_KEYS_KEY;
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != KeyBindings.COUNT)
        {
            repairs.Add(where);
            return KeyBindings.DEFAULT;
        }

        var read = new KeyCode[KeyBindings.COUNT];
        for (var role = 0; role < KeyBindings.COUNT; role++)
        {
            var name = value[role];
            if (name.ValueKind != JsonValueKind.String || KeyBindings.Parse(name.GetString()!) is not { } key)
            {
                repairs.Add(where + "[" + role.ToString(CultureInfo.InvariantCulture) + "]");
                return KeyBindings.DEFAULT;
            }

            read[role] = key;
        }

        var keys = new KeyBindings(read[KeyBindings.TAP_1], read[KeyBindings.TAP_2], read[KeyBindings.FLICK_1], read[KeyBindings.FLICK_2]);
        if (keys.FirstRefused() is { } refused)
        {
            repairs.Add(where + "[" + refused.ToString(CultureInfo.InvariantCulture) + "]");
            return KeyBindings.DEFAULT;
        }

        return keys;
    }

    // Written as "not inside the range" so that NaN, infinities and text are repaired alike.
    private static float ReadLatency(JsonElement device, string key, string where, List<string> repairs)
    {
        if (!device.TryGetProperty(key, out var value))
        {
            return DeviceLatency.DEFAULT_MS;
        }

        if (value.ValueKind == JsonValueKind.Number
            && float.TryParse(value.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out var milliseconds)
            && DeviceLatency.InRange(milliseconds))
        {
            return milliseconds;
        }

        repairs.Add(where + "." + key);
        return DeviceLatency.DEFAULT_MS;
    }

    private static bool MoveAside(string path, string fault) => AsideFile.TryMove(path, UtcNow(), fault, CORRUPT_LOG, CORRUPT_LEFT_LOG);
}
