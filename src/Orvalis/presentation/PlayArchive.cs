using Orvalis.Data;
using Orvalis.Platform;
using Orvalis.Select;

namespace Orvalis.InGame;

/// <summary>
/// What a play leaves in the data folder: its line in the history, its replay, and the sound
/// latency its mean error suggests. One for each play, made as its music is put on.
/// </summary>
public sealed class PlayArchive
{
    private readonly PlaySession session;
    private readonly SelectItemData song;
    private readonly Difficulty difficulty;
    private readonly DateTime startedAt;

    // Taken when the play starts: a replay written as the window closes must not read a run torn
    // down, or the settings of a run that has moved on. The play's own settings record is kept.
    private readonly GameSettingValue settings;
    private readonly int? frameRate;
    private readonly bool isRecordReplay;
    private bool isReplayWritten;

    /// <param name="deviceName">The output device the play is heard on, whose latency the mean sets.</param>
    public PlayArchive(PlaySession session, SelectItemData song, Difficulty difficulty, DateTime startedAt, string deviceName)
    {
        this.session = session;
        this.song = song;
        this.difficulty = difficulty;
        this.startedAt = startedAt;
        DeviceName = deviceName;
        settings = CurrentSettings.Value;
        frameRate = PlayFrameRate();
        isRecordReplay = MapAgent.Instance.isRecordReplay;
    }

    public string DeviceName { get; }

    /// <summary>The replay of this play once it is over or left; none before.</summary>
    public Replay? LastReplay { get; private set; }

    /// <summary>Where this play's replay was written; none when it was not (yet).</summary>
    public string? ReplayPath { get; private set; }

    /// <summary>Appends the play's line to the history; its mark goes with the grades.</summary>
    public PlayRecord AppendHistory()
    {
        var score = session.Score;
        var counts = score.judgeCountDictionary;
        var record = new PlayRecord
        {
            date = startedAt,
            songId = song.itemId,
            difficulty = difficulty,
            score = score.currentScore,
            rank = score.playRank,
            great = counts[JudgeResultType.GREAT],
            nice = counts[JudgeResultType.NICE],
            bad = counts[JudgeResultType.BAD],
            miss = counts[JudgeResultType.MISS],
            meanErrorMs = session.Analysis.MeanMs,
            spreadMs = session.Analysis.SpreadMs,
            offsetMs = settings.gosaOffset,
            soundLatencyMs = session.Clock.AudioLatencyMilliseconds,
            fps = frameRate,
            missMeasures = session.Analysis.MissMeasures(),
        };
        PlayHistory.Append(record);
        return record;
    }

    /// <summary>Once a play: at its result, or when it is left before. A replay played again is its own replay.</summary>
    public void WriteReplay(int? score)
    {
        if (isReplayWritten)
        {
            return;
        }

        isReplayWritten = true;
        if (session.ReplayPlayer is { } player)
        {
            LastReplay = player.Replay;
            return;
        }

        if (session.Recorder is not { } recorder)
        {
            return;
        }

        LastReplay = recorder.ToReplay(song.itemId, difficulty, settings.gosaOffset, frameRate, session.Precision, startedAt, score, session.IsAutoPlay, session.Clock.ClockJumps, session.Clock.Rate, session.Fumen.Section);
        if (isRecordReplay)
        {
            ReplayPath = ReplayStore.Save(LastReplay);
        }
    }

    /// <summary>
    /// The device's sound latency becomes the one the play ran at plus <paramref name="meanMs"/>, so that
    /// hits as late as these come on time in the next play; the latency saved, none when it could not be.
    /// </summary>
    public float? SaveMeanAsLatency(float meanMs)
    {
        var timing = TimingStore.Load();
        var latency = DeviceLatency.Clamp(MathF.Round(session.Clock.AudioLatencyMilliseconds + meanMs));
        timing.Edit(DeviceName).audioOffset = latency;
        return TimingStore.TrySave(timing) ? latency : null;
    }

    // The frame rate the play ran at: the host's fixed one, else the window's target; none when neither is known.
    private static int? PlayFrameRate()
    {
        var rate = MapAgent.Instance.frameRate ?? Application.TargetFrameRate;
        return rate > 0 ? rate : null;
    }
}
