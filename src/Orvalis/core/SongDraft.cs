using Orvalis.Platform;

namespace Orvalis.InGame;

/// <summary>
/// Everything a song is made of from its music alone: its beat, its tempo and offset for the
/// catalogue, and an EASY and a HARD chart; or, for music without a beat, that it has none.
/// </summary>
public sealed class SongDraft
{
    internal SongDraft(BeatTrack beat, DraftTiming? timing, ChartDraft? easy, ChartDraft? hard)
    {
        Beat = beat;
        Timing = timing;
        Easy = easy;
        Hard = hard;
    }

    /// <summary>Tempo (<see cref="BeatTrack.Bpm"/>), first downbeat in seconds of the music and confidence; or no beat.</summary>
    public BeatTrack Beat { get; }

    /// <summary>False for music without a beat: then there are no timing and no charts.</summary>
    public bool HasBeat => Beat.HasBeat;

    /// <summary>The catalogue's <c>itemBPM</c> and <c>itemOffset</c>, and where measure 0 starts; null without a beat.</summary>
    public DraftTiming? Timing { get; }

    /// <summary>The EASY chart; null without a beat.</summary>
    public ChartDraft? Easy { get; }

    /// <summary>The HARD chart; null without a beat.</summary>
    public ChartDraft? Hard { get; }
}
