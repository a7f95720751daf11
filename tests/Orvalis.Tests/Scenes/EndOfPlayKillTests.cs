using Orvalis.Data;
using Orvalis.Platform;
using Orvalis.Select;
using Orvalis.Tests.Data;
using Orvalis.Utils;

namespace Orvalis.Tests.Scenes;

/// <summary>
/// A play's end writes two files, the history and the grades. Whatever instant the process dies
/// at, the next start has the play in both or in neither: here the "death" is an exception nothing
/// catches, thrown from inside the writes, after which the run is dropped and a new one starts on
/// the same data folder.
/// </summary>
public sealed class EndOfPlayKillTests
{
    private const int SONG = 1002;

    public enum Cut
    {
        Nowhere,
        WhileTheHistoryIsWritten,
        BetweenTheWrites,
        WhileTheGradesAreWritten,
    }

    [Theory]
    [InlineData(Cut.Nowhere, 2)]
    [InlineData(Cut.WhileTheHistoryIsWritten, 1)]
    [InlineData(Cut.BetweenTheWrites, 2)]
    [InlineData(Cut.WhileTheGradesAreWritten, 2)]
    public void TheNextStartHasThePlayInBothFilesOrInNeither(Cut cut, int plays)
    {
        using var saves = new SaveFolder();
        var armed = false;
        void Die(string path, bool grades)
        {
            if (armed && path.Contains(SaveManager.GRADE_ROOT, StringComparison.Ordinal) == grades)
            {
                armed = false;
                throw new ProcessDied();
            }
        }

        try
        {
            using (var run = NewRun())
            {
                ScenePlays.Play(run, SONG);
                SaveManager.Reset();
                SaveManager.NewStore = location => new SaveStore(location, SaveManager.LimitOf, SaveJson.Default.Options)
                {
                    BeforeWrite = path => { if (cut == Cut.BetweenTheWrites) Die(path, grades: true); },
                    BeforeReplace = path => { if (cut == Cut.WhileTheGradesAreWritten) Die(path, grades: true); },
                };

                // The store starts, writing both files, before the instant to cut at is armed.
                SaveManager.LoadGameSetting();
                PlayHistory.BeforeReplace = path => { if (cut == Cut.WhileTheHistoryIsWritten) Die(path, grades: false); };
                armed = cut != Cut.Nowhere;
                ScenePlays.PlayToResult(run, SONG);
                Assert.False(armed, "the play's end never reached the instant it was to be cut at");
            }

            for (var start = 1; start <= 2; start++)
            {
                using var run = NewRun();
                Assert.Equal(plays, PlayHistory.Load().Count(r => r.songId == SONG && r.difficulty == Difficulty.HARD));
                Assert.Equal(plays, MapDataBase.Instance.mapDict[SONG].gradeData!.playCounts[(int)Difficulty.HARD]);
                var counted = cut is Cut.BetweenTheWrites or Cut.WhileTheGradesAreWritten && start == 1 ? 1 : 0;
                Assert.Equal(counted, run.Log.Count(LogLevel.Warning, string.Format(
                    System.Globalization.CultureInfo.InvariantCulture, MapDataBase.PLAY_COMPLETED_LOG, SONG, Difficulty.HARD, PlayHistory.DateText(PlayHistory.Load()[^1].date))));
            }
        }
        finally
        {
            PlayHistory.BeforeReplace = null;
            SelectSceneRig.ResetRunState();
        }
    }

    // A new process on the same data folder: nothing of the last run but its files.
    private static TestEngine NewRun()
    {
        SaveManager.Reset();
        SelectSceneRig.ResetRunState();
        var test = new TestEngine();
        test.Renderer.KeepsTexts = false;
        ScenePlays.OpenSelection(test);
        return test;
    }

    private sealed class ProcessDied : Exception;
}
