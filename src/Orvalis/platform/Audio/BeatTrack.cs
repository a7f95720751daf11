namespace Orvalis.Platform;

/// <summary>
/// The pulse <see cref="BeatTracker"/> found in a clip: one tempo for the whole of it and where
/// its first measure of four beats starts; or, for music without a beat, none.
/// </summary>
public sealed class BeatTrack
{
    private BeatTrack(bool hasBeat, double bpm, double firstDownbeatSeconds, double confidence, OnsetEnvelope onsets)
    {
        HasBeat = hasBeat;
        Bpm = bpm;
        FirstDownbeatSeconds = firstDownbeatSeconds;
        Confidence = confidence;
        Onsets = onsets;
    }

    /// <summary>False for noise, a held drone, silence or anything else whose onsets keep no steady pulse.</summary>
    public bool HasBeat { get; }

    /// <summary>Beats per minute, <see cref="BeatTracker.MIN_BPM"/> to <see cref="BeatTracker.MAX_BPM"/>; NaN without a beat.</summary>
    public double Bpm { get; }

    /// <summary>
    /// Seconds from the clip's start to the first beat of the first measure (four beats) that the
    /// music plays in; NaN without a beat.
    /// </summary>
    public double FirstDownbeatSeconds { get; }

    /// <summary>
    /// 0 to 1: how much of the music's attack falls on the beats, times how many of the beats
    /// have an attack. A click track is near 1; a beat under busy off-beat parts lower; without a
    /// beat, what the best pulse tried would have scored.
    /// </summary>
    public double Confidence { get; }

    /// <summary>The onsets the pulse was read from, for whatever is written on it.</summary>
    public OnsetEnvelope Onsets { get; }

    /// <summary>Seconds a beat lasts; NaN without a beat.</summary>
    public double BeatSeconds => 60.0 / Bpm;

    /// <summary>When beat <paramref name="beat"/> falls, counted from the first downbeat (negative before it).</summary>
    public double BeatTime(double beat) => FirstDownbeatSeconds + beat * BeatSeconds;

    internal static BeatTrack Found(double bpm, double firstDownbeatSeconds, double confidence, OnsetEnvelope onsets) =>
        new(true, bpm, firstDownbeatSeconds, confidence, onsets);

    internal static BeatTrack None(double confidence, OnsetEnvelope onsets) =>
        new(false, double.NaN, double.NaN, confidence, onsets);

    public override string ToString() =>
        HasBeat ? $"{Bpm:0.###} BPM, first downbeat {FirstDownbeatSeconds:0.###} s, confidence {Confidence:0.##}" : $"no beat (confidence {Confidence:0.##})";
}
