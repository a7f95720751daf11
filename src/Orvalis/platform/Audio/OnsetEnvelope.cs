namespace Orvalis.Platform;

/// <summary>
/// What <see cref="OnsetDetector"/> hears in a clip: where each sound starts and how hard it
/// struck, and the spectral flux the onsets were picked from, one value a frame.
/// </summary>
/// <param name="Onsets">Onset times in seconds from the start of the audio, in order.</param>
/// <param name="Strengths">The flux at each onset's peak, in the flux's own units: a loud attack over many bins scores high.</param>
/// <param name="Flux">How much louder each frame is than its neighbourhood a little earlier, summed over the bins.</param>
/// <param name="FramesPerSecond">Flux frames a second.</param>
/// <param name="FrameZeroSeconds">The time of the centre of flux frame 0, in seconds (before the audio's start).</param>
public sealed record OnsetEnvelope(double[] Onsets, double[] Strengths, double[] Flux, double FramesPerSecond, double FrameZeroSeconds)
{
    // A loud attack: the strength most onsets stay under, so one huge hit does not make the rest nothing.
    private const double LOUD_PERCENTILE = 0.95;

    /// <summary>
    /// Each onset's strength as a share (0 to 1) of a loud attack of the same audio (the 95th
    /// percentile of the strengths), so shares mean the same in quiet and loud music.
    /// </summary>
    public double[] StrengthShares()
    {
        if (Strengths.Length == 0)
        {
            return [];
        }

        var sorted = (double[])Strengths.Clone();
        Array.Sort(sorted);
        var loud = sorted[(int)Math.Min(sorted.Length - 1, Math.Floor(LOUD_PERCENTILE * sorted.Length))];
        var shares = new double[Strengths.Length];
        for (var i = 0; i < shares.Length; i++)
        {
            shares[i] = loud > 0 ? Math.Min(1.0, Strengths[i] / loud) : 1.0;
        }

        return shares;
    }

    /// <summary>The time of the centre of flux frame <paramref name="frame"/>, in seconds.</summary>
    public double FrameSeconds(int frame) => FrameZeroSeconds + frame / FramesPerSecond;
}
