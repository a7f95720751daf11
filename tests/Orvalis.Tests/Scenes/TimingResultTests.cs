using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Tests.Core;

namespace Orvalis.Tests.Scenes;

/// <summary>The result panel's timing after a play by hand, and its mean taken as the device's sound latency.</summary>
public sealed class TimingResultTests
{
    private const string CHART = "1000100020001000,\n3000000040000000,\n";

    [Fact]
    public void APlayByHandShowsItsTimingAndItsMeanBecomesTheLatencyOfTheDeviceItWasHeardOn()
    {
        using var play = GameSceneRig.Chart(CHART).UntilPlaying();

        // Played on a device set 12 ms late, as if read from its stored latency.
        play.Clock.SetLatencies(12f, 0f);
        var player = new ScriptedPlayer(play.Driver.fumenData!, 0.03f);
        play.Until(() =>
        {
            player.BeforeFrame(play.Clock.AudioOffsettedTime + (1f / 60f), play.Test.Input);
            return play.Driver.gradeManager.gradePanel.ActiveSelf;
        }, "the play did not reach its result");

        var analysis = play.Driver.analysis!;
        var view = play.Driver.gradeManager.timingView;
        Assert.Equal(play.Driver.gameScoreModel!.scoreNotesCount, analysis.Hits);
        Assert.Equal(0, analysis.Early);
        Assert.Contains(TimingAnalysisView.Mean(analysis.MeanMs!.Value), view.summaryText.Text, StringComparison.Ordinal);
        Assert.Equal(analysis.Histogram.ToArray(), view.histogram.Bins.ToArray());
        Assert.Equal(["タップ  " + DeviceText.Latency(MathF.Round(analysis.KindMeanMs(NoteType.TAP)!.Value)), "フリック  " + DeviceText.Latency(MathF.Round(analysis.KindMeanMs(NoteType.FLICK)!.Value))], view.kindTexts.Take(2).Select(t => t.Text));
        Assert.Equal(TimingAnalysisView.NO_MEAN, view.nodeTexts[3].Text);

        // Late by the mean on a device 12 ms late: the device is that much later than it was set.
        Assert.True(view.useMeanButton.GameObject.ActiveInHierarchy);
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
}
