/*
 * Turns each judgement into a word, a colour and a restarted animation on one label. GameStart
 * prepares the label and subscribes; from then on the judgementer's event drives the view.
 */
using Orvalis.Platform;

namespace Orvalis.InGame;

/// <summary>Flashes the word of every judgement with a short scaling animation; the last word stays.</summary>
public sealed class JudgementView : Component
{
    public const string GREAT_WORD = "Great!";
    public const string NICE_WORD = "Nice!";
    public const string BAD_WORD = "Bad";
    public const string MISS_WORD = "Miss";

    public Label judgeResultText = null!;

    public string judgeResultStateName = "UIScalling";

    public Animator? judgeResultTxAm;

    /// <summary>
    /// Computed once in GameStart, so a later change of the state name has no effect until that
    /// runs again.
    /// </summary>
    public int judgeResultHash;

    /// <summary>The colour of each word, by result (GREAT to MISS); scene content.</summary>
    public Color[] resultColors = [];

    public void GameStart(Judgementer judgementer)
    {
        judgeResultText.Text = "";
        judgeResultTxAm = judgeResultText.GetComponent<Animator>();
        judgeResultHash = Animator.StringToHash(judgeResultStateName);
        judgementer.onJudged += PlayJudgeTextAnimation;
    }

    public void PlayJudgeTextAnimation(JudgeResultType judgeResultType)
    {
        // NONE must leave here: its word is empty and would wipe the one still showing.
        if (judgeResultType == JudgeResultType.NONE)
        {
            return;
        }

        judgeResultText.Text = GetResultString(judgeResultType);
        // A result beyond the end of the array keeps the label's present colour instead of
        // throwing.
        if ((int)judgeResultType < resultColors.Length)
        {
            judgeResultText.Color = resultColors[(int)judgeResultType];
        }

        // Start time 0 replays the state from its beginning, even when the previous flash is still
        // running.
        judgeResultTxAm?.Play(judgeResultHash, 0, 0f);
    }

    /// <summary>
    /// A result added to the enum throws here until it gets a word.
    /// </summary>
    public static string GetResultString(JudgeResultType judgeResultType) => judgeResultType switch
    {
        JudgeResultType.NONE => "",
        JudgeResultType.GREAT => GREAT_WORD,
        JudgeResultType.NICE => NICE_WORD,
        JudgeResultType.BAD => BAD_WORD,
        JudgeResultType.MISS => MISS_WORD,
        _ => throw new NotImplementedException($"No word for the judgement {judgeResultType}."),
    };
}
