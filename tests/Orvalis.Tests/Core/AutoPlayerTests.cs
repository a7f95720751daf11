using Orvalis.InGame;

namespace Orvalis.Tests.Core;

public sealed class AutoPlayerTests : IDisposable
{
    //  t:    0   .125 .25 .375     2.0 2.125 2.25 2.375 2.5     4.0
    //  note  tap tap  tap tap      [hold=================]      tap
    private readonly JudgementRig rig = new("1111000000000000,\n3000400000000000,\n1,");
    private readonly InputManager inputer;
    private readonly AutoPlayer player;
    private readonly List<string> sent = new();
    private readonly List<float> errors = new();

    public AutoPlayerTests()
    {
        inputer = new InputManager(rig.Judge, rig.Audio, CurrentSettings.Value) { IsAcceptInput = true };
        inputer.InputSent += (type, finger) => sent.Add($"{type} {finger}");
        rig.Judge.NoteHit += (_, _, error) => errors.Add(error);
        player = new AutoPlayer(rig.Play.Fumen, inputer, rig.Play.Timer);
    }

    public void Dispose() => rig.Dispose();

    // The game's order: the automatic player first, at the notes' own times, then the judging note for now.
    private void RunTo(float to, float frame)
    {
        for (var t = rig.Now + frame; t <= to + 1e-6f; t += frame)
        {
            rig.Play.At(t);
            player.APUpdate();
            rig.Frame(t);
        }
    }

    [Theory]
    [InlineData(15)]
    [InlineData(60)]
    [InlineData(120)]
    public void EveryNoteIsHitAtItsOwnTimeWhateverTheFrameRate(int fps)
    {
        RunTo(5f, 1f / fps);

        Assert.Equal(7, rig.Judgements.Count);
        Assert.All(rig.Judgements, j => Assert.Equal(JudgeResultType.GREAT, j));
        Assert.All(errors, e => Assert.Equal(0f, e));
    }

    [Fact]
    public void AfterAStallEveryNoteDueIsPlayedInTheFirstFrameEachAtItsOwnTime()
    {
        //  four taps 0.125 s apart, all due when the first frame comes at 0.4
        rig.Play.At(0.4f);
        player.APUpdate();

        Assert.Equal(4, player.NextNoteId);
        Assert.Equal(["Tap 1", "Tap 1", "Tap 1", "Tap 1"], sent);
        Assert.Equal([0f, 0f, 0f, 0f], errors);
        Assert.Equal(0.4f, rig.Now);
    }

    [Fact]
    public void AHoldIsATapOnItsStartAHoldingOnEachMidAndEveryFrameBetweenAndAReleaseAtItsEnd()
    {
        RunTo(3f, 1f / 15f);

        var hold = sent.Skip(4).ToArray();
        Assert.Equal("Tap 1", hold[0]);
        Assert.Equal("Release 1", hold[^1]);
        Assert.All(hold[1..^1], s => Assert.Equal("Holding 1", s));

        // The mids are reached as their times pass, the last by the release.
        Assert.Equal(Enumerable.Repeat(NoteState.JUDGED_SUCCESS, 5), Enumerable.Range(4, 5).Select(rig.State));
    }

    [Fact]
    public void ItPlaysNothingWhileInputIsOff()
    {
        inputer.IsAcceptInput = false;

        RunTo(1f, 1f / 60f);

        Assert.Empty(sent);
        Assert.Equal(4, player.NextNoteId);
    }
}
