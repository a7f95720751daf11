using System.Globalization;
using System.Text;
using Orvalis.Platform;

namespace Orvalis.InGame;

/// <summary>
/// The plainest analysis there is: no beat is looked for; the music is charted on a fixed grid
/// of <see cref="BPM"/> from its first sample, EASY a tap on each half measure, HARD one on each
/// beat. It charts music with no beat to find, and keeps the tests of imports quick.
/// </summary>
public sealed class GridSongAnalyser : ISongAnalyser
{
    public const float BPM = 120f;

    private const string EASY_MEASURE = "1010,";
    private const string HARD_MEASURE = "1111,";

    public SongAnalysis Analyse(AudioClip music, IProgress<double>? progress, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        var measureSeconds = 240.0 / BPM;
        var measures = Math.Max(1, (int)Math.Floor((music.Length - FumenAnalyzer.MUSIC_PAST_LAST_MEASURE_SECONDS) / measureSeconds) - 1);
        var easy = Chart(EASY_MEASURE, measures);
        var hard = Chart(HARD_MEASURE, measures);
        progress?.Report(0.5);
        var easyLevel = Level(easy);
        var hardLevel = Level(hard);
        progress?.Report(1);
        return new SongAnalysis(BPM, 0, 0, HasBeat: false, easy, hard, easyLevel, hardLevel, BPM, 0f);
    }

    // A measure of rest to find the ring, then the grid.
    private static string Chart(string measure, int measures)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"#BPM {BPM}\n0,\n");
        for (var m = 1; m < measures; m++)
        {
            text.Append(measure).Append('\n');
        }

        return text.ToString();
    }

    private static int Level(string chart) =>
        DifficultyEstimator.Estimate(new FumenAnalyzer().Analyze(ChartSource.ForText(chart, BPM, 0f))).Level;
}
