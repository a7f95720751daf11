namespace Orvalis.InGame;

/// <summary>What a song's draft is busy with, for the panel that shows its progress.</summary>
public enum DraftStage
{
    /// <summary>Listening for the onsets of the music: most of the time.</summary>
    Onsets,

    /// <summary>Fitting the tempo and finding the first downbeat.</summary>
    Beat,

    /// <summary>Writing the EASY and HARD charts and estimating their levels.</summary>
    Charts,

    /// <summary>Done.</summary>
    Done,
}
