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
    /// <summary>The time of the centre of flux frame <paramref name="frame"/>, in seconds.</summary>
    public double FrameSeconds(int frame) => FrameZeroSeconds + frame / FramesPerSecond;
}
