/*
 * Drives the game through a real window to check that a beat moved on a song's page reaches the
 * disk. A separate import run first puts a generated click track into the data folder, and the
 * beat found for it is the baseline of the final assertions. The test then walks the screens in a
 * fixed order, pairing clicks with waits on log lines. Lifted touch blocks and opened curtains are
 * waited for by count, so an earlier line of the same text cannot pass for the new one.
 */
using System.Globalization;
using Orvalis.CustomSongs;
using Orvalis.Platform;
using Orvalis.ScrollView;
using Orvalis.Select;
using Orvalis.Utils;

namespace Orvalis.EndToEnd;

/// <summary>
/// The page of a song of the player's own in the real window, in both languages: opened from its
/// difficulty panel, the first beat stepped, the metronome on, the beat saved and the charts drafted
/// on it. The screenshots are kept for a look at the layout.
/// </summary>
public sealed class SongPageWindowTests : IDisposable
{
    private const int TEST_LIMIT_MILLISECONDS = 240_000;
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(60);

    // Design-canvas points of the road: the title's start and language, the player's own row, the
    // shared select button, the way to the page left of the jacket, and the page's buttons.
    private const float START_Y = 1560f;
    private const float LANGUAGE_X = 150f;
    private const float TITLE_BOTTOM_ROW_Y = 1810f;
    private const float CUSTOM_ROW_Y = 1550f;
    private const float SELECT_X = 760f;
    /// <summary>
    /// Pressed twice on the way: first to enter the player's own songs, then to open the difficulty
    /// panel. WindowDriver halves design points, so (760, 1790) is pressed at window point (380,
    /// 895).
    /// </summary>
    private const float SELECT_Y = 1790f;
    private const float SETTINGS_X = 140f;
    private const float SETTINGS_Y = 880f;
    private const float LATER_BEAT_X = 915f;
    private const float LATER_BEAT_Y = 1020f;
    private const float METRONOME_Y = 1210f;
    private const float SAVE_X = 190f;
    private const float ACTIONS_Y = 1360f;

    /// <summary>
    /// xUnit makes a new instance for each language, so each run imports into an empty data folder
    /// and its song gets FIRST_ID.
    /// </summary>
    private readonly string temp = Directory.CreateTempSubdirectory("orvalis-songpage-").FullName;

