/*
 * Synthesises the game's sound effects and two music loops in memory and assigns them to an audio
 * manager's clip fields. Fill is the way in: its first call forces the lazy value, whose
 * construction runs each generator once, and later calls only assign the same clips again. Audio
 * managers filled here therefore share the same clip objects. Each generator computes float
 * samples at RATE and wraps them in a clip, mono for the effects and interleaved stereo for the
 * music.
 */
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Scenes;

/// <summary>
/// Stand-in sounds made by code, so every clip the audio manager holds makes a real sound
/// before the content pipeline brings the finished ones.
/// </summary>
public static class PlaceholderSounds
{
    private const int RATE = AudioSystem.OUTPUT_RATE;

    // Every scene brings an audio manager along (only the first survives); the sounds are made once.
    private static readonly Lazy<Clips> Made = new(() => new Clips());

    public static void Fill(AudioManager audio)
    {
        // If making the clips throws, the lazy value keeps that exception and throws it again on
        // later calls instead of retrying.
        var made = Made.Value;
        audio.SE_tap = made.Tap;
        audio.SE_tapmiss = made.TapMiss;
        audio.SE_frick = made.Flick;
        audio.SE_frickmiss = made.FlickMiss;
        audio.SE_holding = made.Holding;
        audio.SE_holdfail = made.HoldFail;
        audio.SE_holdend = made.HoldEnd;
        audio.SE_decide = made.Decide;
        audio.SE_gameStart = made.GameStart;
        audio.BGM_selectAge = made.SelectAge;
        audio.BGM_grade = made.Grade;
    }

    /// <summary>
    /// Constructing this object synthesises the whole set, music included, so the first Fill bears
    /// the full cost. A new sound needs a field here and an assignment in Fill.
    /// </summary>
    private sealed class Clips
    {
        public readonly AudioClip Tap = Blip("se_tap", 1760f, 0.05f, 0.5f);
        public readonly AudioClip TapMiss = Blip("se_tapmiss", 220f, 0.09f, 0.5f);
        public readonly AudioClip Flick = Sweep("se_frick", 900f, 2600f, 0.08f);
        public readonly AudioClip FlickMiss = Sweep("se_frickmiss", 700f, 250f, 0.1f);
        public readonly AudioClip Holding = HoldLoop("se_holding");
        public readonly AudioClip HoldFail = Notes("se_holdfail", 0.09f, 440f, 330f);
        public readonly AudioClip HoldEnd = Notes("se_holdend", 0.07f, 1318.5f, 1760f);
        public readonly AudioClip Decide = Notes("se_decide", 0.06f, 880f, 1318.5f);
        public readonly AudioClip GameStart = Notes("se_gamestart", 0.07f, 659.25f, 880f, 1108.7f, 1318.5f);
        /// <summary>
        /// Each inner array is one bar, and its first frequency also sets the bass, so order
        /// matters within it.
        /// </summary>
        public readonly AudioClip SelectAge = Chords("bgm_selectage", 100f, [220f, 277.2f, 329.6f], [196f, 246.9f, 293.7f], [174.6f, 220f, 261.6f], [196f, 246.9f, 293.7f]);
        public readonly AudioClip Grade = Chords("bgm_grade", 90f, [261.6f, 329.6f, 392f], [220f, 261.6f, 329.6f], [174.6f, 220f, 261.6f], [196f, 246.9f, 293.7f]);
    }

    /// <summary>A short sine with a fast decay: a click with a pitch.</summary>
    private static AudioClip Blip(string name, float frequency, float seconds, float level)
    {
        var samples = new float[(int)(seconds * RATE)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)RATE;
            // The decay leaves e^-3, about 5% of the level, when the 0.05 s tap ends.
            samples[i] = level * MathF.Sin(2f * MathF.PI * frequency * t) * MathF.Exp(-t * 60f);
        }

