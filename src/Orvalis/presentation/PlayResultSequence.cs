using Orvalis.Data;
using Orvalis.Platform;
using Orvalis.Select;
using Orvalis.Utils;

namespace Orvalis.InGame;

/// <summary>
/// The end of a play, once its judge frame has ended it: the music fades and the curtain closes,
/// the play goes into the history and then the grades, the result panel shows it, its replay is
/// written, and the curtain opens on the result music.
/// </summary>
internal static class PlayResultSequence
{
    /// <param name="onUseMean">The result's "use mean as latency".</param>
    /// <param name="shown">Told once the result is settled and shown.</param>
    public static async Task Show(PlaySession session, PlayArchive archive, GradeManager gradeManager, SelectItemData song, Difficulty difficulty,
        Action onUseMean, Action<GameScoreModel> shown, CancellationToken ct)
    {
        var audio = AudioManager.Instance;
        audio.FadeOutBGM(GameUpdater.END_FADE_SECONDS);
        SceneChangeAnimation.Instance.PlayCloseAnim();
        await Frame.Delay(GameUpdater.RESULT_CURTAIN_WAIT_MILLISECONDS, ct);
        var score = session.Score;
        gradeManager.canWatchReplay = session.ReplayPlayer is not null || session.Recorder is not null;
        gradeManager.clockJumps = session.Clock.ClockJumps;
        gradeManager.analysis = session.Analysis;
        gradeManager.canUseMean = session.ReplayPlayer is null && !session.IsAutoPlay;
        gradeManager.timingView.onUseMean = onUseMean;
        gradeManager.practiceLine = session.IsPractice ? PracticeText.Line(session.Clock.Rate, session.Fumen.Section, GameSetting.IsEnglish) : null;

        // The history first, then the grades with the history's mark of the play: a process that
        // dies between the two leaves a play the next start finds and counts, never one counted twice.
        if (gradeManager.isRecordPlay)
        {
            gradeManager.playId = archive.AppendHistory().playId;
        }

        await gradeManager.SetGradePanel(song, difficulty, score, ct);

        // After the grades: a new best is the best the folder keeps beyond its newest.
        archive.WriteReplay(score.currentScore);

        shown(score);
        await Frame.Delay(GameUpdater.RESULT_SHOW_WAIT_MILLISECONDS, ct);
        if (audio.BGM_grade is { } resultMusic)
        {
            audio.PlayBGMOnSelect(resultMusic, 0f);
        }

        SceneChangeAnimation.Instance.PlayOpenAnim();
        await Frame.Delay(GameUpdater.RESULT_OPEN_WAIT_MILLISECONDS, ct);
    }
}
