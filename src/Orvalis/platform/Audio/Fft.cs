/*
 * Computes a discrete Fourier transform by putting the input in bit-reversed order, then merging
 * ever longer sub-transforms. The constructor fills the tables, which Forward only reads,
 * overwriting the caller's spans with the result. Hann uses no instance state.
 */
namespace Orvalis.Platform;

/// <summary>An in-place radix-2 complex FFT of one fixed size, its tables made once.</summary>
public sealed class Fft
{
    private readonly int[] reversed;
    private readonly double[] cos;
    private readonly double[] sin;

    public Fft(int size)
    {
        // Clearing the lowest set bit leaves zero only for a power of two: 8 & 7 is 0, but 6 & 5
        // is 4.
        if (size < 2 || (size & (size - 1)) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "The size of an FFT is a power of two.");
        }

        Size = size;
        reversed = new int[size];
        var bits = System.Numerics.BitOperations.Log2((uint)size);
        for (var i = 0; i < size; i++)
        {
            var r = 0;
            for (var b = 0; b < bits; b++)
            {
                // Bit b moves to its mirrored place: at size 8, 3 (011) becomes 6 (110).
                r |= ((i >> b) & 1) << (bits - 1 - b);
            }

            reversed[i] = r;
        }

        cos = new double[size / 2];
        sin = new double[size / 2];
        for (var i = 0; i < size / 2; i++)
        {
            // Half a turn is enough, as the butterflies get the other half by subtracting.
            cos[i] = Math.Cos(2 * Math.PI * i / size);
            sin[i] = -Math.Sin(2 * Math.PI * i / size);
        }
    }

    public int Size { get; }

    /// <summary>A periodic Hann window of <paramref name="size"/> samples, the frames' taper before a transform.</summary>
    public static double[] Hann(int size)
    {
        var window = new double[size];
        for (var i = 0; i < size; i++)
        {
            // Dividing by size, not size - 1, keeps it periodic: size 4 gives 0, 0.5, 1, 0.5.
            window[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / size);
        }

        return window;
    }

    /// <summary>Transforms <paramref name="re"/> and <paramref name="im"/> (each <see cref="Size"/> long) in place.</summary>
    public void Forward(Span<double> re, Span<double> im)
    {
        var n = Size;
        for (var i = 0; i < n; i++)
        {
            var j = reversed[i];
            // Swaps each pair once; a second swap would undo the first.
            if (j > i)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }

        for (var length = 2; length <= n; length <<= 1)
        {
            var half = length >> 1;
            // Shorter merges skip through the table: n = 8 and length = 4 read entries 0 and 2.
            var stride = n / length;
            for (var start = 0; start < n; start += length)
            {
                for (var k = 0; k < half; k++)
                {
                    var wr = cos[k * stride];
                    var wi = sin[k * stride];
                    var a = start + k;
                    var b = a + half;
                    var tr = re[b] * wr - im[b] * wi;
                    var ti = re[b] * wi + im[b] * wr;
                    // The b half is written first because it needs the old a values. Nothing
                    // divides by n, so a constant 1 gives n in bin 0.
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                }
            }
        }
    }
}