        return AudioClip.Create(name, samples, 1, RATE);
    }

    private static AudioClip Sweep(string name, float from, float to, float seconds)
    {
        var samples = new float[(int)(seconds * RATE)];
        var phase = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var progress = i / (float)samples.Length;
            // Phase is summed step by step because the frequency moves. Multiplying the current
            // frequency by the time would overshoot: 900 to 2600 Hz would end near 4300 Hz.
            phase += 2f * MathF.PI * (from + (to - from) * progress) / RATE;
            samples[i] = 0.4f * MathF.Sin(phase) * (1f - progress);
        }

        return AudioClip.Create(name, samples, 1, RATE);
    }

    private static AudioClip Notes(string name, float noteSeconds, params float[] frequencies)
    {
        var noteLength = (int)(noteSeconds * RATE);
        var tail = (int)(0.2f * RATE);
        // Room for the last note to ring out: four notes of 0.07 s take 0.28 s plus the 0.2 s
        // tail.
        var samples = new float[noteLength * frequencies.Length + tail];
        for (var n = 0; n < frequencies.Length; n++)
        {
            for (var i = 0; i < noteLength + tail && n * noteLength + i < samples.Length; i++)
            {
                var t = i / (float)RATE;
                // Added rather than assigned, since each note rings on under the ones after it.
                samples[n * noteLength + i] += 0.3f * MathF.Sin(2f * MathF.PI * frequencies[n] * t) * MathF.Exp(-t * 14f);
            }
        }

        return AudioClip.Create(name, samples, 1, RATE);
    }

    /// <summary>A soft tone whose loop point falls on whole cycles, so holding never clicks.</summary>
    private static AudioClip HoldLoop(string name)
    {
        const float FREQUENCY = 600f;
        // A quarter second holds 150 cycles of the 600 Hz tone and 2 of the 8 Hz shimmer. Another
        // frequency has to be a multiple of 4 Hz to keep the loop whole.
        var samples = new float[RATE / 4];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)RATE;
            var shimmer = 1f + 0.3f * MathF.Sin(2f * MathF.PI * 8f * t);
            samples[i] = 0.15f * shimmer * MathF.Sin(2f * MathF.PI * FREQUENCY * t);
        }

        return AudioClip.Create(name, samples, 1, RATE);
    }

    /// <summary>Four bars of held chords with a pulsing bass, looping cleanly.</summary>
    private static AudioClip Chords(string name, float bpm, params float[][] bars)
    {
        var barSeconds = FumenAnalyzer.MeasureDuration(bpm);
        var barLength = (int)(barSeconds * RATE);
        var left = new float[barLength * bars.Length];
        var stereo = new float[left.Length * 2];
        for (var b = 0; b < bars.Length; b++)
        {
            for (var i = 0; i < barLength; i++)
            {
                var t = i / (float)RATE;
                // Time since the last quarter of the bar; its return to zero restarts the bass
                // decay, giving four pulses a bar.
                var beat = t % (barSeconds / 4f);
                var pad = 0f;
                foreach (var f in bars[b])
                {
                    pad += MathF.Sin(2f * MathF.PI * f * t) + 0.3f * MathF.Sin(4f * MathF.PI * f * t);
                }

                // The chord rises over the first eighth of a second and falls over the last, so it
                // is silent where one bar's chord gives way to the next.
                var swell = MathF.Min(1f, t * 8f) * MathF.Min(1f, (barSeconds - t) * 8f);
                // Half the chord's first frequency, an octave below it: 110 Hz under 220 Hz.
                var bass = 0.5f * MathF.Sin(MathF.PI * bars[b][0] * t) * MathF.Exp(-beat * 6f);
                var value = 0.06f * pad * swell + 0.25f * bass;
                stereo[(b * barLength + i) * 2] = value;
                // The right channel has slightly less bass and more chord (0.074 against 0.06),
                // which widens the sound.
                stereo[(b * barLength + i) * 2 + 1] = value * 0.9f + 0.02f * pad * swell;
            }
        }

        return AudioClip.Create(name, stereo, 2, RATE);
    }
}