    /// <summary>
    /// Lies outside the temp folder so the screenshots outlive Dispose; the language in their names
    /// keeps the two runs from overwriting each other.
    /// </summary>
    private static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "shots", "songpage");

    public void Dispose() => Directory.Delete(temp, recursive: true);

    // 24 s of a click on every beat at 120 BPM from 0.25 s in.
    private static byte[] Music()
    {
        const int RATE = 44100;
        var samples = new float[24 * RATE];
        for (var i = 0; i < samples.Length; i++)
        {
            // Adding 10, a whole number of half-second beats, keeps the remainder from going
            // negative before the first click without shifting the beat: at 0 s it is 9.75 % 0.5 =
            // 0.25, which is silent, and at 0.25 s it is 0, where a click starts.
            var sinceBeat = (i / (double)RATE - 0.25 + 10) % 0.5;
            samples[i] = sinceBeat < 0.02 ? (float)(0.6 * Math.Sin(2 * Math.PI * 1200 * sinceBeat) * Math.Exp(-sinceBeat * 150)) : 0f;
        }

        return WavEncoder.Pcm16(samples, 1, RATE);
    }

    [Theory(Timeout = TEST_LIMIT_MILLISECONDS)]
    [InlineData("jp")]
    [InlineData("en")]
    public async Task ThePageOfASongOfThePlayersOwnOpensStepsPlaysItsMetronomeAndSaves(string language)
    {
        Prerequisite.RequireProgram("Xvfb", "xvfb");
        Prerequisite.RequireProgram("xdotool", "xdotool");
        var data = Path.Combine(temp, "data");
        var file = Path.Combine(temp, "clicks.wav");
        await File.WriteAllBytesAsync(file, Music(), TestContext.Current.CancellationToken);
        // The import and the game share this dictionary, so both use the same data folder; DISPLAY
        // is added once the virtual display has started.
        var environment = new Dictionary<string, string?> { ["ORVALIS_DATA_DIR"] = data };
        var import = await GameProcess.RunAsync("dotnet", [GameProcess.GameAssembly, "import", file, "--title", "クリックの曲", "--title-en", "Click Song"], environment, StepLimit);
        Assert.True(import.ExitCode == 0, import.ToString());
        var store = new CustomSongStore(Path.Combine(data, CustomSongStore.FOLDER));
        var found = store.ReadBeat(CustomSongStore.FIRST_ID);

        // The page opens on the beat found, else on the plain grid the charts follow.
        var (bpm, firstBeat) = found.HasBeat ? (Math.Round(found.Bpm, 2), found.FirstBeat) : (120.0, 0.0);

        using var display = await VirtualDisplay.StartAsync();
        environment["DISPLAY"] = display.Display;
        using var game = LiveGame.Start([], environment);
        var hands = await WindowDriver.AttachAsync(display, game, ShotFolder);
        var curtains = 0;
        // Each call waits for one more opening than the call before, so it must be called once per
        // expected curtain, in order: the title's, then the song selection's.
        Task CurtainOpen() => game.WaitForAsync(SceneChangeAnimation.OPENED_LOG, StepLimit, ++curtains);
        int Blocks() => game.Count(NoTapCanvas.LIFTED_LOG);
        // Needs a count taken before the click that raises the block; one taken afterwards might
        // already include the lift and wait for another that never comes.
        Task TouchesFreeAfter(int blocks) => game.WaitForAsync(NoTapCanvas.LIFTED_LOG, StepLimit, blocks + 1);

        await game.WaitForAsync(Title.TitleManager.LOADED_LOG, StepLimit);
        await CurtainOpen();
        // A fresh data folder starts in Japanese, so the jp run leaves the button alone.
        if (language == "en")
        {
            await hands.ClickAsync(LANGUAGE_X, TITLE_BOTTOM_ROW_Y);
        }

        var blocks = Blocks();
        await hands.ClickAsync(540f, START_Y);
        await game.WaitForAsync(SelectManagement.OPEN_SCENE_LOG, StepLimit);
        await TouchesFreeAfter(blocks);
        await CurtainOpen();

        await hands.ClickAsync(540f, CUSTOM_ROW_Y);
        blocks = Blocks();
        await hands.ClickAsync(SELECT_X, SELECT_Y);
        await game.WaitForAsync(string.Format(CultureInfo.InvariantCulture, ItemScrollView.AT_REST_LOG, 0, CustomSongStore.FIRST_ID), StepLimit);
        await TouchesFreeAfter(blocks);
        blocks = Blocks();
        await hands.ClickAsync(SELECT_X, SELECT_Y);
        await game.WaitForAsync(SelectManagement.TELL_CELLS_DIFFICULT_LOG, StepLimit);
        await TouchesFreeAfter(blocks);
        await hands.ShotAsync($"1-difficulty-{language}");

        blocks = Blocks();
        await hands.ClickAsync(SETTINGS_X, SETTINGS_Y);
        await TouchesFreeAfter(blocks);
        await hands.ShotAsync($"2-page-{language}");

        // One step moves the first beat later by one beat, 60 / bpm seconds: at 120 BPM that is
        // 0.5 s.
        await hands.ClickAsync(LATER_BEAT_X, LATER_BEAT_Y);
        await hands.ClickAsync(540f, METRONOME_Y);
        await hands.ShotAsync($"3-metronome-{language}");

        await hands.ClickAsync(SAVE_X, ACTIONS_Y);
        await game.WaitForAsync(string.Format(CultureInfo.InvariantCulture, SelectManagement.SONG_CHANGED_LOG, CustomSongStore.FIRST_ID, ""), StepLimit);
        await Task.Delay(500, TestContext.Current.CancellationToken);
        await hands.ShotAsync($"4-saved-{language}");

        await hands.KeyAsync("Escape");
        // The panel already logged this line once when it was opened, so the second one shows that
        // Escape led back to it.
        await game.WaitForAsync(SelectManagement.TELL_CELLS_DIFFICULT_LOG, StepLimit, count: 2);
        await hands.ShotAsync($"5-back-{language}");
        await hands.CloseAsync();

        // The store that gave the baseline is asked again, so this relies on ReadBeat reading what
        // the game process has written since.
        var saved = store.ReadBeat(CustomSongStore.FIRST_ID);
        Assert.Equal(bpm, saved.Bpm);
        // With the plain grid, 120 BPM from 0, the expected first beat is 0 + 60 / 120 = 0.5 s,
        // compared to six decimals.
        Assert.Equal(firstBeat + 60 / bpm, saved.FirstBeat, 6);
    }
}
