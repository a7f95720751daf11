using Orvalis.InGame;
using Orvalis.Select;

namespace Orvalis.Data;

/// <summary>One finished play, as the play history keeps it.</summary>
public sealed class PlayRecord
{
    /// <summary>When the play was made (UTC).</summary>
    public DateTime date;

    public int songId;

    public Difficulty difficulty;

    public int score;

    public PlayRank rank;

    public int great;

    public int nice;

    public int bad;

    public int miss;

    /// <summary>The mean of the hits' signed errors in milliseconds (late positive); none for a play without hits.</summary>
    public float? meanErrorMs;

    /// <summary>The standard deviation of the hits' errors in milliseconds; none for a play without hits.</summary>
    public float? spreadMs;

    /// <summary>The timing offset setting the play ran at, in milliseconds.</summary>
    public float offsetMs;

    /// <summary>The output device's sound latency the play ran at, in milliseconds.</summary>
    public float soundLatencyMs;

    /// <summary>The frame rate the play ran at; none when not known.</summary>
    public int? fps;
}

/// <summary>The history of finished plays, in its own file in the persistent data folder.</summary>
public static class PlayHistory
{
    public const string FILE_NAME = "PlayHistory.json";

    /// <summary>The newest records kept; older ones go as new ones come.</summary>
    public const int KEEP = 1000;

    /// <summary>Adds <paramref name="record"/> as the newest; false (logged) when the history could not be written.</summary>
    public static bool Append(PlayRecord record) => false;

    /// <summary>Every record kept, oldest first; none when there is no history or it cannot be read.</summary>
    public static IReadOnlyList<PlayRecord> Load() => [];
}
