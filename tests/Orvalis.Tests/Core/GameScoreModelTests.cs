/*
 * Checks how a GameScoreModel turns judgements into points, counts and a rank. The constructor
 * divides 1,000,000 by the number of score notes to get the worth of a GREAT, OnJudged adds points
 * while the play runs, and GameEnd settles the total, the misses and the rank. Rank and final miss
 * count are therefore read only after GameEnd.
 */
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Tests.Core;

public sealed class GameScoreModelTests
{
    /// <summary>
    /// Feeds the judgements in the order given and leaves out GameEnd, so a test can look at the
    /// score before it is settled.
    /// </summary>
    private static GameScoreModel Judged(int scoreNotes, params (JudgeResultType Type, int Count)[] judgements)
    {
        var model = new GameScoreModel(scoreNotes);
        foreach (var (type, count) in judgements)
        {
            for (var i = 0; i < count; i++)
            {
                model.OnJudged(type);
            }
        }

        return model;
    }

    [Fact]
    public void ThreeHundredGreatsFallAHundredShortUntilTheEndLiftsThemToTheMaximum()
    {
        using var log = new CaptureLogSink();
        var model = Judged(300, (JudgeResultType.GREAT, 300));
        var during = model.currentScore;

        model.GameEnd();

        // A share is 1,000,000 / 300 rounded down to 3333, and 300 * 3333 = 999,900. Without the
        // lift at the end a perfect play would miss rank T, which needs the full million.
        Assert.Equal(999_900, during);
        Assert.Equal(1_000_000, model.currentScore);
        Assert.Equal(PlayRank.T, model.playRank);
        Assert.Equal(1, log.Count(LogLevel.Info, "All Great : 1000000"));
    }

    [Fact]
    public void OneNiceAmongFiveHundredIsWorthTwoThirdsOfAShare()
    {
        var model = Judged(500, (JudgeResultType.GREAT, 499), (JudgeResultType.NICE, 1));

        model.GameEnd();

        // A share is 2000 and two thirds of it, rounded down, 1333. The total of 999,333 is not
        // lifted, because not all were GREAT.
        Assert.Equal(499 * 2000 + 1333, model.currentScore);
        Assert.Equal(PlayRank.S, model.playRank);
    }

    [Fact]
    public void TheMissCountIsSettledFromTheHitsAtTheEnd()
    {
        //  four score notes: a hit hold start whose hold then failed (one MISS raised), and a
        //  hold never started (nothing raised): at the end three of the four are MISS
        var scores = new List<int>();
        var model = new GameScoreModel(4);
        model.onScoreChanged += scores.Add;
        model.OnJudged(JudgeResultType.GREAT);
        model.OnJudged(JudgeResultType.MISS);
        var missesDuring = model.judgeCountDictionary[JudgeResultType.MISS];

        model.GameEnd();

        Assert.Equal(1, missesDuring);
        // One call in all: the MISS adds no points and so raises no change, and neither does
        // GameEnd here.
        Assert.Equal([250_000], scores);
        // Score notes less hits, 4 - 1 = 3, replaces the count kept during play instead of adding
        // to it.
        Assert.Equal(3, model.judgeCountDictionary[JudgeResultType.MISS]);
        Assert.Equal(PlayRank.D, model.playRank);
    }

    [Theory]
    [InlineData(1_000_000, PlayRank.T)]
    [InlineData(1_000_001, PlayRank.S)]
    [InlineData(999_999, PlayRank.S)]
    [InlineData(900_000, PlayRank.S)]
    [InlineData(899_999, PlayRank.A)]
    [InlineData(800_000, PlayRank.A)]
    [InlineData(799_999, PlayRank.B)]
    [InlineData(600_000, PlayRank.B)]
    [InlineData(599_999, PlayRank.C)]
    [InlineData(400_000, PlayRank.C)]
    [InlineData(399_999, PlayRank.D)]
    [InlineData(200_000, PlayRank.D)]
    [InlineData(199_999, PlayRank.E)]
    [InlineData(0, PlayRank.E)]
    public void RanksByScore(int score, PlayRank rank) => Assert.Equal(rank, GameScoreModel.Score2Rank(score));

    /// <summary>
    /// With 7 score notes the share is 142,857, and its thirds are 95,238 and 47,619. With none the
    /// values are 0 rather than a division by zero.
    /// </summary>
    [Theory]
    [InlineData(1, 1_000_000, 666_666, 333_333)]
    [InlineData(3, 333_333, 222_222, 111_111)]
    [InlineData(7, 142_857, 95_238, 47_619)]
    [InlineData(0, 0, 0, 0)]
    public void PointsAreTheShareAndItsThirdsRoundedDown(int scoreNotes, int great, int nice, int bad)
    {
        var values = new GameScoreModel(scoreNotes).scoreValueDictionary;

        Assert.Equal([great, nice, bad, 0], [values[JudgeResultType.GREAT], values[JudgeResultType.NICE], values[JudgeResultType.BAD], values[JudgeResultType.MISS]]);
    }

    [Fact]
    public void APlayWithoutScoreNotesScoresNothing()
    {
        using var log = new CaptureLogSink();
        var model = new GameScoreModel(0);

        model.GameEnd();

        Assert.Equal(0, model.currentScore);
        Assert.Equal(0, model.judgeCountDictionary[JudgeResultType.MISS]);
        Assert.Equal(PlayRank.E, model.playRank);
        // No notes also means none that was not GREAT, yet this must not pass for an all-great
        // play, with its message and full score.
        Assert.Empty(log.Messages(LogLevel.Info));
    }

    [Theory]
    [InlineData(JudgeResultType.NONE, "NONE")]
    [InlineData((JudgeResultType)7, "7")]
    public void OnlyTheFourJudgementsCount(JudgeResultType judgement, string named)
    {
        // NONE is a named value but no judgement, and 7 has no name in the enum, so it prints as
        // its number. Both are refused before the score changes.
        var model = new GameScoreModel(10);

        var error = Assert.Throws<ArgumentException>(() => model.OnJudged(judgement));

        Assert.StartsWith(named + " is not a judgement", error.Message);
        Assert.Equal(0, model.currentScore);
    }
}
