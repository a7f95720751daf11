/*
 * Turns a recipe's JSON text into a checked MusicRecipe, and declares the enums and records it is
 * made of. Parse loads the JSON and Read checks the root, then gives ReadSection the key, the
 * patterns, the default chords and the song-wide sounds for each section. That order matters:
 * chords need the key, and sections look their patterns up by name. Each reader is handed the JSON
 * path of its value, and the first thing wrong ends the reading with a RecipeException at that
 * path.
 */
using System.Text.Json;

namespace Orvalis.ContentBuilder;

/// <summary>The instruments of a pattern, each written as a line of steps.</summary>
public enum Part
{
    /// <summary>
    /// Recipes write these names in lower case, so renaming a member changes the format. A new
    /// member needs its own arm in IsStep and StepCharacters, or it takes the lead's characters.
    /// </summary>
    Kick,
    Snare,
    Hat,
    Bass,
    Chords,
    Lead,
    Clap,
    Tom,
    Ride,
    Crash,
    Riser,
}

/// <summary>The drum sounds that play the kick, snare and hat parts (and colour the clap and toms).</summary>
public enum Kit
{
    Electro,
    Acoustic,
    /// <summary>
    /// A C# name cannot start with a digit, so the attribute gives the name to write; NameOf then
    /// uses it alone, and "eight08" is refused.
    /// </summary>
    [RecipeName("808")] Eight08,
    Chip,
    Rave,
    Rock,
    Hard,
    Funk,
    House,
    Dusty,
    Pop,
    Breaks,
    Club,
}

public enum BassSound
{
    Sub,
    Saw,
    Pluck,
    Square,
    Picked,
    Slap,
    Warm,
    Triangle,
    Reese,
}

/// <summary>
/// Square, brass, piano and others are names in LeadSound too. They do not clash, because Named
/// searches only the enum of the member being read.
/// </summary>
public enum ChordSound
{
    Pad,
    Organ,
    Keys,
    Strings,
    Square,
    Supersaw,
    Power,
    Brass,
    Stab,
    EPiano,
    Piano,
    Arpeggio,
    Poly,
}

public enum LeadSound
{
    Pulse,
    Saw,
    Square,
    Pluck,
    Bell,
    Flute,
    Supersaw,
    Guitar,
    Hoover,
    Brass,
    EPiano,
    Piano,
    /// <summary>
    /// Written "chippulse": NameOf lowers the whole name and puts nothing between its words.
    /// </summary>
    ChipPulse,
    Clean,
    Stab,
}

/// <summary>The name a recipe writes for an enum value when it is not the value's own name in lower case.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RecipeNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>The sounds a section plays its parts with.</summary>
public sealed record Instruments(Kit Kit, BassSound Bass, ChordSound Chords, LeadSound Lead)
{
    /// <summary>The sounds of a recipe that names none.</summary>
    public static readonly Instruments Default = new(Kit.Electro, BassSound.Sub, ChordSound.Pad, LeadSound.Pulse);
}

/// <summary>A part's steps, one string per measure; the measures repeat through a section.</summary>
public sealed record PartSteps(string[] Measures);

/// <summary>A named set of parts that sections play.</summary>
public sealed record Pattern(string Name, IReadOnlyDictionary<Part, PartSteps> Parts);

/// <summary>
/// A stretch of the song: measures of one pattern over a chord progression, optionally at a new
/// tempo, played with its instruments and swing. A pause is one measure of <see cref="Pause"/>
/// seconds in which nothing starts.
/// </summary>
public sealed record Section(string Name, int Measures, Pattern Pattern, IReadOnlyList<Chord> Chords, double? Tempo)
{
    /// <summary>
    /// Settled when the recipe is read: ReadSection has already filled in the song's sounds where
    /// the section names none.
    /// </summary>
    public Instruments Instruments { get; init; } = Instruments.Default;

    /// <summary>How far every second step of an 8- or 16-step line is delayed, in steps.</summary>
    public double Swing { get; init; }

