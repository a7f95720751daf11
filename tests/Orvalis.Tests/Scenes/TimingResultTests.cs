using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Tests.Core;

namespace Orvalis.Tests.Scenes;

/// <summary>The result panel's timing after a play by hand, and its mean taken as the device's sound latency.</summary>
public sealed class TimingResultTests
{
    // Ten hits: enough, and the scripted hand keeps them steady, for the mean to become the latency.
    private const string CHART = "1000100020001000,\n1000100010001000,\n3000000040000000,\n";

    // Six hits: the mean is shown but is too thin to move the latency by.
    private const string FEW_HITS = "1000100020001000,\n3000000040000000,\n";

    private static GameSceneRig PlayedByHand(string chart, float lateSeconds)
    {
        var play = GameSceneRig.Chart(chart).UntilPlaying();

        // Played on a device set 12 ms late, as if read from its stored latency.
        play.Clock.SetLatencies(12f, 0f);
        var player = new ScriptedPlayer(play.Driver.fumenData!, lateSeconds);
        play.Until(() =>
        {
            player.BeforeFrame(play.Clock.AudioOffsettedTime + (1f / 60f), play.Test.Input);
            return play.Driver.gradeManager.gradePanel.ActiveSelf;
        }, "the play did not reach its result");
        return play;
    }

    [Fact]
    public void APlayByHandShowsItsTimingAndItsMeanBecomesTheLatencyOfTheDeviceItWasHeardOn()
    {
        using var play = PlayedByHand(CHART, 0.03f);

        var analysis = play.Driver.analysis!;
        var view = play.Driver.gradeManager.timingView;
        Assert.Equal(play.Driver.gameScoreModel!.scoreNotesCount, analysis.Hits);
        Assert.Equal(0, analysis.Early);
        Assert.Contains(TimingAnalysisView.Mean(analysis.MeanMs!.Value), view.summaryText.Text, StringComparison.Ordinal);
        Assert.Equal(analysis.Histogram.ToArray(), view.histogram.Bins.ToArray());
        Assert.Equal(["タップ  " + DeviceText.Latency(MathF.Round(analysis.KindMeanMs(NoteType.TAP)!.Value)), "フリック  " + DeviceText.Latency(MathF.Round(analysis.KindMeanMs(NoteType.FLICK)!.Value))], view.kindTexts.Take(2).Select(t => t.Text));
        var idleNode = Enumerable.Range(0, view.nodeTexts.Length).First(n => analysis.NodeHits(n) == 0);
        Assert.Equal(TimingAnalysisView.NO_MEAN, view.nodeTexts[idleNode].Text);

        // Late by the mean on a device 12 ms late: the device is that much later than it was set.
        Assert.True(view.useMeanButton.GameObject.ActiveInHierarchy);
        Assert.Equal("", view.whyNotText.Text);
        view.useMeanButton.Click();
        // The engine's headless output is the device here.
        var latency = TimingStore.Load().For(AudioSettings.OutputDeviceName).audioOffset;
        Assert.Equal(MathF.Round(12f + analysis.MeanMs.Value), latency);
        Assert.False(view.useMeanButton.Interactable);
        Assert.Contains(DeviceText.Latency(latency), view.useMeanText.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void TheAutomaticPlayersResultOffersNoLatencyFromItsMean()
    {
        using var rig = GameSceneRig.Chart(CHART, autoPlay: true).UntilResult();

        Assert.False(rig.Driver.gradeManager.timingView.useMeanButton.GameObject.ActiveSelf);
        Assert.True(rig.Driver.gradeManager.timingView.GameObject.ActiveSelf);
    }

    [Fact]
    public void APlayByHandWithTooFewHitsSaysWhyItsMeanIsNotOffered()
    {
        using var play = PlayedByHand(FEW_HITS, 0.03f);

        var view = play.Driver.gradeManager.timingView;
        Assert.Equal(6, play.Driver.analysis!.Hits);
        Assert.False(view.useMeanButton.GameObject.ActiveSelf);
        Assert.Equal(TimingAnalysisView.WhyNot(CalibrationRefusal.TooFewTaps, english: false), view.whyNotText.Text);

        // Nothing reaches the device's latency, even by a press the panel did not offer.
        play.Driver.OnUseMeanAsLatency();
        Assert.Equal(0f, TimingStore.Load().For(AudioSettings.OutputDeviceName).audioOffset);
    }

    // The mean is offered by the tap calibration's own rule: the hits it counts and how far they scatter.
    [Theory]
    [InlineData(7, 10f, "ヒットが8回未満のため使えません", "Needs at least 8 hits")]
    [InlineData(7, 30.1f, "ヒットが8回未満のため使えません", "Needs at least 8 hits")]
    [InlineData(8, 10f, "", "")]
    [InlineData(8, 30f, "", "")]
    [InlineData(8, 30.1f, "ばらつきが30 msを超えるため使えません", "Spread over 30 ms: too uneven to use")]
    [InlineData(40, 115f, "ばらつきが30 msを超えるため使えません", "Spread over 30 ms: too uneven to use")]
    public void TheMeanIsOfferedOnlyForEnoughSteadyHits(int hits, float spreadMs, string whyNotJp, string whyNotEn)
    {
        var refusal = TapCalibration.Refusal(hits, spreadMs);

        Assert.Equal(whyNotJp, TimingAnalysisView.WhyNot(refusal, english: false));
        Assert.Equal(whyNotEn, TimingAnalysisView.WhyNot(refusal, english: true));
    }
}
