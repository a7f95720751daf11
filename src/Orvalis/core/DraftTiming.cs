using Orvalis.Platform;

namespace Orvalis.InGame;

/// <summary>
/// A drafted song's tempo and offset, as its catalogue entry keeps them (<c>itemBPM</c>,
/// <c>itemOffset</c>), and where its chart's measure 0 falls in the music.
/// </summary>
/// <param name="Bpm">The chart's tempo: the beat's, in single precision.</param>
/// <param name="Offset">
/// The song's offset in seconds. The analyzer starts measure 0 at minus the offset on the clock
/// that reads 0 when the music starts, after the three lead-in measures; measure 0 is the measure
/// of the beat grid that holds the music's start, so the offset lies in (−1 measure, 0] and the
/// lead-in always starts before the music.
/// </param>
/// <param name="ChartStartSeconds">Where measure 0 starts, in seconds of the music (minus the offset).</param>
public sealed record DraftTiming(float Bpm, float Offset, double ChartStartSeconds)
{
    /// <summary>
    /// The timing of a chart whose measures are those of <paramref name="beat"/>: measure 0 the
    /// first of them to start at or after the music's start, so the first downbeat is a measure
    /// start and no note needs a measure before the music.
    /// </summary>
    public static DraftTiming Of(BeatTrack beat)
    {
        if (!beat.HasBeat)
        {
            throw new ArgumentException("Music without a beat has no measures to chart.", nameof(beat));
        }

        var measure = FumenAnalyzer.BEATS_PER_MEASURE * beat.BeatSeconds;

        // A downbeat a hair before the start (the fit's own error) still starts measure 0.
        const double AT_START = 0.001;
        var start = beat.FirstDownbeatSeconds - Math.Floor((beat.FirstDownbeatSeconds + AT_START) / measure) * measure;
        var offset = (float)-start;
        return new DraftTiming((float)beat.Bpm, offset == 0f ? 0f : offset, start);
    }
}
