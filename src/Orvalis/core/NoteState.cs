/*
 * States a note can hold; UNAPPEAR is zero, so NotesModel's fresh array starts there.
 */
namespace Orvalis.InGame;

public enum NoteState
{
    UNAPPEAR = 0,
    APPEAR = 1,
    JUDGING = 2,
    JUDGED_SUCCESS = 3,
    JUDGED_FAILURE = 4,
    PASSED = 5,
}
