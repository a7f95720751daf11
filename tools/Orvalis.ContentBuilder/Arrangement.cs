using Orvalis.Platform;

namespace Orvalis.ContentBuilder;

/// <summary>A drum hit, played on its section's kit; a tom's pitch is 1 (high) to 3 (low).</summary>
internal readonly record struct Hit(double Time, bool Accent, Kit Kit = Kit.Electro, int Pitch = 0);

/// <summary>
/// A pitched note, sounding from its start to its end (its release rings on after), in its
/// section's sound for the part. A chord tone knows its place among the chord's notes, low to
/// high (<see cref="Voice"/> of <see cref="Voices"/>), for a sound that plays them in turn.
/// </summary>
internal readonly record struct Tone(double Start, double End, int Note, Instruments? Sounds = null, int Voice = 0, int Voices = 1)
{
    public Instruments Instruments => Sounds ?? Instruments.Default;
}

/// <summary>One measure of the song: when it starts, how long it lasts, and what plays in it.</summary>
internal readonly record struct MeasurePlan(double Start, double Duration, double Tempo, Section Section, int IndexInSection, Chord Chord);

/// <summary>
/// A recipe laid out in time: every measure with its tempo and chord, every hit and note of every
/// part, and the onsets charts are written to. Nothing is rendered yet, so the builder learns the
/// music's length and onsets before it spends time on samples.
/// </summary>
internal sealed class Arrangement
{
    /// <summary>No song needs more; a longer one is a slip of the pen (a tiny tempo, a huge length).</summary>
    public const double MAX_SECONDS = 20 * 60;

    public const double MAX_TAIL_SECONDS = 30;

    public const double MEASURE_SECONDS_AT_ONE_BPM = 240.0;

    private Arrangement(MusicRecipe recipe, List<MeasurePlan> measures)
    {
        Recipe = recipe;
        Measures = measures;
        var last = measures[^1];
        BodySeconds = last.Start + last.Duration;
        Seconds = recipe.Loop ? BodySeconds : BodySeconds + recipe.Tail;
    }

    public MusicRecipe Recipe { get; }

    public IReadOnlyList<MeasurePlan> Measures { get; }

    /// <summary>When the last measure ends: the closing chord strikes here and rings for the tail.</summary>
    public double BodySeconds { get; }

    /// <summary>How long the music lasts.</summary>
    public double Seconds { get; }

    public List<Hit> Kicks { get; } = new();

    public List<Hit> Snares { get; } = new();

    public List<Hit> Hats { get; } = new();

    public List<Tone> Bass { get; } = new();

    public List<Tone> Chords { get; } = new();

    public List<Tone> Lead { get; } = new();

    public List<Hit> Claps { get; } = new();

    public List<Hit> Toms { get; } = new();

    public List<Hit> Rides { get; } = new();

    public List<Hit> Crashes { get; } = new();

    /// <summary>Rising noise sweeps; a tone's note is unused.</summary>
    public List<Tone> Risers { get; } = new();

    public bool HasEnding => Recipe.Tail > 0 && !Recipe.Loop;

    /// <summary>The sounds of the last measure, which the closing kick and chord are played with.</summary>
    public Instruments EndingInstruments => Measures[^1].Section.Instruments;

    public Onsets Onsets => new(
        [.. Kicks.Select(h => h.Time), .. HasEnding ? [BodySeconds] : Array.Empty<double>()],
        [.. Snares.Select(h => h.Time)],
        [.. Lead.Select(t => t.Start)],
        [.. Claps.Select(h => h.Time)],
        [.. Toms.Select(h => h.Time)]);

    public static Arrangement Of(MusicRecipe recipe)
    {
        if (recipe.Tail > MAX_TAIL_SECONDS)
        {
            throw new RecipeException("$.tail", $"{F(recipe.Tail)} s is more than the {F(MAX_TAIL_SECONDS)} s a closing chord may ring");
        }

        var arrangement = new Arrangement(recipe, LayOut(recipe));
        arrangement.Place();
        return arrangement;
    }

    // The sections in order, each at the tempo it sets or the one before it. A length cuts the
    // song short, or lets the last section go on until it is reached.
    private static List<MeasurePlan> LayOut(MusicRecipe recipe)
    {
        var measures = new List<MeasurePlan>();
        var tempo = recipe.Tempo;
        var start = 0.0;
        var sectionIndex = 0;
        var inSection = 0;
        while (true)
        {
            if (recipe.LengthMeasures is { } count ? measures.Count >= count
                : recipe.LengthSeconds is { } seconds ? start >= seconds
                : sectionIndex >= recipe.Sections.Count)
            {
                break;
            }

            var section = recipe.Sections[Math.Min(sectionIndex, recipe.Sections.Count - 1)];
            if (inSection == 0 && section.Tempo is { } change)
            {
                tempo = change;
            }

            // A pause is a measure of its own length that keeps the tempo and the chord around it.
            var duration = section.Pause ?? MEASURE_SECONDS_AT_ONE_BPM / tempo;
            var chord = section.Pause is null ? section.Chords[inSection % section.Chords.Count]
                : measures.Count > 0 ? measures[^1].Chord : recipe.Key.TonicChord;
            measures.Add(new MeasurePlan(start, duration, tempo, section, inSection, chord));
            start += duration;
            if (start + recipe.Tail > MAX_SECONDS)
            {
                throw new RecipeException("$", $"the music would last more than {F(MAX_SECONDS)} s; look at the tempos and the length");
            }

            inSection++;
            if (inSection >= section.Measures && sectionIndex < recipe.Sections.Count - 1)
            {
                sectionIndex++;
                inSection = 0;
            }
            else if (inSection >= section.Measures)
            {
                // Past the last section only a length keeps the song going: the last section repeats.
                sectionIndex++;
            }
        }

        return measures;
    }

