using System.Globalization;
using Orvalis.Data;
using Orvalis.Platform;

namespace Orvalis.InGame;

/// <summary>
/// The result panel's word on the play's timing: early and late counts, the mean and spread of the
/// error, its histogram, the mean error at each node of the ring and for each kind of note, and a
/// button that takes the mean as the sound latency of the device the play was heard on.
/// </summary>
public sealed class TimingAnalysisView : Component
{
    /// <summary>{0} early, {1} late, {2} the mean, {3} the spread.</summary>
    public const string SUMMARY_JP = "早い {0}・遅い {1}   平均 {2}   ばらつき {3}";

    /// <summary>{0} early, {1} late, {2} the mean, {3} the spread.</summary>
    public const string SUMMARY_EN = "Early {0} · Late {1}   mean {2}   spread {3}";

    public const string NO_HITS_JP = "ヒットがありません";
    public const string NO_HITS_EN = "No hits";

    /// <summary>A mean in milliseconds, signed, to a tenth.</summary>
    public const string MEAN_FORMAT = "{0:+0.0;-0.0;0.0} ms";

    public const string SPREAD_FORMAT = "{0:0.0} ms";

    /// <summary>A node's or a kind's mean: whole milliseconds, signed; a dash where there were no hits.</summary>
    public const string NO_MEAN = "–";

    public static readonly string[] KIND_NAMES_JP = ["タップ", "フリック", "ホールド始点", "ホールド終点"];
    public static readonly string[] KIND_NAMES_EN = ["Tap", "Flick", "Hold start", "Hold end"];

    public const string USE_MEAN_JP = "平均を音の遅延に";
    public const string USE_MEAN_EN = "Use mean as latency";

    /// <summary>{0} the new latency, {1} the device.</summary>
    public const string USED_MEAN_JP = "音の遅延を {0} にしました（{1}）";

    /// <summary>{0} the new latency, {1} the device.</summary>
    public const string USED_MEAN_EN = "Sound latency now {0} ({1})";

    /// <summary>Why the mean is not offered: {0} the hits it needs.</summary>
    public const string TOO_FEW_HITS_JP = "ヒットが{0}回未満のため使えません";

    /// <summary>Why the mean is not offered: {0} the hits it needs.</summary>
    public const string TOO_FEW_HITS_EN = "Needs at least {0} hits";

    /// <summary>Why the mean is not offered: {0} the widest spread it takes, in milliseconds.</summary>
    public const string TOO_SCATTERED_JP = "ばらつきが{0} msを超えるため使えません";

    /// <summary>Why the mean is not offered: {0} the widest spread it takes, in milliseconds.</summary>
    public const string TOO_SCATTERED_EN = "Spread over {0} ms: too uneven to use";

    public Label summaryText = null!;
    public TimingHistogram histogram = null!;
    public TimingRing ring = null!;

    /// <summary>The mean beside each node, by node.</summary>
    public Label[] nodeTexts = [];

    /// <summary>"kind  mean" for each of <see cref="PlayAnalysis.KINDS"/>.</summary>
    public Label[] kindTexts = [];

    public Button useMeanButton = null!;
    public Label useMeanText = null!;

    /// <summary>In the button's place when the mean is not offered: why not.</summary>
    public Label whyNotText = null!;

    /// <summary>Pressed "use mean as latency"; the game sets it and says what it set through <see cref="ShowMeanUsed"/>.</summary>
    public Action? onUseMean;

    /// <summary>The button's press, wired when the panel is built: it may come in the very frame the panel shows.</summary>
    public void UseMean() => onUseMean?.Invoke();

    /// <summary>
    /// Shows <paramref name="analysis"/>; the mean can become the latency only when <paramref name="canUseMean"/>
    /// and the hits were enough and steady enough, and otherwise the panel says which they were not.
    /// </summary>
    public void Show(PlayAnalysis analysis, bool canUseMean)
    {
        var english = GameSetting.IsEnglish;
        summaryText.Text = analysis.MeanMs is { } mean
            ? string.Format(CultureInfo.InvariantCulture, english ? SUMMARY_EN : SUMMARY_JP, analysis.Early, analysis.Late, Mean(mean), Spread(analysis.SpreadMs!.Value))
            : english ? NO_HITS_EN : NO_HITS_JP;
        histogram.Show(analysis.Histogram);
        ring.Show(analysis);
        for (var node = 0; node < nodeTexts.Length; node++)
        {
            nodeTexts[node].Text = WholeMean(analysis.NodeMeanMs(node));
        }

        var names = english ? KIND_NAMES_EN : KIND_NAMES_JP;
        for (var k = 0; k < kindTexts.Length; k++)
        {
            kindTexts[k].Text = names[k] + "  " + WholeMean(analysis.KindMeanMs(PlayAnalysis.KINDS[k]));
        }

        // A play with no hits, or one not the player's own, has nothing to say about the latency.
        var considered = canUseMean && analysis.MeanMs is not null;
        useMeanButton.GameObject.SetActive(considered && analysis.MeanRefusal == CalibrationRefusal.None);
        useMeanButton.Interactable = true;
        useMeanText.Text = "";
        whyNotText.Text = considered ? WhyNot(analysis.MeanRefusal, english) : "";
    }

    /// <summary>Says which latency the mean set, on which device; the button has done its work.</summary>
    public void ShowMeanUsed(float latencyMs, string device)
    {
        useMeanButton.Interactable = false;
        useMeanText.Text = string.Format(CultureInfo.InvariantCulture, GameSetting.IsEnglish ? USED_MEAN_EN : USED_MEAN_JP, DeviceText.Latency(latencyMs), DeviceText.ShortName(device));
    }

    /// <summary>Why a mean refused by <paramref name="refusal"/> is not offered; empty when it is.</summary>
    public static string WhyNot(CalibrationRefusal refusal, bool english) => refusal switch
    {
        CalibrationRefusal.TooFewTaps => string.Format(CultureInfo.InvariantCulture, english ? TOO_FEW_HITS_EN : TOO_FEW_HITS_JP, TapCalibration.MIN_TAPS),
        CalibrationRefusal.TooScattered => string.Format(CultureInfo.InvariantCulture, english ? TOO_SCATTERED_EN : TOO_SCATTERED_JP, TapCalibration.MAX_SPREAD_MS),
        _ => "",
    };

    public static string Mean(float ms) => string.Format(CultureInfo.InvariantCulture, MEAN_FORMAT, ms);

    public static string Spread(float ms) => string.Format(CultureInfo.InvariantCulture, SPREAD_FORMAT, ms);

    private static string WholeMean(float? ms) => ms is { } value ? DeviceText.Latency(MathF.Round(value)) : NO_MEAN;
}
