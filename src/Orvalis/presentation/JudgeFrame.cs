using Orvalis.Platform;

namespace Orvalis.InGame;

/// <summary>
/// The judge frame: it passes over each note at the note's time, and paces the play: the start
/// text when the second lead-in measure ends, the empty text when the lead-in (or a section's
/// count-in) ends, and the end of the play when the last measure is over. It is drawn on the drawn clock; the pacing, the
/// end above all, keeps to the play's clock.
/// </summary>
public sealed class JudgeFrame : MeasureFrame
{
    public const string GAME_END_LOG = "演奏終了";

    /// <summary>Written when the lead-in is over and the chart's first measure begins.</summary>
    public const string LEAD_IN_END_LOG = "Lead-in over";

    /// <summary>The measure count reached when the start text shows.</summary>
    public const int START_TEXT_MEASURE = 2;

    /// <summary>The measure count reached when the lead-in is over and the text clears.</summary>
    public const int EMPTY_TEXT_MEASURE = 3;

    // The measure whose start ends the lead-in: the chart's first, or a section's.
    private int firstPlayedMeasure = EMPTY_TEXT_MEASURE;

    public event Action? changeStartText;
    public event Action? changeEmptyText;
    public event Action? gameEnd;

    public void GameStart(FumenData fumen, GameAudioTimer audioTimer, Action changeStartText, Action changeEmptyText, Action gameEnd)
    {
        this.changeStartText += changeStartText;
        this.changeEmptyText += changeEmptyText;
        this.gameEnd += gameEnd;
        Place(fumen, audioTimer);
        firstPlayedMeasure = Math.Max(EMPTY_TEXT_MEASURE, fumen.StartMeasure + 1);
    }

    public void JFUpdate()
    {
        if (audioTimer is null)
        {
            return;
        }

        Show(audioTimer.VisualTime);
        if (!Pace(audioTimer.gosaTime))
        {
            return;
        }

        if (currentMeasureId == START_TEXT_MEASURE)
        {
            changeStartText?.Invoke();
        }

        if (currentMeasureId == firstPlayedMeasure)
        {
            Debug.Log(LEAD_IN_END_LOG);
            changeEmptyText?.Invoke();
        }

        if (currentMeasureId >= measureStartTimes.Length)
        {
            Debug.Log(GAME_END_LOG);
            gameEnd?.Invoke();
        }
    }
}
