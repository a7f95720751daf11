using Orvalis.Commands;

namespace Orvalis.Tests.Commands;

/// <summary>A chart's distinct measures are its measure texts as the analyser cuts them, each counted once.</summary>
public sealed class ChartFiguresTests
{
    [Theory]
    [InlineData(1, "1000,\n1000,\n\n1000,\n")]
    [InlineData(2, "# intro\n1000,\n#BPM 140\n1010,\n# 1010,\n")]
    [InlineData(1, "#DELAY 0.5\n1000,\n#CROSS_CW\n1000,\n")]
    [InlineData(2, "1000,\r\n1010,\r\n1000,\r\n")]
    // A measure written over two lines is the one text they make together.
    [InlineData(1, "10\n00,\n1000,\n")]
    // As written: a hold and its filled-in form are different texts, and so are two spellings of a rest.
    [InlineData(4, "3004,\n3224,\n0,\n0000,\n")]
    [InlineData(0, "#BPM 120\n# nothing yet\n")]
    public void DistinctMeasuresAreTheDifferentMeasureTextsAsWritten(int expected, string chart)
    {
        Assert.Equal(expected, ChartFigures.DistinctMeasuresOf(chart));
    }
}
