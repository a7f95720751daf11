using System.Globalization;
using System.Text;
using System.Text.Json;
using Orvalis.Platform;
using Orvalis.Select;

namespace Orvalis.Commands;

/// <summary>
/// A song's music in numbers, so a change to its instruments, arrangement or mix can be measured:
/// its length, loudness, loudness range, sample and true peak, how much air sits above 12 kHz against the
/// presence band under it, how the lows, mids and highs share the whole, and how far apart its
/// loudest and quietest 8-bar stretches are; beside them its charts' figures (<see cref="ChartFigures"/>).
/// </summary>
public sealed record SongFigures(
    int Song,
    double Seconds,
    double IntegratedLufs,
    double RangeLu,
    double SamplePeakDbfs,
    double TruePeakDbtp,
    double HighBandDb,
    double LowShareDb,
    double MidShareDb,
    double HighShareDb,
    double SectionContrastDb)
{
    public const int BEATS_PER_BAR = 4;
    public const int SECTION_BARS = 8;
    public const double LOW_MID_HZ = 200.0;
    public const double MID_HIGH_HZ = 4000.0;
    public const double AIR_HZ = 12000.0;

    private static readonly string[] COLUMNS = ["song", "length s", "LUFS", "LRA LU", "peak dBFS", "true peak dBTP", ">12k/4-12k dB", "<200 dB", "200-4k dB", ">4k dB", "8-bar dB",
        "EASY distinct", "EASY lv/est", "HARD distinct", "HARD lv/est"];

    private static readonly Difficulty[] CHART_COLUMNS = [Difficulty.EASY, Difficulty.HARD];

    /// <summary>The song's charts by difficulty, as the catalogue lists them; none until <see cref="WithCharts"/>.</summary>
    public IReadOnlyList<ChartFigures> Charts { get; init; } = [];

    /// <summary>These figures with the charts' beside them.</summary>
    public SongFigures WithCharts(IReadOnlyList<ChartFigures> charts) => this with { Charts = charts };

    /// <summary>The figures of the chart of <paramref name="difficulty"/>; none when the song has no such chart.</summary>
    public ChartFigures? Chart(Difficulty difficulty)
    {
        foreach (var chart in Charts)
        {
            if (chart.Difficulty == difficulty)
            {
                return chart;
            }
        }

        return null;
    }

    /// <summary>The figures of <paramref name="music"/>, its bars counted at <paramref name="bpm"/> from <paramref name="offsetSeconds"/>.</summary>
    public static SongFigures Measure(int song, AudioClip music, double bpm, double offsetSeconds)
    {
        var loudness = Loudness.Measure(music);
        var peaks = Peaks.Measure(music);
        var bands = BandEnergy.Of(music);
        var sectionSeconds = bpm > 0 ? SECTION_BARS * BEATS_PER_BAR * 60.0 / bpm : double.PositiveInfinity;
        return new SongFigures(
            song,
            music.Frames / (double)music.Frequency,
            loudness.IntegratedLufs,
            loudness.RangeLu,
            peaks.SampleDbfs,
            peaks.TrueDbtp,
            bands.RatioDb(AIR_HZ, double.PositiveInfinity, MID_HIGH_HZ, AIR_HZ),
            bands.ShareDb(0, LOW_MID_HZ),
            bands.ShareDb(LOW_MID_HZ, MID_HIGH_HZ),
            bands.ShareDb(MID_HIGH_HZ, double.PositiveInfinity),
            double.IsFinite(sectionSeconds) ? SectionLevels.ContrastDb(music, offsetSeconds, sectionSeconds) : 0);
    }

    private double[] Values => [Seconds, IntegratedLufs, RangeLu, SamplePeakDbfs, TruePeakDbtp, HighBandDb, LowShareDb, MidShareDb, HighShareDb, SectionContrastDb];

    /// <summary>A header and a row per song, the columns right-aligned, one decimal each.</summary>
    public static string Table(IEnumerable<SongFigures> songs)
    {
        var widths = Array.ConvertAll(COLUMNS, c => Math.Max(c.Length, 6));
        var text = new StringBuilder();
        Row(text, widths, COLUMNS);
        foreach (var song in songs)
        {
            var values = song.Values;
            var cells = new string[COLUMNS.Length];
            cells[0] = song.Song.ToString(CultureInfo.InvariantCulture);
            for (var i = 0; i < values.Length; i++)
            {
                cells[i + 1] = Cell(values[i]);
            }

            for (var c = 0; c < CHART_COLUMNS.Length; c++)
            {
                var chart = song.Chart(CHART_COLUMNS[c]);
                cells[values.Length + 1 + 2 * c] = chart?.DistinctMeasures.ToString(CultureInfo.InvariantCulture) ?? "-";
                cells[values.Length + 2 + 2 * c] = chart?.LevelCell ?? "-";
            }

            Row(text, widths, cells);
        }

        return text.ToString();
    }

    /// <summary>
    /// An array of one object per song: <c>song</c>, then each figure rounded to 0.01, null where it has
    /// no value, then <c>charts</c>, an object per chart with <c>difficulty</c>, <c>distinctMeasures</c>,
    /// <c>level</c> and <c>estimate</c>.
    /// </summary>
    public static string Json(IEnumerable<SongFigures> songs)
    {
        return CommandJson.Write(json =>
        {
            json.WriteStartArray();
            foreach (var song in songs)
            {
                json.WriteStartObject();
                json.WriteNumber("song", song.Song);
                Number(json, "seconds", song.Seconds);
                Number(json, "integratedLufs", song.IntegratedLufs);
                Number(json, "rangeLu", song.RangeLu);
                Number(json, "samplePeakDbfs", song.SamplePeakDbfs);
                Number(json, "truePeakDbtp", song.TruePeakDbtp);
                Number(json, "highBandDb", song.HighBandDb);
                Number(json, "lowShareDb", song.LowShareDb);
                Number(json, "midShareDb", song.MidShareDb);
                Number(json, "highShareDb", song.HighShareDb);
                Number(json, "sectionContrastDb", song.SectionContrastDb);
                json.WriteStartArray("charts");
                foreach (var chart in song.Charts)
                {
                    json.WriteStartObject();
                    json.WriteString("difficulty", chart.Difficulty.ToString());
                    json.WriteNumber("distinctMeasures", chart.DistinctMeasures);
                    json.WriteNumber("level", chart.Level);
                    Number(json, "estimate", chart.Estimate ?? double.NaN);
                    json.WriteEndObject();
                }

                json.WriteEndArray();
                json.WriteEndObject();
            }

            json.WriteEndArray();
        });
    }

    private static void Number(Utf8JsonWriter json, string name, double value)
    {
        if (double.IsFinite(value))
        {
            json.WriteNumber(name, Math.Round(value, 2));
        }
        else
        {
            json.WriteNull(name);
        }
    }

    /// <summary>A figure as the table shows it: one decimal, "-inf", or "-" where there is nothing to measure.</summary>
    public static string Cell(double value) => value switch
    {
        double.NegativeInfinity => "-inf",
        double.PositiveInfinity => "inf",
        double.NaN => "-",
        _ => value.ToString("0.0", CultureInfo.InvariantCulture),
    };

    private static void Row(StringBuilder text, int[] widths, string[] cells)
    {
        for (var i = 0; i < cells.Length; i++)
        {
            text.Append(i == 0 ? "" : "  ").Append(cells[i].PadLeft(widths[i]));
        }

        text.AppendLine();
    }
}