    private void Place()
    {
        PlaceDrums(Part.Kick, Kicks);
        PlaceDrums(Part.Snare, Snares);
        PlaceDrums(Part.Hat, Hats);
        PlaceDrums(Part.Clap, Claps);
        PlaceDrums(Part.Tom, Toms);
        PlaceDrums(Part.Ride, Rides);
        PlaceDrums(Part.Crash, Crashes);
        foreach (var span in Spans(Part.Bass))
        {
            var lift = span.Step == '5' ? 7 : span.Step == '8' ? 12 : 0;
            Bass.Add(new Tone(span.Start, span.End, MusicKey.BassNote(span.Chord.Root) + lift, span.Sounds));
        }

        // A struck chord is one tone per chord note, all sharing their start and end.
        foreach (var span in Spans(Part.Chords))
        {
            var notes = ChordTones(span.Chord, span.Sounds);
            for (var voice = 0; voice < notes.Length; voice++)
            {
                Chords.Add(new Tone(span.Start, span.End, notes[voice], span.Sounds, voice, notes.Length));
            }
        }

        var melody = SplitMix.For(Recipe.Seed, "lead");
        var previous = Recipe.Key.LeadTonic;
        foreach (var span in Spans(Part.Lead))
        {
            previous = span.Step == 'x' ? ChordToneNear(span.Chord, previous, melody) : Recipe.Key.LeadNote(span.Step - '0');
            Lead.Add(new Tone(span.Start, span.End, previous, span.Sounds));
        }

        foreach (var span in Spans(Part.Riser))
        {
            Risers.Add(new Tone(span.Start, span.End, 0));
        }
    }

    /// <summary>The tones a chord is struck as: one per chord note, or a power chord's root alone (its voice adds the rest).</summary>
    public static int[] ChordTones(Chord chord, Instruments sounds) =>
        sounds.Chords == ChordSound.Power ? [MusicKey.PowerChordRoot(chord)] : MusicKey.ChordNotes(chord);

    private static string? Steps(MeasurePlan measure, Part part) =>
        measure.Section.Pattern.Parts.TryGetValue(part, out var steps)
            ? steps.Measures[measure.IndexInSection % steps.Measures.Length]
            : null;

    /// <summary>Only lines of eighths or sixteenths swing: on other grids "every second step" is no off-beat.</summary>
    public static bool Swings(int steps) => steps is 8 or 16;

    // Swing delays every second step, so its notes and onsets move together.
    private static double StepTime(MeasurePlan measure, int step, int steps)
    {
        var time = measure.Start + measure.Duration * step / steps;
        var swing = measure.Section.Swing;
        return swing > 0 && step % 2 == 1 && Swings(steps) ? time + swing * measure.Duration / steps : time;
    }

    private void PlaceDrums(Part part, List<Hit> hits)
    {
        foreach (var measure in Measures)
        {
            if (Steps(measure, part) is not { } steps)
            {
                continue;
            }

            for (var j = 0; j < steps.Length; j++)
            {
                if (steps[j] != '.')
                {
                    var pitch = part == Part.Tom ? steps[j] - '0' : 0;
                    hits.Add(new Hit(StepTime(measure, j, steps.Length), steps[j] == 'X', measure.Section.Instruments.Kit, pitch));
                }
            }
        }
    }

    /// <summary>A note of a pitched part as written: its step character and the chord it starts over.</summary>
    private readonly record struct Span(double Start, double End, char Step, Chord Chord, Instruments Sounds);

    // A note sounds from its step until the next step that is not '-', across measures too; a
    // pattern without the part silences it. A pause neither starts nor ends a note: what rings
    // into it rings on through it.
    private List<Span> Spans(Part part)
    {
        var spans = new List<Span>();
        void Close(double time)
        {
            if (spans.Count > 0 && double.IsNaN(spans[^1].End))
            {
                spans[^1] = spans[^1] with { End = time };
            }
        }

        foreach (var measure in Measures)
        {
            if (measure.Section.Pause is not null)
            {
                continue;
            }

            var steps = Steps(measure, part);
            if (steps is null)
            {
                Close(measure.Start);
                continue;
            }

            for (var j = 0; j < steps.Length; j++)
            {
                if (steps[j] == '-')
                {
                    continue;
                }

                var time = StepTime(measure, j, steps.Length);
                Close(time);
                if (steps[j] != '.')
                {
                    spans.Add(new Span(time, double.NaN, steps[j], measure.Chord, measure.Section.Instruments));
                }
            }
        }

        Close(BodySeconds);
        return spans;
    }

    // A melody the recipe leaves to the builder: chord tones in the lead's range, moving by small
    // steps from the note before, picked by the recipe's seed.
    private int ChordToneNear(Chord chord, int previous, SplitMix random)
    {
        var low = Recipe.Key.LeadTonic - 5;
        var high = Recipe.Key.LeadTonic + 12;
        var near = new List<int>();
        var nearest = -1;
        for (var n = low; n <= high; n++)
        {
            if (!chord.Intervals.Any(i => (chord.Root + i) % 12 == n % 12))
            {
                continue;
            }

            if (nearest < 0 || Math.Abs(n - previous) < Math.Abs(nearest - previous))
            {
                nearest = n;
            }

            if (Math.Abs(n - previous) <= 5)
            {
                near.Add(n);
            }
        }

        return near.Count > 0 ? near[random.Below(near.Count)] : nearest;
    }

    private static string F(double value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
