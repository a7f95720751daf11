using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Scenes;

namespace Orvalis.Tests.Core;

/// <summary>Whole charts played frame by frame at 60 fps, as a player would: the end-to-end check of the gameplay core.</summary>
public sealed class PlaySessionTests : IDisposable
{
    // Taps, flicks and holds, a tempo change, a delay and a cross; holds never overlap a flick.
    private const string CHART = """
        #BPM 150
        1000100010001000,
        2000000020000000,
        3000000040000000,
        1010101000000000,
        #DELAY 0.4
        #CROSS_CW
        3000000000000000,
        0000000040000000,
        #BPM 180
        2000200010001000,
        1000000000000000,
        """;

    private readonly TestEngine test = new();
    private readonly PlaySession session;

    public PlaySessionTests()
    {
        GameSetting.gameSettingValue = new GameSettingValue();
        test.Load("Game", () => RunWideObjects.BuildAudioManager());
        session = PlaySession.Start(new FumenAnalyzer().Analyze(ChartSource.ForText(CHART, 150f, 0.2f)));
    }

    public void Dispose()
    {
        test.Dispose();
        GameSetting.gameSettingValue = null;
    }

    private void PlayToTheEnd(ScriptedPlayer? player = null)
    {
        // The clock reads its first value in the first step; the player goes by it from then on.
        test.Step();
        session.Step();
        for (var frame = 0; frame < 60 * 60 && !session.IsSettled; frame++)
        {
            player?.BeforeFrame(session.audioTimer.AudioOffsettedTime + 1f / 60f, test.Input);
            test.Step();
            session.Step();
        }

        Assert.True(session.IsSettled, "the play did not end within a minute");
    }

    private int Count(JudgeResultType type) => session.gameScoreModel.judgeCountDictionary[type];

    [Fact]
    public void TheAutoPlayerPlaysEveryNoteGreat()
    {
        session.isAutoPlay = true;

        PlayToTheEnd();

        Assert.Equal(session.fumenData.ScoreNotesCount, Count(JudgeResultType.GREAT));
        Assert.Equal(1_000_000, session.gameScoreModel.currentScore);
        Assert.Equal(PlayRank.T, session.gameScoreModel.playRank);
    }

    [Fact]
    public void TouchesOnTimeAreAllGreat()
    {
        PlayToTheEnd(new ScriptedPlayer(session.fumenData, lateness: 0f));

        Assert.Equal(session.fumenData.ScoreNotesCount, Count(JudgeResultType.GREAT));
        Assert.Equal(PlayRank.T, session.gameScoreModel.playRank);
    }

    [Fact]
    public void TouchesATenthOfASecondLateAreNeverGreat()
    {
        PlayToTheEnd(new ScriptedPlayer(session.fumenData, lateness: 0.1f));

        // 0.1 s late is past the NICE window; taps 0.2 s apart are then as near the next note,
        // so one of them lands there instead.
        Assert.Equal(0, Count(JudgeResultType.GREAT));
        Assert.Equal(0, Count(JudgeResultType.NICE));
        Assert.InRange(Count(JudgeResultType.BAD), session.fumenData.ScoreNotesCount - 2, session.fumenData.ScoreNotesCount);
    }

    [Fact]
    public void NotPlayingAtAllIsAllMissAndRankE()
    {
        PlayToTheEnd();

        Assert.Equal(session.fumenData.ScoreNotesCount, Count(JudgeResultType.MISS));
        Assert.Equal(0, session.gameScoreModel.currentScore);
        Assert.Equal(PlayRank.E, session.gameScoreModel.playRank);
        Assert.All(Enumerable.Range(0, session.notesModel.NoteStateLength),
            id => Assert.True(session.notesModel.GetNoteState(id).IsUnactiveAnimationed()));
    }

    [Fact]
    public void AChartWithoutNotesIsRefusedBeforeThePlay()
    {
        var empty = new FumenAnalyzer().Analyze(ChartSource.ForText("0000,", 120f, 0f));

        Assert.Throws<InvalidOperationException>(() => PlaySession.Start(empty));
    }
}
