namespace Orvalis.ContentBuilder;

/// <summary>
/// A stereo buffer a group of voices writes into (drums, bass, chords, lead), so that each group
/// can go through effects of its own before the buses are summed into the mix.
/// </summary>
internal sealed class Bus(int frames)
{
    public readonly int Frames = frames;
    public readonly float[] Left = new float[frames];
    public readonly float[] Right = new float[frames];

    public void Add(int at, double left, double right)
    {
        Left[at] += (float)left;
        Right[at] += (float)right;
    }

    /// <summary>A centred (mono) sample, as the lead voices write.</summary>
    public void Add(int at, double value) => Add(at, value, value);
}
