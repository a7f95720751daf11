namespace Orvalis.InGame;

/// <summary>Why a calibration gave no latency.</summary>
public enum CalibrationRefusal
{
    None = 0,

    /// <summary>Fewer taps than <see cref="TapCalibration.MIN_TAPS"/> landed near a counted beat.</summary>
    TooFewTaps = 1,

    /// <summary>The taps were too scattered for their mean to mean anything.</summary>
    TooScattered = 2,
}

/// <summary>What the taps of one calibration came to: the latency, or why there is none.</summary>
/// <param name="LatencyMs">The mean error in whole milliseconds; 0 when refused.</param>
/// <param name="SpreadMs">The standard deviation of the errors, in milliseconds.</param>
/// <param name="Counted">The taps that landed near a counted beat.</param>
public readonly record struct CalibrationResult(CalibrationRefusal Refusal, float LatencyMs, float SpreadMs, int Counted)
{
    public bool IsAccepted => Refusal == CalibrationRefusal.None;
}

/// <summary>
/// The metronome of a calibration by tapping and the arithmetic of its taps: a count-in, then
/// beats the player taps along to. A tap's error is its time less the nearest counted beat's, on
/// the metronome's own clock, so their mean is how late the sound reaches the player.
/// </summary>
public static class TapCalibration
{
    public const float BPM = 120f;
    public const int BEATS = 16;

    /// <summary>Beats played before the taps count, so the player finds the pulse first.</summary>
    public const int COUNT_IN = 4;

    public const int MIN_TAPS = 8;
    public const float MAX_SPREAD_MS = 30f;

    /// <summary>Silence before the first beat, so a device that wakes slowly does not swallow it.</summary>
    public const float LEAD_SECONDS = 0.5f;

    /// <summary>Silence after the last beat, long enough for a late tap on it to be read.</summary>
    public const float TAIL_SECONDS = 1f;

    public const float BEAT_SECONDS = 60f / BPM;

    /// <summary>The whole metronome, lead and tail included.</summary>
    public const float LENGTH_SECONDS = LEAD_SECONDS + (BEATS - 1) * BEAT_SECONDS + TAIL_SECONDS;

    /// <summary>When beat <paramref name="beat"/> (1 to <see cref="BEATS"/>) sounds on the metronome's clock.</summary>
    public static float BeatTime(int beat) => LEAD_SECONDS + (beat - 1) * BEAT_SECONDS;

    /// <summary>The beat sounding at <paramref name="time"/>: 0 before the first, up to <see cref="BEATS"/>.</summary>
    public static int BeatAt(float time) => time < LEAD_SECONDS ? 0 : Math.Min(BEATS, 1 + (int)((time - LEAD_SECONDS) / BEAT_SECONDS));

    /// <summary>
    /// Whether a mean error over <paramref name="counted"/> errors spread by <paramref name="spreadMs"/> is
    /// steady enough to become a latency. A play's mean goes by the same rule as the taps': a few hits
    /// or scattered ones would move the device's latency by their noise.
    /// </summary>
    public static CalibrationRefusal Refusal(int counted, float spreadMs) =>
        counted < MIN_TAPS ? CalibrationRefusal.TooFewTaps
        : spreadMs > MAX_SPREAD_MS ? CalibrationRefusal.TooScattered
        : CalibrationRefusal.None;

    /// <summary>
    /// The latency the taps at <paramref name="tapTimes"/> (seconds on the metronome's clock) show.
    /// A tap farther than half a beat from every counted beat does not count.
    /// </summary>
    public static CalibrationResult Evaluate(ReadOnlySpan<float> tapTimes)
    {
        var first = BeatTime(COUNT_IN + 1);
        var count = 0;
        var sum = 0.0;
        var squares = 0.0;
        foreach (var tap in tapTimes)
        {
            var nearest = Math.Clamp((int)MathF.Round((tap - first) / BEAT_SECONDS), 0, BEATS - COUNT_IN - 1);
            var error = (double)tap - (first + nearest * BEAT_SECONDS);
            if (Math.Abs(error) > BEAT_SECONDS * 0.5)
            {
                continue;
            }

            count++;
            sum += error;
            squares += error * error;
        }

        var mean = count == 0 ? 0.0 : sum / count;
        var spread = count == 0 ? 0f : (float)(Math.Sqrt(Math.Max(0.0, squares / count - mean * mean)) * 1000.0);
        if (Refusal(count, spread) is var refusal and not CalibrationRefusal.None)
        {
            return new CalibrationResult(refusal, 0f, spread, count);
        }

        return new CalibrationResult(CalibrationRefusal.None, MathF.Round((float)(mean * 1000.0)), spread, count);
    }
}
