/*
 * Distinguishes the four finger actions that InputManager passes to JudgeNotes.
 */
namespace Orvalis.InGame;

public enum InputType
{
    Tap = 0,
    Flick = 1,
    Holding = 2,
    Release = 3,
}
