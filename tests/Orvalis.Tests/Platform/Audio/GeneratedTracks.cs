using System.Globalization;
using System.Text;
using Orvalis.ContentBuilder;
using Orvalis.Platform;

namespace Orvalis.Tests.Platform.Audio;

/// <summary>
/// Music made in the test whose tempo and first downbeat are known: its first beat falls
/// <c>offset</c> seconds in, after silence, and beat 1 of every measure is marked as music marks it.
/// </summary>
public static class GeneratedTracks
{
    public const int RATE = AudioSystem.OUTPUT_RATE;

    public enum Kind
    {
        // A metronome: a high, loud click on beat 1, lower ones on the rest.
        Clicks,

        // A kit with swung eighth hats, the bass on beat 1 and the chords changing with the measure.
        SwingDrums,

        // One chord held from the first beat to the end over a kick on 1,
        // claps on 2 and 4, a hat on every beat and the bass's root held from 1 to 3.
        HeldChordOverBeat,

        // Chords struck with a kick on each measure's first beat and held through it: two measures
        // with a kick on every beat, then two with nothing else.
        StruckChords,
    }

    public static AudioClip Make(Kind kind, double bpm, double offset, double seconds) => kind switch
    {
        Kind.Clicks => Clicks(bpm, offset, seconds),
        Kind.SwingDrums => Rendered(SWING_DRUMS, bpm, offset, seconds),
        Kind.HeldChordOverBeat => Rendered(HELD_CHORD, bpm, offset, seconds),
        _ => Rendered(STRUCK_CHORDS, bpm, offset, seconds),
    };

    private const string SWING_DRUMS = """
        { "seed": 3, "key": "A minor", "tempo": TEMPO, "tail": 1, "length": { "seconds": SECONDS }, "swing": 0.333,
          "instruments": { "kit": "acoustic", "bass": "pluck", "chords": "keys" },
          "patterns": { "p": { "kick": "x.......x.......", "snare": "....x.......x...", "hat": "xxxxxxxx",
                               "bass": "x.......5.......", "chords": "x-------x-------" } },
          "sections": [ { "measures": 4, "pattern": "p", "chords": ["i", "VI", "III", "VII"] } ] }
        """;

    private const string HELD_CHORD = """
        { "seed": 4, "key": "D major", "tempo": TEMPO, "tail": 1, "length": { "seconds": SECONDS },
          "instruments": { "kit": "pop", "chords": "strings" },
          "patterns": { "strike": { "kick": "x...............", "clap": "....x.......x...", "hat": "x...x...x...x...", "bass": "x-------........",
                                    "chords": "x---------------" },
                        "held": { "kick": "x...............", "clap": "....x.......x...", "hat": "x...x...x...x...", "bass": "x-------........",
                                  "chords": "----------------" } },
          "sections": [ { "measures": 1, "pattern": "strike", "chords": ["I"] },
                        { "measures": 200, "pattern": "held", "chords": ["I"] } ] }
        """;

    private const string STRUCK_CHORDS = """
        { "seed": 5, "key": "F major", "tempo": TEMPO, "tail": 1, "length": { "seconds": SECONDS },
          "instruments": { "chords": "organ" },
          "patterns": { "beat": { "kick": "x...x...x...x...", "chords": "x---------------" },
                        "held": { "kick": "x...............", "chords": "x---------------" } },
          "sections": [ { "measures": 2, "pattern": "beat", "chords": ["I", "vi"] }, { "measures": 2, "pattern": "held", "chords": ["IV", "V"] },
                        { "measures": 2, "pattern": "beat", "chords": ["I", "vi"] }, { "measures": 2, "pattern": "held", "chords": ["IV", "V"] },
                        { "measures": 2, "pattern": "beat", "chords": ["I", "vi"] }, { "measures": 2, "pattern": "held", "chords": ["IV", "V"] },
                        { "measures": 2, "pattern": "beat", "chords": ["I", "vi"] }, { "measures": 2, "pattern": "held", "chords": ["IV", "V"] } ] }
        """;

    public static AudioClip Clicks(double bpm, double offset, double seconds)
    {
        var mono = new float[(int)((offset + seconds) * RATE)];
        var beat = 60.0 / bpm;
        for (var k = 0; offset + k * beat < offset + seconds - 0.1; k++)
        {
            var (hertz, level) = k % 4 == 0 ? (1500.0, 0.8) : (1000.0, 0.45);
            var start = (int)Math.Round((offset + k * beat) * RATE);
            for (var i = 0; i < RATE / 25 && start + i < mono.Length; i++)
            {
                var t = i / (double)RATE;
                mono[start + i] += (float)(level * Math.Exp(-t * 90) * Math.Sin(2 * Math.PI * hertz * t));
            }
        }

        return AudioClip.Create("clicks", mono, 1, RATE);
    }

    /// <summary>White noise, steady: onsets come and go by chance.</summary>
    public static AudioClip Noise(double seconds)
    {
        var random = new Random(11);
        var mono = new float[(int)(seconds * RATE)];
        for (var i = 0; i < mono.Length; i++)
        {
            mono[i] = (float)(0.3 * (random.NextDouble() * 2 - 1));
        }

        return AudioClip.Create("noise", mono, 1, RATE);
    }

    /// <summary>A chord of three tones that swells in and holds, with a slow shimmer.</summary>
    public static AudioClip Drone(double seconds)
    {
        var mono = new float[(int)(seconds * RATE)];
        double[] tones = [110, 164.81, 220, 277.18];
        for (var i = 0; i < mono.Length; i++)
        {
            var t = i / (double)RATE;
            var swell = Math.Min(1, t / 2) * (0.9 + 0.1 * Math.Sin(2 * Math.PI * 0.3 * t));
            var sum = 0.0;
            foreach (var hertz in tones)
            {
                sum += Math.Sin(2 * Math.PI * hertz * t);
            }

            mono[i] = (float)(0.15 * swell * sum);
        }

        return AudioClip.Create("drone", mono, 1, RATE);
    }

    public static AudioClip Silence(double seconds) => AudioClip.Create("silence", new float[(int)(seconds * RATE)], 1, RATE);

    private static AudioClip Rendered(string recipe, double bpm, double offset, double seconds)
    {
        var json = recipe.Replace("TEMPO", bpm.ToString(CultureInfo.InvariantCulture))
            .Replace("SECONDS", seconds.ToString(CultureInfo.InvariantCulture));
        var music = AudioDecoder.Decode("music.wav", Synthesizer.Render(MusicRecipe.Parse(Encoding.UTF8.GetBytes(json))).Wav);
        var lead = (int)Math.Round(offset * RATE) * AudioSystem.CHANNELS;
        var stereo = new float[lead + music.Data.Length];
        music.Data.CopyTo(stereo, lead);
        return AudioClip.Create("music", stereo, AudioSystem.CHANNELS, RATE);
    }
}
