namespace Orvalis.ContentBuilder;

/// <summary>A key (tonic and major or minor), the chords named in it and the pitches of its parts.</summary>
public sealed class MusicKey
{
    private static readonly int[] MAJOR_SCALE = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] MINOR_SCALE = [0, 2, 3, 5, 7, 8, 10];
    private static readonly string[] NUMERALS = ["I", "II", "III", "IV", "V", "VI", "VII"];
    private static readonly string[] NOTE_NAMES = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];

    // Twelve-tone equal temperament: 2^(i/12), written out so no power function is needed.
    private static readonly double[] SEMITONE_RATIOS =
    [
        1.0, 1.0594630943592953, 1.122462048309373, 1.189207115002721, 1.2599210498948732, 1.3348398541700344,
        1.4142135623730951, 1.4983070768766815, 1.5874010519681994, 1.681792830507429, 1.7817974362806785, 1.8877486253633868,
    ];

    /// <summary>MIDI note 69, A above middle C.</summary>
    private const double A4_HERTZ = 440.0;

    private const int A4_NOTE = 69;

    // Registers, as MIDI notes: the bass's roots lie from C2, chords from G3 within an octave,
    // the lead's tonic from E4 within an octave.
    private const int BASS_LOWEST = 36;
    private const int CHORD_LOWEST = 55;
    private const int LEAD_TONIC_LOWEST = 64;

    // A power chord's root on a guitar's low strings, from E2 within an octave.
    private const int POWER_LOWEST = 40;

    private MusicKey(int tonic, bool isMinor)
    {
        Tonic = tonic;
        IsMinor = isMinor;
    }

    /// <summary>Pitch class of the tonic, 0 (C) to 11 (B).</summary>
    public int Tonic { get; }

    public bool IsMinor { get; }

    private int[] Scale => IsMinor ? MINOR_SCALE : MAJOR_SCALE;

    /// <summary>The lead's tonic, as a MIDI note.</summary>
    public int LeadTonic => LEAD_TONIC_LOWEST + Mod(Tonic - 4, 12);

    public override string ToString() => $"{NOTE_NAMES[Tonic]} {(IsMinor ? "minor" : "major")}";

    /// <summary>Reads "D major", "F# minor", "Bb major"; null when the text is no key.</summary>
    public static MusicKey? Parse(string text)
    {
        var pieces = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length != 2 || pieces[0].Length is < 1 or > 2)
        {
            return null;
        }

        var letter = Array.IndexOf(NOTE_NAMES, pieces[0][..1].ToUpperInvariant());
        if (letter < 0)
        {
            return null;
        }

        var tonic = pieces[0].Length == 1 ? letter
            : pieces[0][1] == '#' ? letter + 1
            : pieces[0][1] == 'b' ? letter - 1
            : -100;
        if (tonic == -100)
        {
            return null;
        }

        return pieces[1] switch
        {
            "major" => new MusicKey(Mod(tonic, 12), false),
            "minor" => new MusicKey(Mod(tonic, 12), true),
            _ => null,
        };
    }

    /// <summary>
    /// A chord by its roman numeral on the key's scale: upper case major, lower case minor, "°"
    /// (or "o") diminished, then "7" for a minor seventh or "maj7" for a major one ("V7", "ii7",
    /// "IVmaj7", "vii°"). Null when the text is no such numeral.
    /// </summary>
    public Chord? ParseChord(string text)
    {
        var seventh = 0;
        var body = text;
        if (body.EndsWith("maj7", StringComparison.Ordinal))
        {
            seventh = 11;
            body = body[..^4];
        }
        else if (body.EndsWith('7'))
        {
            seventh = 10;
            body = body[..^1];
        }

        var diminished = body.EndsWith('°') || body.EndsWith('o');
        if (diminished)
        {
            body = body[..^1];
        }

        var upper = body.ToUpperInvariant();
        var degree = Array.IndexOf(NUMERALS, upper);
        if (degree < 0 || (body != upper && body != body.ToLowerInvariant()))
        {
            return null;
        }

        var isMajor = body == upper;
        if (diminished && isMajor)
        {
            return null;
        }

        int[] intervals = diminished ? [0, 3, 6] : isMajor ? [0, 4, 7] : [0, 3, 7];
        if (seventh > 0)
        {
            intervals = [.. intervals, seventh];
        }

        return new Chord(text, Mod(Tonic + Scale[degree], 12), intervals);
    }

    /// <summary>The lead's note for a scale degree written 1 to 9 (8 and 9 an octave up).</summary>
    public int LeadNote(int degree)
    {
        var octave = (degree - 1) / 7;
        return LeadTonic + 12 * octave + Scale[(degree - 1) % 7];
    }

    /// <summary>The key's tonic chord, on which a song ends.</summary>
    public Chord TonicChord => new(IsMinor ? "i" : "I", Tonic, IsMinor ? [0, 3, 7] : [0, 4, 7]);

    public static int BassNote(int pitchClass) => BASS_LOWEST + pitchClass;

    /// <summary>Each tone of a chord within the octave from G3: close voicings that move little from chord to chord.</summary>
    public static int[] ChordNotes(Chord chord)
    {
        var notes = new int[chord.Intervals.Length];
        for (var i = 0; i < notes.Length; i++)
        {
            notes[i] = CHORD_LOWEST + Mod(chord.Root + chord.Intervals[i] - CHORD_LOWEST, 12);
        }

        Array.Sort(notes);
        return notes;
    }

    /// <summary>The note a power chord on the chord's root is fretted from; the voice adds its fifth and octave.</summary>
    public static int PowerChordRoot(Chord chord) => POWER_LOWEST + Mod(chord.Root - POWER_LOWEST, 12);

    /// <summary>The frequency of a MIDI note in equal temperament.</summary>
    public static double Hertz(int note)
    {
        var steps = note - A4_NOTE;
        var octaves = (int)Math.Floor(steps / 12.0);
        var hertz = A4_HERTZ * SEMITONE_RATIOS[steps - octaves * 12];
        for (; octaves > 0; octaves--)
        {
            hertz *= 2.0;
        }

        for (; octaves < 0; octaves++)
        {
            hertz *= 0.5;
        }

        return hertz;
    }

    private static int Mod(int value, int m) => ((value % m) + m) % m;
}

/// <summary>A chord: its root pitch class and the intervals of its tones above the root.</summary>
public sealed record Chord(string Name, int Root, int[] Intervals);
