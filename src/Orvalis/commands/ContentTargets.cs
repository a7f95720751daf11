using System.Globalization;
using Orvalis.Select;

namespace Orvalis.Commands;

/// <summary>
/// What the game's own songs must measure up to, beyond being playable: long enough to be a song,
/// as loud as each other, mastered under full scale, no hiss in the air band, sections that differ
/// and EASY charts that do not repeat a handful of measures. An author's own song is held to none
/// of it unless asked: a short recording of theirs is no fault.
/// </summary>
public static class ContentTargets
{
    public const double MIN_SECONDS = 90.0;
    public const double MAX_SECONDS = 150.0;
    public const double MIN_INTEGRATED_LUFS = -14.0;
    public const double MAX_INTEGRATED_LUFS = -11.0;

    /// <summary>The builder masters to -1.0 dBFS; a tenth over leaves room for the 16-bit rounding.</summary>
    public const double MAX_SAMPLE_PEAK_DBFS = -0.9;

    /// <summary>The energy above 12 kHz over that from 4 to 12 kHz: hiss shows as air as strong as the presence band.</summary>
    public const double MAX_AIR_DB = -8.0;

    /// <summary>The loudest 8-bar span over the quietest: drops and breaks a listener hears as such.</summary>
    public const double MIN_SECTION_CONTRAST_DB = 6.0;

    public const int MIN_EASY_DISTINCT_MEASURES = 12;

    private static readonly Target[] SONG_TARGETS =
    [
        new("length", "s", MIN_SECONDS, MAX_SECONDS, f => f.Seconds),
        new("integrated loudness", "LUFS", MIN_INTEGRATED_LUFS, MAX_INTEGRATED_LUFS, f => f.IntegratedLufs),
        new("sample peak", "dBFS", double.NegativeInfinity, MAX_SAMPLE_PEAK_DBFS, f => f.SamplePeakDbfs),
        new("energy above 12 kHz against 4-12 kHz", "dB", double.NegativeInfinity, MAX_AIR_DB, f => f.HighBandDb),
        new("8-bar contrast", "dB", MIN_SECTION_CONTRAST_DB, double.PositiveInfinity, f => f.SectionContrastDb),
    ];

    /// <summary>
    /// One <see cref="ContentCheck.CHECK_TARGET"/> problem per target the song misses. The music's are
    /// told with <paramref name="musicDifficulty"/>, as the music's other problems are; a chart's with its own.
    /// </summary>
    public static List<ContentProblem> Check(SongFigures figures, Difficulty musicDifficulty)
    {
        var problems = new List<ContentProblem>();
        foreach (var target in SONG_TARGETS)
        {
            var value = target.Measure(figures);
            if (!target.Holds(value))
            {
                problems.Add(Problem(figures.Song, musicDifficulty, target.Miss(value)));
            }
        }

        if (figures.Chart(Difficulty.EASY) is { } easy && easy.DistinctMeasures < MIN_EASY_DISTINCT_MEASURES)
        {
            problems.Add(Problem(figures.Song, Difficulty.EASY, string.Create(CultureInfo.InvariantCulture,
                $"distinct measures {easy.DistinctMeasures} misses the target of at least {MIN_EASY_DISTINCT_MEASURES}")));
        }

        return problems;
    }

    private static ContentProblem Problem(int song, Difficulty difficulty, string message) =>
        new(song, difficulty, 0, 0, ContentCheck.CHECK_TARGET, message);

    private sealed record Target(string Figure, string Unit, double Min, double Max, Func<SongFigures, double> Measure)
    {
        // NaN (nothing to measure) holds no target.
        public bool Holds(double value) => value >= Min && value <= Max;

        public string Miss(double value)
        {
            var range = double.IsNegativeInfinity(Min) ? $"at most {Number(Max)} {Unit}"
                : double.IsPositiveInfinity(Max) ? $"at least {Number(Min)} {Unit}"
                : $"{Number(Min)} to {Number(Max)} {Unit}";
            return $"{Figure} {SongFigures.Cell(value)} {Unit} misses the target of {range}";
        }

        private static string Number(double value) => value.ToString("0.##", CultureInfo.InvariantCulture);
    }
}
