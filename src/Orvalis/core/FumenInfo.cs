namespace Orvalis.InGame;

/// <summary>Per measure: tempo, text after hold conversion and start node (one more node for the end).</summary>
public sealed class FumenInfo
{
    public FumenInfo(float[] measureBPMs, string[] fumenMeasureStrings, int[] nodeDestinations)
    {
        this.measureBPMs = measureBPMs;
        this.fumenMeasureStrings = fumenMeasureStrings;
        this.nodeDestinations = nodeDestinations;
    }

    public float[] measureBPMs { get; }

    public string[] fumenMeasureStrings { get; }

    public int[] nodeDestinations { get; }
}
