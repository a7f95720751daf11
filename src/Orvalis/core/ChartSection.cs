using System.Globalization;

namespace Orvalis.InGame;

/// <summary>
/// Chart measures <see cref="From"/> to <see cref="To"/> (counted from 0 after the lead-in, as the
/// chart check and a play's analysis count them) practised on their own: the play counts in from
/// the measure before, judges, scores and counts only the notes of these measures, and ends after
/// the last of them. It counts nowhere, like a play at another rate.
/// </summary>
public readonly record struct ChartSection(int From, int To)
{
    /// <summary>A section's last measure when it runs to the chart's end, whichever that is.</summary>
    public const int TO_END = int.MaxValue;

    /// <summary>The section with a last measure of <see cref="TO_END"/> made the chart's last.</summary>
    public ChartSection In(int chartMeasures) => To == TO_END ? this with { To = chartMeasures - 1 } : this;

    /// <summary>
    /// Why this section cannot be played of a chart of <paramref name="chartMeasures"/> measures, or
    /// null when it can (its notes are looked at once it is cut).
    /// </summary>
    public string? ProblemIn(int chartMeasures)
    {
        var inv = CultureInfo.InvariantCulture;
        if (From < 0 || To < 0)
        {
            return string.Create(inv, $"measures are counted from 0, not {Math.Min(From, To)}");
        }

        if (Math.Max(From, To) >= chartMeasures)
        {
            return string.Create(inv, $"the chart has measures 0 to {chartMeasures - 1}; measure {Math.Max(From, To)} is not one of them");
        }

        return From > To ? string.Create(inv, $"the section's first measure {From} comes after its last {To}") : null;
    }

    /// <summary>The refusal of a section with no note in it.</summary>
    public string NoNotesProblem =>
        string.Create(CultureInfo.InvariantCulture, $"measures {From} to {To} have no note to play (a hold that runs past the section's edge is left out)");

    /// <summary>
    /// The chart record with every measure outside the section emptied and those after it dropped,
    /// so every time stays what it was and the play ends with the section; a hold that crosses the
    /// section's edge is left out whole, since only part of it could be played.
    /// </summary>
    public FumenInfo Cut(FumenInfo whole)
    {
        var first = From + FumenAnalyzer.LEAD_IN_MEASURES;
        var last = To + FumenAnalyzer.LEAD_IN_MEASURES;
        var texts = new char[last + 1][];
        var isHolding = false;
        var isHoldFromBefore = false;
        var (holdMeasure, holdSlot) = (-1, -1);
        for (var m = 0; m <= last; m++)
        {
            var text = texts[m] = whole.fumenMeasureStrings[m].ToCharArray();
            for (var j = 0; j < text.Length - 1; j++)
            {
                var c = (NoteType)text[j];
                if (c == NoteType.HOLD_START)
                {
                    isHolding = true;
                    isHoldFromBefore = m < first;
                    (holdMeasure, holdSlot) = (m, j);
                }

                if (m < first || (isHolding && isHoldFromBefore))
                {
                    text[j] = (char)NoteType.EMPTY;
                }

                if (c == NoteType.HOLD_END)
                {
                    isHolding = false;
                }
            }
        }

        // A hold still held when the section ends goes too, from its start on.
        if (isHolding && !isHoldFromBefore)
        {
            for (var m = holdMeasure; m <= last; m++)
            {
                var text = texts[m];
                for (var j = m == holdMeasure ? holdSlot : 0; j < text.Length - 1; j++)
                {
                    text[j] = (char)NoteType.EMPTY;
                }
            }
        }

        var measures = new string[last + 1];
        for (var m = 0; m <= last; m++)
        {
            measures[m] = new string(texts[m]);
        }

        return new FumenInfo(whole.measureBPMs[..(last + 1)], measures, whole.nodeDestinations[..(last + 2)]);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{From}..{To}");
}
