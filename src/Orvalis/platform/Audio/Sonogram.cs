namespace Orvalis.Platform;

/// <summary>
/// A clip's level over time and frequency, for looking at a mix: columns of equal time, rows of
/// equal ratio of frequency from <see cref="HIGH_HZ"/> at the top to <see cref="LOW_HZ"/> at the
/// bottom, each cell the mean power of its row's bins in dB under a full-scale sine. A mean, not
/// the loudest bin: the air band's rows span a hundred bins, and the loudest of a hundred bins of
/// noise would read hiss 13 dB hotter than it is.
/// </summary>
public sealed class Sonogram
{
    /// <summary>5.9 Hz a bin at 48 kHz: a row at 30 Hz still falls on a bin of its own.</summary>
    public const int FRAME = 8192;

    public const double LOW_HZ = 30.0;
    public const double HIGH_HZ = 24000.0;

    /// <summary>What a cell with no energy at all reads.</summary>
    public const float FLOOR_DB = -200f;

    private readonly float[] levels;

    private Sonogram(float[] levels, int columns, int rows)
    {
        this.levels = levels;
        Columns = columns;
        Rows = rows;
    }

    public int Columns { get; }

    public int Rows { get; }

    /// <summary>The level of a cell in dB, 0 for a full-scale sine alone in its row.</summary>
    public float LevelDb(int column, int row) => levels[column * Rows + row];

    /// <summary>Where <paramref name="hz"/> lies among <paramref name="rows"/> rows: 0 at <see cref="HIGH_HZ"/>, rows - 1 at <see cref="LOW_HZ"/>.</summary>
    public static double RowOf(double hz, int rows) => (rows - 1) * (1.0 - Math.Log(hz / LOW_HZ) / Math.Log(HIGH_HZ / LOW_HZ));

    /// <summary>The frequency at (fractional) <paramref name="row"/>, the inverse of <see cref="RowOf"/>.</summary>
    public static double HzOf(double row, int rows) => LOW_HZ * Math.Pow(HIGH_HZ / LOW_HZ, 1.0 - row / (rows - 1));

    /// <summary>
    /// The spectrogram of the whole of <paramref name="clip"/>, both channels together, in columns of
    /// <paramref name="secondsPerColumn"/>, each from one Hann-windowed frame centred on it.
    /// </summary>
    public static Sonogram Of(AudioClip clip, int rows, double secondsPerColumn)
    {
        var columns = Math.Max(1, (int)Math.Ceiling(clip.Frames / (clip.Frequency * secondsPerColumn)));
        var levels = new float[columns * rows];
        var (first, last, between) = Bins(rows, clip.Frequency);
        var fft = new Fft(FRAME);
        var window = Fft.Hann(FRAME);
        var re = new double[FRAME];
        var im = new double[FRAME];
        var power = new double[FRAME / 2 + 1];
        var data = clip.Data;

        // A full-scale sine of amplitude 1, Hann-windowed, peaks at N/4 in its bin.
        var reference = FRAME / 4.0 * (FRAME / 4.0);
        for (var c = 0; c < columns; c++)
        {
            var centre = (int)((c + 0.5) * secondsPerColumn * clip.Frequency);
            for (var i = 0; i < FRAME; i++)
            {
                var frame = centre - FRAME / 2 + i;
                var inside = frame >= 0 && frame < clip.Frames && data.Length > 0;
                re[i] = inside ? 0.5 * (data[frame * AudioSystem.CHANNELS] + data[frame * AudioSystem.CHANNELS + 1]) * window[i] : 0.0;
                im[i] = 0.0;
            }

            fft.Forward(re, im);
            for (var k = 0; k < power.Length; k++)
            {
                power[k] = re[k] * re[k] + im[k] * im[k];
            }

            for (var r = 0; r < rows; r++)
            {
                double mean;
                if (first[r] < 0)
                {
                    // Finer than the bins: between the two the row's centre lies between.
                    var below = (int)between[r];
                    var share = between[r] - below;
                    mean = power[below] * (1 - share) + power[Math.Min(below + 1, FRAME / 2)] * share;
                }
                else
                {
                    var sum = 0.0;
                    for (var k = first[r]; k <= last[r]; k++)
                    {
                        sum += power[k];
                    }

                    mean = sum / (last[r] - first[r] + 1);
                }

                levels[c * rows + r] = mean > 0 ? (float)(10.0 * Math.Log10(mean / reference)) : FLOOR_DB;
            }
        }

        return new Sonogram(levels, columns, rows);
    }

    // The bins of each row: those whose centres lie within half a row of it; where the rows are
    // finer than the bins, none (-1), and where its centre lies between two bins instead.
    private static (int[] First, int[] Last, double[] Between) Bins(int rows, int rate)
    {
        var first = new int[rows];
        var last = new int[rows];
        var between = new double[rows];
        var binHz = rate / (double)FRAME;
        for (var r = 0; r < rows; r++)
        {
            var from = (int)Math.Ceiling(HzOf(r + 0.5, rows) / binHz);
            var to = Math.Min((int)Math.Floor(HzOf(r - 0.5, rows) / binHz), FRAME / 2);
            (first[r], last[r]) = to < from ? (-1, -1) : (from, to);
            between[r] = Math.Clamp(HzOf(r, rows) / binHz, 0, FRAME / 2);
        }

        return (first, last, between);
    }
}
