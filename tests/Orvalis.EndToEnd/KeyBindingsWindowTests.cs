/*
 * Drives the real game window with clicks and key presses at fixed places, and follows it by the
 * lines it logs. One test binds keys in the settings panel, then checks screenshots against each
 * other and the stored timing settings. The other writes such settings by hand, starts a play of
 * eight taps and hammers one key to its end, then reads the printed judgement counts and the
 * replay. Each test has its own temporary data folder, so neither depends on the other having run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Title;
using Orvalis.Utils;

namespace Orvalis.EndToEnd;

/// <summary>
/// The play keys as a player binds them: in the settings' play keys panel in both languages, and
/// in a play in the real window, where the bound key judges notes and the default one no longer does.
/// </summary>
public sealed partial class KeyBindingsWindowTests(ShortSongs shortSongs) : IDisposable
{
    // Two measures of taps at 120 BPM: 4 s after the 6 s lead-in, over the short music of a song at that tempo.
    private const string CHART = "#BPM 120\n1111,\n1111,\n";
    private const int MUSIC_OF_SONG = 1001;

    /// <summary>
    /// Whole-test limits are constants in milliseconds because attributes accept no TimeSpan; the
    /// limits of single waits are below.
    /// </summary>
    private const int PLAY_TEST_LIMIT_MILLISECONDS = 120_000;
    private const int PANEL_TEST_LIMIT_MILLISECONDS = 120_000;
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan PlayLimit = TimeSpan.FromSeconds(60);

    // Places on the design canvas (1080 × 1920): the title's bottom row, the settings' play keys
    // button at the heading's right, the rows' buttons and the panels' bottom button.
    private const float LANGUAGE_X = 150f;
    private const float SETTING_X = 405f;
    private const float BOTTOM_ROW_Y = 1810f;
    private const float PLAY_KEYS_X = 880f;
    private const float HEADING_Y = 140f;
    private const float ROW_BUTTON_X = 770f;
    private const float FIRST_ROW_Y = 290f;
    private const float ROW_STEP = 125f;
    private const float PANEL_BUTTON_Y = 1750f;

    /// <summary>
    /// Kept out of the temporary folder, so the panel's screenshots are still there after Dispose.
    /// </summary>
    private static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "shots", "play-keys");

    private readonly string temp = Directory.CreateTempSubdirectory("orvalis-keys-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    private string Data => Path.Combine(temp, "data");

    /// <summary>
    /// Height of the nth row's button, counted from 0: Row(0) is 290 and Row(1) is 415. The key
    /// roles serve as row numbers, and the row at KeyBindings.COUNT, after the keys, is the
    /// count-in's.
    /// </summary>
    private static float Row(int n) => FIRST_ROW_Y + n * ROW_STEP;

    [Fact(Timeout = PANEL_TEST_LIMIT_MILLISECONDS)]
    public async Task KeysAreBoundAndRefusedInThePanelInBothLanguagesAndKeptInTheTimingSettings()
    {
        Prerequisite.RequireProgram("Xvfb", "xvfb");
        Prerequisite.RequireProgram("xdotool", "xdotool");
        using var display = await VirtualDisplay.StartAsync();
        // Declared after the display, so it is disposed first and the game is gone before its
        // display closes.
        using var game = LiveGame.Start([], new Dictionary<string, string?> { ["ORVALIS_DATA_DIR"] = Data, ["DISPLAY"] = display.Display });
        var hands = await WindowDriver.AttachAsync(display, game, ShotFolder);
        // No click is sent until both lines are there, the title's loading and the scene change's
        // opening.
        await game.WaitForAsync(TitleManager.LOADED_LOG, StepLimit);
        await game.WaitForAsync(SceneChangeAnimation.OPENED_LOG, StepLimit);

        async Task OpenPlayKeys(int times, string settingsShot)
        {
            await hands.ClickAsync(SETTING_X, BOTTOM_ROW_Y);
            // LiveGame counts matching lines since the game started, so a second opening has to
            // wait for two. Waiting for one would return at once on the first opening's line.
            await game.WaitForAsync(SettingPanelManager.SETTING_LOG, StepLimit, times);
            await hands.ShotAsync(settingsShot);
            await hands.ClickAsync(PLAY_KEYS_X, HEADING_Y);
            await game.WaitForAsync(KeyBindingsPanelManager.OPEN_LOG, StepLimit, times);
        }

        async Task Listen(int role, int times)
        {
            await hands.ClickAsync(ROW_BUTTON_X, Row(role));
            // The log uses the English role names in both languages, so the same wait serves the
            // Japanese panel. The count is per role: tap 1 listens for the second time while flick
            // 1 is still at its first.
            await game.WaitForAsync(string.Format(CultureInfo.InvariantCulture, KeyBindingsPanelManager.LISTENING_LOG, KeyBindingsPanelManager.ROLES_EN[role]), StepLimit, times);
        }

        // In Japanese: tap 1 waits, J is refused (tap 2 has it), then L binds.
        await OpenPlayKeys(1, "0-settings-jp");
        var idleJp = await hands.ShotAsync("1-keys-jp");
        await Listen(KeyBindings.TAP_1, 1);
        var promptJp = await hands.ShotAsync("2-keys-prompt-jp");
        await hands.KeyAsync("j");
        await game.WaitForAsync(string.Format(CultureInfo.InvariantCulture, KeyBindingsPanelManager.REFUSED_LOG, "Tap 1", "J", KeyRefusal.Taken), StepLimit);
        var refusedJp = await hands.ShotAsync("3-keys-refused-jp");
        // The row is clicked again after the refusal, and its second listening line is awaited
        // before L is pressed.
        await Listen(KeyBindings.TAP_1, 2);
        await hands.KeyAsync("l");
        await game.WaitForAsync(string.Format(CultureInfo.InvariantCulture, KeyBindingsPanelManager.BOUND_LOG, "Tap 1", "L"), StepLimit);
        // Both panels have their bottom button at the same place, in the middle of the 1080 wide
        // canvas. The first click closes the keys panel and the next the settings, so the wait
        // between them keeps the second click from reaching the wrong panel.
        await hands.ClickAsync(540f, PANEL_BUTTON_Y);
        await game.WaitForAsync(KeyBindingsPanelManager.CLOSE_LOG, StepLimit);
        await hands.ClickAsync(540f, PANEL_BUTTON_Y);
        await game.WaitForAsync(SettingPanelManager.CLOSE_LOG, StepLimit);

        // In English: flick 1 waits, the back quote (the retry key) is refused, the count-in goes off.
        await hands.ClickAsync(LANGUAGE_X, BOTTOM_ROW_Y);
        await OpenPlayKeys(2, "4-settings-en");
        await Listen(KeyBindings.FLICK_1, 1);
        await hands.ShotAsync("5-keys-prompt-en");
        // The X keysym name that xdotool takes; the game logs the same key as BackQuote.
        await hands.KeyAsync("grave");
        await game.WaitForAsync(string.Format(CultureInfo.InvariantCulture, KeyBindingsPanelManager.REFUSED_LOG, "Flick 1", "BackQuote", KeyRefusal.Reserved), StepLimit);
        await hands.ShotAsync("6-keys-refused-en");
        await hands.ClickAsync(ROW_BUTTON_X, Row(KeyBindings.COUNT));
        await game.WaitForAsync(string.Format(CultureInfo.InvariantCulture, KeyBindingsPanelManager.COUNT_IN_LOG, KeyBindingsPanelManager.COUNT_IN_OFF_EN), StepLimit);
        var idleEn = await hands.ShotAsync("7-keys-en");

        // The waiting row's caption, the refusal's message, and the rows' names in the other language.
        var shots = await Task.WhenAll(new[] { idleJp, promptJp, refusedJp, idleEn }.Select(async path => PngImage.Decode(await File.ReadAllBytesAsync(path, TestContext.Current.CancellationToken))));
        // The shots are, in order, idle, prompt and refused in Japanese, then idle in English. The
        // message is looked for in a band below the count-in row.
        var (tapRow, messageTop, messageBottom) = (Row(KeyBindings.TAP_1), Row(KeyBindings.COUNT) + 80f, Row(KeyBindings.COUNT) + 320f);
        // The area reaches 210 to each side of the button's centre and 50 above and below it. With
        // rows 125 apart, it stays clear of the next row's area.
        Assert.True(WindowDriver.Differing(shots[0], shots[1], 560f, tapRow - 50f, 980f, tapRow + 50f) > 100, "The waiting row does not ask for a key.");
        Assert.True(WindowDriver.Differing(shots[1], shots[2], 40f, messageTop, 1040f, messageBottom) > 100, "The refusal does not change the message.");
        // Compares only the left side, up to x = 500. The new L binding and the count-in switched
        // off show on the buttons further right, so they cannot pass for a change of language.
        Assert.True(WindowDriver.Differing(shots[0], shots[3], 40f, tapRow - 50f, 500f, Row(KeyBindings.COUNT) + 50f) > 300, "The rows read the same in both languages.");

        // Read while the game is still running, so the changes must be on disk without waiting for
        // it to close.
        var stored = JsonNode.Parse(await File.ReadAllTextAsync(Path.Combine(Data, TimingStore.FILE_NAME), TestContext.Current.CancellationToken))!;
        // Only L was accepted, in tap 1's place. The refused J stays with tap 2, and the back
        // quote appears nowhere.
        Assert.Equal(["L", "J", "D", "K"], stored[TimingStore.PLAY_KEYS_KEY]!.AsArray().Select(k => (string)k!));
        Assert.False((bool)stored[TimingStore.COUNT_IN_KEY]!);
        Assert.DoesNotContain(game.Lines, line => line.StartsWith("[error]", StringComparison.Ordinal));
    }

    // Tap 1 bound to L: L hammered through the play hits notes and is written in the replay as F;
    // F hammered alike hits none.
    [Theory(Timeout = PLAY_TEST_LIMIT_MILLISECONDS)]
    [InlineData("l", true)]
    [InlineData("f", false)]
    public async Task InAPlayTheBoundKeyJudgesNotesAndTheDefaultOneNoLonger(string key, bool hits)
    {
        Prerequisite.RequireProgram("Xvfb", "xvfb");
        Prerequisite.RequireProgram("xdotool", "xdotool");
        var chart = Path.Combine(temp, "taps.txt");
        await File.WriteAllTextAsync(chart, CHART, TestContext.Current.CancellationToken);
        // The settings are written before the game first runs, and writing a file does not create
        // its folder.
        Directory.CreateDirectory(Data);
        await File.WriteAllTextAsync(Path.Combine(Data, TimingStore.FILE_NAME), "{\"playKeys\":[\"L\",\"J\",\"D\",\"K\"]}", TestContext.Current.CancellationToken);
        var music = shortSongs.MusicFile(MUSIC_OF_SONG);

        using var display = await VirtualDisplay.StartAsync();
        using var game = LiveGame.Start(["play", "--chart", chart, "--bpm", "120", "--music", music], new Dictionary<string, string?> { ["ORVALIS_DATA_DIR"] = Data, ["DISPLAY"] = display.Display });
        var hands = await WindowDriver.AttachAsync(display, game, Path.Combine(temp, "shots"));
        await game.WaitForAsync(JudgeFrame.LEAD_IN_END_LOG, PlayLimit);
        var pressing = Stopwatch.StartNew();
        // Presses go on between the checks, which a plain WaitForAsync would not allow. A press
        // and its pause take at least 0.12 s and the taps are 0.5 s apart, so about four presses
        // fall to each tap and none has to be timed.
        while (game.Count(JudgeFrame.GAME_END_LOG) == 0)
        {
            Assert.True(pressing.Elapsed < PlayLimit, $"The play did not end within {PlayLimit.TotalSeconds:0} s of pressing.");
            await hands.HoldKeyAsync(key, 0.06);
            await Task.Delay(60, TestContext.Current.CancellationToken);
        }

        // Must come before the summary is looked for: this wait also lets the readers finish, so
        // the last lines printed are in Lines.
        Assert.Equal(0, await game.WaitForExitAsync(PlayLimit));
        // Exactly one line may match. "GREAT 5  NICE 2  BAD 1  MISS 0" would give 5, 2, 1 and 0.
        var summary = game.Lines.Select(l => SummaryLine().Match(l.Trim())).Single(m => m.Success);
        var (great, nice, bad, miss) = (Count(1), Count(2), Count(3), Count(4));
        int Count(int group) => int.Parse(summary.Groups[group].Value, CultureInfo.InvariantCulture);
        // Two measures of four taps, each judged once. With F hammered, all eight must be misses.
        Assert.Equal(8, great + nice + bad + miss);
        Assert.Equal(hits, great + nice + bad > 0);
        var replay = Assert.Single(Directory.GetFiles(Path.Combine(Data, ReplayStore.FOLDER)));
        var text = await File.ReadAllTextAsync(replay, TestContext.Current.CancellationToken);
        // The replay names the role's default key and not the one pressed, so L shows up as F.
        // Pressing the unbound F must leave no such line.
        Assert.Equal(hits, text.Contains(" key F down", StringComparison.Ordinal));
        Assert.DoesNotContain(" key L ", text);
    }

    // The play's count of each judgement, as it prints them at its end.
    [GeneratedRegex(@"^GREAT (\d+)  NICE (\d+)  BAD (\d+)  MISS (\d+)$")]
    private static partial Regex SummaryLine();
}