    /// <summary>
    /// Null in a section that plays. When set, the section is a copy of the song's template, with
    /// no parts in its pattern and an empty chord list, so check this before picking a chord.
    /// </summary>
    public double? Pause { get; init; }
}

/// <summary>
/// A song as a chart author writes it for the synthesizer (music.json): key, tempo, sections
/// of patterns, chords; see the builder's README for the format.
/// </summary>
public sealed partial class MusicRecipe
{
    public const string FILE_NAME = "music.json";

    /// <summary>The most steps one measure of a part may have, as many as a chart measure sensibly has.</summary>
    public const int MAX_STEPS = 192;

    /// <summary>
    /// Stands in only when "tail" is left out; a written 0 is kept as 0.
    /// </summary>
    public const double DEFAULT_TAIL_SECONDS = 2.0;

    /// <summary>
    /// At this limit a delayed step still comes before the next one: step 1 sounds at 1.5 and step
    /// 2 at 2. The message in the Swing reader spells the limit out, so change both together.
    /// </summary>
    public const double MAX_SWING = 0.5;

    /// <summary>
    /// Both pause limits are themselves allowed; a pause of 0 is refused rather than skipped.
    /// </summary>
    public const double MIN_PAUSE_SECONDS = 0.05;

    public const double MAX_PAUSE_SECONDS = 4.0;

    /// <summary>
    /// Both cutoff limits are allowed values. For no cutoff the member is left out, as 0 falls
    /// outside the range.
    /// </summary>
    public const double MIN_CUTOFF_HERTZ = 2000;

    public const double MAX_CUTOFF_HERTZ = 16000;

    private const string ROOT = "$";

    /// <summary>
    /// Each name Read looks up must stand here as well, or CheckMembers refuses the recipe before
    /// the value is read. The same goes for the lists below and their readers.
    /// </summary>
    private static readonly string[] ROOT_MEMBERS = ["seed", "key", "tempo", "tail", "loop", "length", "chords", "patterns", "sections", "instruments", "swing", "cutoff", "effects"];
    private static readonly string[] SECTION_MEMBERS = ["name", "measures", "pattern", "chords", "tempo", "instruments", "swing"];
    private static readonly string[] PAUSE_MEMBERS = ["name", "pause"];
    private static readonly string[] INSTRUMENT_MEMBERS = ["kit", "bass", "chords", "lead"];
    private static readonly string[] LENGTH_MEMBERS = ["measures", "seconds"];

    /// <summary>
    /// Recipes are written by hand, so comments and a comma after the last item are let through;
    /// strict JSON parsing would refuse both.
    /// </summary>
    private static readonly JsonDocumentOptions options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Checks nothing itself; it relies on Read having put every value through its reader first.
    /// </summary>
    private MusicRecipe(long seed, MusicKey key, double tempo, double tail, bool loop, int? lengthMeasures, double? lengthSeconds, IReadOnlyList<Section> sections, double? cutoff)
    {
        Seed = seed;
        Key = key;
        Tempo = tempo;
        Tail = tail;
        Loop = loop;
        LengthMeasures = lengthMeasures;
        LengthSeconds = lengthSeconds;
        Sections = sections;
        Cutoff = cutoff;
    }

    /// <summary>
    /// 0 when the recipe gives none; negative numbers are accepted too.
    /// </summary>
    public long Seed { get; }

    public MusicKey Key { get; }

    /// <summary>The opening tempo, beats per minute; a measure is four beats.</summary>
    public double Tempo { get; }

    /// <summary>Seconds the closing chord rings after the last measure.</summary>
    public double Tail { get; }

    /// <summary>
    /// Music that plays round and round: no closing kick and chord, the music lasts its measures,
    /// and what rings past the end (for the tail) sounds again over the start.
    /// </summary>
    public bool Loop { get; }

    /// <summary>
    /// Where the master tone shelf turns the top of the mix down, in hertz, for a darker, worn
    /// sound; none leaves the mix as bright as its sounds are.
    /// </summary>
    public double? Cutoff { get; }

