namespace Orvalis.InGame;

public static class NoteStateExtensions
{
    /// <summary>Hit, or failed with its hold.</summary>
    public static bool IsJudged(this NoteState state) => state is NoteState.JUDGED_SUCCESS or NoteState.JUDGED_FAILURE;

    /// <summary>Finished: judged either way, or gone by.</summary>
    public static bool IsUnactiveAnimationed(this NoteState state) =>
        state is NoteState.JUDGED_SUCCESS or NoteState.JUDGED_FAILURE or NoteState.PASSED;
}
