/*
 * Turns the recipe's optional effects JSON into an Effects value, or throws a RecipeException at
 * the first value it refuses. ReadEffects is the way in: it hands each of the four buses to
 * ReadBus, which passes a delay on to ReadDelay, and reads the pump and lo-fi itself. Every reader
 * is given the JSON path so far and extends it, so an error points at the exact member. An
 * object's kind and member names are checked before its values are read.
 */
using System.Globalization;
using System.Text.Json;

namespace Orvalis.ContentBuilder;

// The recipe's "effects": per bus drive, low-pass, delay and reverb, the pump and the lo-fi master.
public sealed partial class MusicRecipe
{
    public const double MIN_LOWPASS_HERTZ = 200;

    public const double MAX_LOWPASS_HERTZ = 20000;

    public const double MAX_DELAY_BEATS = 4;

    /// <summary>
    /// Inclusive, and below 1 so that repeats fed back at this share still shrink.
    /// </summary>
    public const double MAX_DELAY_FEEDBACK = 0.9;

    public const double MAX_LOFI_NOISE = 0.05;

    /// <summary>The lead's echo when the recipe gives it no delay: the one every song had before there were effects.</summary>
    public const double DEFAULT_ECHO_SECONDS = 0.3;

    private const double DEFAULT_DELAY_FEEDBACK = 0.35;

    private const double DEFAULT_DELAY_MIX = 0.3;

    /// <summary>
    /// Each list goes to CheckMembers and is spelled out in the error for a value of the wrong
    /// kind, so a member that a reader gains belongs here too.
    /// </summary>
    private static readonly string[] EFFECTS_MEMBERS = ["drums", "bass", "chords", "lead", "pump", "lofi"];
    private static readonly string[] BUS_MEMBERS = ["drive", "lowpass", "delay", "reverb"];
    private static readonly string[] DELAY_MEMBERS = ["beats", "feedback", "mix"];
    private static readonly string[] LOFI_MEMBERS = ["noise", "wow"];

    // The lead keeps its echo unless the recipe gives it another delay or `"delay": false`.
    private static Effects ReadEffects(JsonElement? given, string at, double tempo)
    {
        // Delay counts in beats, so the fixed seconds are converted by the tempo: at 120, 0.3 *
        // 120 / 60 = 0.6 beats.
        var echo = new Delay(DEFAULT_ECHO_SECONDS * tempo / 60.0, DEFAULT_DELAY_FEEDBACK, DEFAULT_DELAY_MIX);
        // Only an absent element takes this way out; a JSON null is still an element and is
        // refused by Object.
        if (given is not { } value)
        {
            return Effects.None with { Lead = BusEffects.None with { Delay = echo } };
        }

        Object(value, at, EFFECTS_MEMBERS);
        return new Effects(
            ReadBus(value, "drums", at, null),
            ReadBus(value, "bass", at, null),
            ReadBus(value, "chords", at, null),
            ReadBus(value, "lead", at, echo),
            value.TryGetProperty("pump", out var pump) ? Share(pump, at + ".pump", 1) : 0,
            value.TryGetProperty("lofi", out var lofi) ? ReadLofi(lofi, at + ".lofi") : null);
    }

    /// <summary>
    /// The unnamedDelay stands in both when the bus is absent and when it is there without a delay:
    /// a lead of {"drive": 0.2} keeps its echo.
    /// </summary>
    private static BusEffects ReadBus(JsonElement owner, string name, string effectsAt, Delay? unnamedDelay)
    {
        if (!owner.TryGetProperty(name, out var value))
        {
            return BusEffects.None with { Delay = unnamedDelay };
        }

        var at = $"{effectsAt}.{name}";
        Object(value, at, BUS_MEMBERS);
        return new BusEffects(
            value.TryGetProperty("drive", out var drive) ? Share(drive, at + ".drive", 1) : 0,
            value.TryGetProperty("lowpass", out var lowPass) ? LowPassHertz(lowPass, at + ".lowpass") : null,
            value.TryGetProperty("delay", out var delay) ? ReadDelay(delay, at + ".delay") : unnamedDelay,
            value.TryGetProperty("reverb", out var reverb) ? Share(reverb, at + ".reverb", 1) : 0);
    }

    /// <summary>
    /// Null means the recipe turned the echo off; true and JSON null are refused.
    /// </summary>
    private static Delay? ReadDelay(JsonElement value, string at)
    {
        if (value.ValueKind == JsonValueKind.False)
        {
            return null;
        }

        if (value.ValueKind != JsonValueKind.Object)
        {
            throw new RecipeException(at, $"must be false (no echo) or an object ({string.Join(", ", DELAY_MEMBERS)})");
        }

        CheckMembers(value, at, DELAY_MEMBERS);
        var beats = Number(Required(value, "beats", at), at + ".beats");
        if (beats is <= 0 or > MAX_DELAY_BEATS)
        {
            throw new RecipeException(at + ".beats", $"must be a number of beats above 0, up to {Invariant(MAX_DELAY_BEATS)}");
        }

        return new Delay(
            beats,
            value.TryGetProperty("feedback", out var feedback) ? Share(feedback, at + ".feedback", MAX_DELAY_FEEDBACK) : DEFAULT_DELAY_FEEDBACK,
            value.TryGetProperty("mix", out var mix) ? Share(mix, at + ".mix", 1) : DEFAULT_DELAY_MIX);
    }

    /// <summary>
    /// An empty object gives a Lofi with both amounts 0, whereas leaving lofi out gives null.
    /// </summary>
    private static Lofi ReadLofi(JsonElement value, string at)
    {
        Object(value, at, LOFI_MEMBERS);
        return new Lofi(
            value.TryGetProperty("noise", out var noise) ? Share(noise, at + ".noise", MAX_LOFI_NOISE) : 0,
            value.TryGetProperty("wow", out var wow) ? Share(wow, at + ".wow", 1) : 0);
    }

    /// <summary>
    /// Must run before any TryGetProperty on the value, which throws InvalidOperationException when
    /// it isn't an object.
    /// </summary>
    private static void Object(JsonElement value, string at, string[] members)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw new RecipeException(at, $"must be an object ({string.Join(", ", members)})");
        }

        CheckMembers(value, at, members);
    }

    /// <summary>
    /// Both ends are allowed: with a most of 0.9, 0.9 passes and 0.95 throws.
    /// </summary>
    private static double Share(JsonElement value, string at, double most) =>
        Number(value, at) is var share && share >= 0 && share <= most
            ? share
            : throw new RecipeException(at, $"must be a number from 0 to {Invariant(most)}");

    private static double LowPassHertz(JsonElement value, string at) =>
        Number(value, at) is var hertz && hertz is >= MIN_LOWPASS_HERTZ and <= MAX_LOWPASS_HERTZ
            ? hertz
            : throw new RecipeException(at, $"must be a number of hertz from {Invariant(MIN_LOWPASS_HERTZ)} to {Invariant(MAX_LOWPASS_HERTZ)}");

    /// <summary>
    /// Keeps the decimal point in messages whatever the machine's culture, "0.9" and not "0,9".
    /// </summary>
    private static string Invariant(double number) => number.ToString(CultureInfo.InvariantCulture);
}