    /// <summary>What the buses and the master go through; a recipe that names none keeps the lead's echo alone.</summary>
    public Effects Effects { get; private init; } = Effects.None;

    /// <summary>
    /// At most one of this and LengthSeconds is set, and both are null when the recipe has no
    /// "length".
    /// </summary>
    public int? LengthMeasures { get; }

    public double? LengthSeconds { get; }

    /// <summary>
    /// At least one, in the order the recipe lists them, pauses included.
    /// </summary>
    public IReadOnlyList<Section> Sections { get; }

    /// <summary>Reads a recipe; a <see cref="RecipeException"/> naming the JSON path when it cannot be played.</summary>
    public static MusicRecipe Parse(ReadOnlySpan<byte> utf8)
    {
        JsonDocument document;
        try
        {
            // JsonDocument works on memory it can hold on to, which a span is not, so the bytes
            // are copied.
            document = JsonDocument.Parse(utf8.ToArray(), options);
        }
        catch (JsonException error)
        {
            var where = error.LineNumber is { } line
                ? $"line {line + 1}, position {(error.BytePositionInLine ?? 0) + 1}"
                : "the text";
            throw new RecipeException(error.Path ?? ROOT, $"not valid JSON at {where}", error);
        }

        using (document)
        {
            // A JsonElement cannot be read once its document is disposed, so Read has to take
            // everything out as plain values before it returns.
            return Read(document.RootElement);
        }
    }

