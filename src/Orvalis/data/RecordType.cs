namespace Orvalis.Data;

/// <summary>Which recorded play of a difficulty a grade column holds.</summary>
public enum RecordType
{
    Best = 0,
    Worst = 1,
}
