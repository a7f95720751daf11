namespace Orvalis.InGame;

/// <summary>A chart slot's kind; each value is the code of its character in the chart text.</summary>
public enum NoteType
{
    EMPTY = '0',
    TAP = '1',
    FLICK = '2',
    HOLD_START = '3',
    HOLD_END = '4',
    HOLD_MID = '5',
}
