/*
 * Walks the output frames, maps each one back to a fractional source position and blends the four
 * source frames around it, one channel at a time. Sample holds the first and last frames past the
 * ends, so the blend needs no special case there.
 */
namespace Orvalis.Platform;

/// <summary>Changes the rate of interleaved stereo by cubic (Catmull-Rom) interpolation.</summary>
internal static class Resampler
{
    public static float[] Stereo(float[] source, int fromRate, int toRate)
    {
        var sourceFrames = source.Length / 2;
        if (sourceFrames == 0)
        {
            return [];
        }

        // The product is taken as long because frames times rate soon exceeds int. 441 frames from
        // 44100 to 48000 give 480.
        var frames = (int)((long)sourceFrames * toRate / fromRate);
        var result = new float[frames * 2];
        var step = (double)fromRate / toRate;
        for (var f = 0; f < frames; f++)
        {
            // Multiplying afresh for each frame keeps rounding errors from adding up, as a running
            // sum would.
            var at = f * step;
            var i = (int)at;
            var t = (float)(at - i);
            for (var c = 0; c < 2; c++)
            {
                var p0 = Sample(source, sourceFrames, i - 1, c);
                var p1 = Sample(source, sourceFrames, i, c);
                var p2 = Sample(source, sourceFrames, i + 1, c);
                var p3 = Sample(source, sourceFrames, i + 2, c);
                result[f * 2 + c] = CatmullRom(p0, p1, p2, p3, t);
            }
        }

        return result;
    }

    private static float Sample(float[] source, int frames, int frame, int channel) =>
        source[Math.Clamp(frame, 0, frames - 1) * 2 + channel];

    private static float CatmullRom(float p0, float p1, float p2, float p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        // Yields p1 at t = 0 and p2 at t = 1, so neighbouring segments meet.
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