    private static MusicRecipe Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new RecipeException(ROOT, "must be an object (key, tempo, patterns, sections ...)");
        }

        // Comes before the lookups so that a misspelt name is reported as such: "temp" is called
        // an unknown field, instead of "tempo" being called missing.
        CheckMembers(root, ROOT, ROOT_MEMBERS);
        var seed = root.TryGetProperty("seed", out var seedValue) ? Whole(seedValue, "$.seed") : 0L;
        var keyText = Text(Required(root, "key", ROOT), "$.key");
        // The note's letter may be in either case but the mode may not: "d major" is read, "D
        // Major" gives null and ends here.
        var key = MusicKey.Parse(keyText)
            ?? throw new RecipeException("$.key", $"\"{keyText}\" is not a key; write a note and major or minor, as \"D major\" or \"F# minor\"");
        var tempo = Positive(Required(root, "tempo", ROOT), "$.tempo");
        var tail = root.TryGetProperty("tail", out var tailValue) ? NotNegative(tailValue, "$.tail") : DEFAULT_TAIL_SECONDS;
        var loop = root.TryGetProperty("loop", out var loopValue) && Flag(loopValue, "$.loop");
        double? cutoff = root.TryGetProperty("cutoff", out var cutoffValue) ? CutoffHertz(cutoffValue, "$.cutoff") : null;
        // Null tells ReadEffects that the recipe has no "effects"; it is called either way, so the
        // result without them is its decision.
        var effects = ReadEffects(root.TryGetProperty("effects", out var effectsValue) ? effectsValue : null, "$.effects", tempo);

        int? lengthMeasures = null;
        double? lengthSeconds = null;
        if (root.TryGetProperty("length", out var length))
        {
            if (length.ValueKind != JsonValueKind.Object)
            {
                throw new RecipeException("$.length", "must be an object with \"measures\" or \"seconds\"");
            }

            CheckMembers(length, "$.length", LENGTH_MEMBERS);
            var hasMeasures = length.TryGetProperty("measures", out var measures);
            var hasSeconds = length.TryGetProperty("seconds", out var seconds);
            // Equal flags mean both or neither: {} gives false and false, and an object with both
            // gives true and true. Past this check exactly one is present, so exactly one of the
            // two values below is set.
            if (hasMeasures == hasSeconds)
            {
                throw new RecipeException("$.length", "give either \"measures\" or \"seconds\", one of them");
            }

            lengthMeasures = hasMeasures ? Count(measures, "$.length.measures") : null;
            lengthSeconds = hasSeconds ? Positive(seconds, "$.length.seconds") : null;
        }

        // Null, not an empty list, when the recipe gives none; ReadSection then demands chords
        // from each section that is not a pause.
        IReadOnlyList<Chord>? defaultChords = root.TryGetProperty("chords", out var chords) ? Chords(chords, "$.chords", key) : null;
        // A template that is never played itself. It carries the song-wide instruments and swing,
        // which ReadSection gives to sections that name none, and a pause is a copy of it, which
        // is why it has one measure, an empty pattern and no chords.
        var song = new Section("", 1, new Pattern("", new Dictionary<Part, PartSteps>()), [], null)
        {
            Instruments = root.TryGetProperty("instruments", out var instruments) ? ReadInstruments(instruments, "$.instruments", Instruments.Default) : Instruments.Default,
            Swing = root.TryGetProperty("swing", out var swing) ? Swing(swing, "$.swing") : 0,
        };
        // Every pattern is checked here, even one that no section plays, so a bad step in a spare
        // pattern still fails the recipe.
        var patterns = Patterns(Required(root, "patterns", ROOT));

        var sectionList = Required(root, "sections", ROOT);
        if (sectionList.ValueKind != JsonValueKind.Array || sectionList.GetArrayLength() == 0)
        {
            throw new RecipeException("$.sections", "must be an array of one or more sections");
        }

        var sections = new List<Section>();
        foreach (var item in sectionList.EnumerateArray())
        {
            // The count before adding is the item's own index, so the first section's errors read
            // "$.sections[0]".
            sections.Add(ReadSection(item, $"$.sections[{sections.Count}]", key, patterns, defaultChords, song));
        }

        return new MusicRecipe(seed, key, tempo, tail, loop, lengthMeasures, lengthSeconds, sections, cutoff) { Effects = effects };
    }

    private static Section ReadSection(JsonElement item, string at, MusicKey key, Dictionary<string, Pattern> patterns, IReadOnlyList<Chord>? defaultChords, Section song)
    {
        if (item.ValueKind != JsonValueKind.Object)
        {
            throw new RecipeException(at, "must be a section (an object with measures and pattern)");
        }

        // The member's presence alone makes a pause, whatever its value: "pause": null is still
        // one and then fails as no number. A pause may carry only a name besides, so "measures"
        // next to it is refused.
        var isPause = item.TryGetProperty("pause", out var pause);
        CheckMembers(item, at, isPause ? PAUSE_MEMBERS : SECTION_MEMBERS);
        var name = item.TryGetProperty("name", out var nameValue) ? Text(nameValue, at + ".name") : "";
        if (isPause)
        {
            var seconds = Number(pause, at + ".pause");
            if (seconds is < MIN_PAUSE_SECONDS or > MAX_PAUSE_SECONDS)
            {
                // Written in the invariant culture so that the message shows 0.05 with a point, as
                // JSON needs it, on a machine that uses a decimal comma.
                throw new RecipeException(at + ".pause", $"must be a number of seconds from {MIN_PAUSE_SECONDS.ToString(System.Globalization.CultureInfo.InvariantCulture)} to {MAX_PAUSE_SECONDS.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            }

            // Nothing plays in a pause, so it keeps the song's sounds for whatever rings on through it.
            return song with { Name = name, Pause = seconds };
        }

        var measures = Count(Required(item, "measures", at), at + ".measures");
        var patternName = Text(Required(item, "pattern", at), at + ".pattern");
        // Names match exactly, case included.
        if (!patterns.TryGetValue(patternName, out var pattern))
        {
            throw new RecipeException(at + ".pattern", $"there is no pattern \"{patternName}\" (patterns: {string.Join(", ", patterns.Keys)})");
        }

        // The section's own chords replace the default list as a whole. Their number is not
        // compared with the measures, so the two may differ.
        var chords = item.TryGetProperty("chords", out var chordList) ? Chords(chordList, at + ".chords", key)
            : defaultChords ?? throw new RecipeException(at, "has no \"chords\" and the recipe gives none for every section");
        // Instruments and swing fall back to the song's, but a missing tempo stays null: code that
        // plays the sections has to tell "no new tempo" from a tempo.
        double? tempo = item.TryGetProperty("tempo", out var tempoValue) ? Positive(tempoValue, at + ".tempo") : null;
        return new Section(name, measures, pattern, chords, tempo)
        {
            Instruments = item.TryGetProperty("instruments", out var instruments) ? ReadInstruments(instruments, at + ".instruments", song.Instruments) : song.Instruments,
            Swing = item.TryGetProperty("swing", out var swing) ? Swing(swing, at + ".swing") : song.Swing,
        };
    }

    // Each name given replaces the one it is read over; a name left out keeps it.
    private static Instruments ReadInstruments(JsonElement value, string at, Instruments over)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw new RecipeException(at, $"must be an object of instrument names ({string.Join(", ", INSTRUMENT_MEMBERS)})");
        }

        CheckMembers(value, at, INSTRUMENT_MEMBERS);
        // With "rock" and "saw" set for the song, a section that gives only the lead "bell" plays
        // rock, saw, pad and bell, the pad coming from Instruments.Default. A section is read over
        // the song's sounds, not over those of the section before it.
        return new Instruments(
            value.TryGetProperty("kit", out var kit) ? Named<Kit>(kit, at + ".kit") : over.Kit,
            value.TryGetProperty("bass", out var bass) ? Named<BassSound>(bass, at + ".bass") : over.Bass,
            value.TryGetProperty("chords", out var chords) ? Named<ChordSound>(chords, at + ".chords") : over.Chords,
            value.TryGetProperty("lead", out var lead) ? Named<LeadSound>(lead, at + ".lead") : over.Lead);
    }

    /// <summary>The name a recipe writes for an instrument.</summary>
    public static string NameOf<T>(T value)
        where T : struct, Enum
    {
        // Finds a field only for a declared member; a number cast to the enum has no name, and the
        // lookup gives null.
        var field = typeof(T).GetField(value.ToString())!;
        return field.GetCustomAttributes(typeof(RecipeNameAttribute), false) is [RecipeNameAttribute named] ? named.Name : value.ToString().ToLowerInvariant();
    }

    /// <summary>
    /// Compares with the same NameOf that writes the error's list, so what is listed is what is
    /// accepted. Case counts: "Saw" is refused, "saw" is read.
    /// </summary>
    private static T Named<T>(JsonElement value, string at)
        where T : struct, Enum
    {
        var name = Text(value, at);
        foreach (var candidate in Enum.GetValues<T>())
        {
            if (NameOf(candidate) == name)
            {
                return candidate;
            }
        }

        throw new RecipeException(at, $"unknown instrument \"{name}\"; one of {string.Join(", ", Enum.GetValues<T>().Select(NameOf))}");
    }

    /// <summary>
    /// Number refuses anything that is no finite number first, so the range message is only for
    /// numbers outside the limits. The "is var" gives the result a name inside the expression.
    /// </summary>
    private static double CutoffHertz(JsonElement value, string at) =>
        Number(value, at) is var hertz && hertz is >= MIN_CUTOFF_HERTZ and <= MAX_CUTOFF_HERTZ
            ? hertz
            : throw new RecipeException(at, $"must be a number of hertz from {MIN_CUTOFF_HERTZ.ToString(System.Globalization.CultureInfo.InvariantCulture)} to {MAX_CUTOFF_HERTZ.ToString(System.Globalization.CultureInfo.InvariantCulture)}");

    private static double Swing(JsonElement value, string at) =>
        Number(value, at) is var swing && swing is >= 0 and <= MAX_SWING
            ? swing
            : throw new RecipeException(at, "must be a number from 0 to 0.5 (a share of a step)");

    private static Dictionary<string, Pattern> Patterns(JsonElement list)
    {
        const string AT = "$.patterns";
        if (list.ValueKind != JsonValueKind.Object)
        {
            throw new RecipeException(AT, "must be an object of named patterns");
        }

        // Ordinal, so "A" and "a" are two patterns.
        var patterns = new Dictionary<string, Pattern>(StringComparer.Ordinal);
        foreach (var member in list.EnumerateObject())
        {
            var at = $"{AT}.{member.Name}";
            // EnumerateObject hands out a doubled name twice. CheckMembers cannot catch that here,
            // since pattern names are free and there is no list to hold them against.
            if (patterns.ContainsKey(member.Name))
            {
                throw new RecipeException(at, "is given twice");
            }

            if (member.Value.ValueKind != JsonValueKind.Object)
            {
                throw new RecipeException(at, $"must be an object of parts ({string.Join(", ", Enum.GetValues<Part>().Select(PartName))})");
            }

            var parts = new Dictionary<Part, PartSteps>();
            foreach (var part in member.Value.EnumerateObject())
            {
                var partAt = $"{at}.{part.Name}";
                if (!TryPart(part.Name, out var kind))
                {
                    throw new RecipeException(partAt, $"is not a part (allowed: {string.Join(", ", Enum.GetNames<Part>().Select(PartName))})");
                }

                // Steps runs before TryAdd, so a second "kick" with a bad step is reported for the
                // step, not for being given twice.
                if (!parts.TryAdd(kind, Steps(part.Value, partAt, kind)))
                {
                    throw new RecipeException(partAt, "is given twice");
                }
            }

            patterns.Add(member.Name, new Pattern(member.Name, parts));
        }

        return patterns;
    }

    /// <summary>The part's name as recipes write it.</summary>
    public static string PartName(Part part) => part.ToString().ToLowerInvariant();

    /// <summary>
    /// For names that Enum.GetNames gives as strings; it must lower them as the overload for Part
    /// does, or the error would list names TryPart refuses.
    /// </summary>
    private static string PartName(string enumName) => enumName.ToLowerInvariant();

    /// <summary>
    /// Compares with the lower-case name, so "Kick" is no part. On false the out value is the
    /// default, which is Kick, so go by the result.
    /// </summary>
    private static bool TryPart(string name, out Part part)
    {
        foreach (var candidate in Enum.GetValues<Part>())
        {
            if (PartName(candidate) == name)
            {
                part = candidate;
                return true;
            }
        }

        part = default;
        return false;
    }

    /// <summary>The characters a part's steps may hold, and what a chart author reads them as.</summary>
    public static string StepCharacters(Part part) => part switch
    {
        Part.Kick or Part.Snare or Part.Hat => "x hit, X accent, . rest",
        Part.Bass => "x root, 5 fifth, 8 octave, - hold, . rest",
        Part.Chords => "x strike, - hold, . rest",
        Part.Clap or Part.Ride => "x hit, X accent, . rest",
        Part.Tom => "1 high, 2 mid, 3 low, . rest",
        Part.Crash => "x hit, . rest",
        Part.Riser => "x start a sweep, - go on, . rest",
        _ => "1-9 scale degree, x a chord tone, - hold, . rest",
    };

    /// <summary>
    /// Must agree with StepCharacters, which only words the error. The last arm is the lead's:
    /// degrees run from 1 to 9, so '0' is refused.
    /// </summary>
    private static bool IsStep(Part part, char c) => part switch
    {
        Part.Kick or Part.Snare or Part.Hat => c is 'x' or 'X' or '.',
        Part.Bass => c is 'x' or '5' or '8' or '-' or '.',
        Part.Chords or Part.Riser => c is 'x' or '-' or '.',
        Part.Clap or Part.Ride => c is 'x' or 'X' or '.',
        Part.Tom => c is '1' or '2' or '3' or '.',
        Part.Crash => c is 'x' or '.',
        _ => c is (>= '1' and <= '9') or 'x' or '-' or '.',
    };

    /// <summary>
    /// A bar line parts the measures, and each may have its own number of steps: "x...x...|x.x." is
    /// a measure of 8 and one of 4. A closing bar line leaves an empty last measure, which is
    /// refused, and a space is no step either.
    /// </summary>
    private static PartSteps Steps(JsonElement value, string at, Part part)
    {
        var text = Text(value, at);
        var measures = text.Split('|');
        for (var m = 0; m < measures.Length; m++)
        {
            var steps = measures[m];
            if (steps.Length is 0 or > MAX_STEPS)
            {
                throw new RecipeException(at, $"measure {m + 1} has {steps.Length} steps; a measure has 1 to {MAX_STEPS}");
            }

            for (var j = 0; j < steps.Length; j++)
            {
                if (!IsStep(part, steps[j]))
                {
                    throw new RecipeException(at, $"'{steps[j]}' (measure {m + 1}, step {j + 1}) is not a {PartName(part)} step ({StepCharacters(part)})");
                }
            }
        }

        return new PartSteps(measures);
    }

    private static IReadOnlyList<Chord> Chords(JsonElement list, string at, MusicKey key)
    {
        if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
        {
            throw new RecipeException(at, "must be an array of one or more chords (roman numerals, as \"I\", \"vi\", \"V7\")");
        }

        var chords = new List<Chord>();
        foreach (var item in list.EnumerateArray())
        {
            var itemAt = $"{at}[{chords.Count}]";
            var name = Text(item, itemAt);
            // The numeral becomes a chord in the song's key here, so sections hold pitches and no
            // numerals to resolve later.
            chords.Add(key.ParseChord(name)
                ?? throw new RecipeException(itemAt, $"\"{name}\" is not a chord of {key}; write a roman numeral I to VII (lower case minor, ° diminished, 7 or maj7 after it)"));
        }

        return chords;
    }

    /// <summary>
    /// Asks only whether the member is there. A JSON null counts as present and is refused by the
    /// reader of its type.
    /// </summary>
    private static JsonElement Required(JsonElement owner, string name, string at) =>
        owner.TryGetProperty(name, out var value) ? value : throw new RecipeException($"{at}.{name}", "is missing");

    /// <summary>
    /// Looks at one level only, so each nested object needs its own call. TryGetProperty would
    /// quietly take the last of two members with one name, hence the check for doubles.
    /// </summary>
    private static void CheckMembers(JsonElement owner, string at, string[] allowed)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in owner.EnumerateObject())
        {
            if (!allowed.Contains(member.Name))
            {
                throw new RecipeException($"{at}.{member.Name}", $"is not a field here (allowed: {string.Join(", ", allowed)})");
            }

            if (!seen.Add(member.Name))
            {
                throw new RecipeException($"{at}.{member.Name}", "is given twice");
            }
        }
    }

    /// <summary>
    /// An empty text passes; whether it means anything is for the caller to check, as Steps does by
    /// refusing a measure without steps.
    /// </summary>
    private static string Text(JsonElement value, string at) =>
        value.ValueKind == JsonValueKind.String ? value.GetString()! : throw new RecipeException(at, "must be a text");

    private static bool Flag(JsonElement value, string at) =>
        value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean() : throw new RecipeException(at, "must be true or false");

    /// <summary>
    /// The kind is tested first because TryGetInt64 throws on anything but a number; it returns
    /// false for 1.5 or a value beyond 64 bits.
    /// </summary>
    private static long Whole(JsonElement value, string at) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number) ? number : throw new RecipeException(at, "must be a whole number");

    /// <summary>
    /// Used for measures, so 0 is refused here and a section that plays has at least one.
    /// </summary>
    private static int Count(JsonElement value, string at) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) && number > 0
            ? number
            : throw new RecipeException(at, "must be a whole number above 0");

    private static double Positive(JsonElement value, string at) =>
        Number(value, at) is var number && number > 0 ? number : throw new RecipeException(at, "must be a number above 0");

    private static double NotNegative(JsonElement value, string at) =>
        Number(value, at) is var number && number >= 0 ? number : throw new RecipeException(at, "must be a number, 0 or more");

    /// <summary>
    /// A literal such as 1e999 can be read as infinity, so the finite test keeps it out of tempos
    /// and lengths. Positive, NotNegative, Swing and CutoffHertz all build on this and add only
    /// their range.
    /// </summary>
    private static double Number(JsonElement value, string at) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var number) && double.IsFinite(number)
            ? number
            : throw new RecipeException(at, "must be a number");
}
