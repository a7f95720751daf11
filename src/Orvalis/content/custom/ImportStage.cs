namespace Orvalis.CustomSongs;

/// <summary>The steps of bringing in (or analysing again) a song's music, in their order.</summary>
public enum ImportStage
{
    Checking,
    Reading,
    Decoding,
    Analysing,
    Building,
    Done,
}
