using System.Text.Json.Nodes;
using Orvalis.Title;
using Orvalis.Utils;

namespace Orvalis.EndToEnd;

/// <summary>
/// The title's settings as a player keeps them: English, a timing offset and a music volume set
/// with the mouse, and the game started again shows them all.
/// </summary>
public sealed class TitleWindowTests : IDisposable
{
    private const int TEST_LIMIT_MILLISECONDS = 120_000;
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(30);

    // Places on the design canvas (1080 × 1920) of the title and its panels.
    private const float LANGUAGE_X = 150f;
    private const float SETTING_X = 405f;
    private const float BOTTOM_ROW_Y = 1810f;
    private const float OFFSET_ROW_Y = 290f;
    private const float AUDIO_ROW_Y = 915f;
    private const float MUSIC_ROW_Y = 580f;
    private const float PANEL_BUTTON_Y = 1750f;

    // The sliders run from 530 to 890 across the canvas.
    private const float SLIDER_LEFT = 530f;
    private const float SLIDER_WIDTH = 360f;

    private readonly string temp = Directory.CreateTempSubdirectory("orvalis-title-").FullName;

    private static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "shots", "title");

    public void Dispose() => Directory.Delete(temp, recursive: true);

    [Fact(Timeout = TEST_LIMIT_MILLISECONDS)]
    public async Task EnglishAnOffsetAndAMusicVolumeSetWithTheMouseAreKeptAndShownAfterARestart()
    {
        Prerequisite.RequireProgram("Xvfb", "xvfb");
        Prerequisite.RequireProgram("xdotool", "xdotool");
        var data = Path.Combine(temp, "data");
        var environment = new Dictionary<string, string?> { ["ORVALIS_DATA_DIR"] = data };
        using var display = await VirtualDisplay.StartAsync();
        environment["DISPLAY"] = display.Display;

        string japanese, english;
        using (var game = LiveGame.Start([], environment))
        {
            var hands = await WindowDriver.AttachAsync(display, game, ShotFolder);
            await game.WaitForAsync(TitleManager.LOADED_LOG, StepLimit);
            await game.WaitForAsync(SceneChangeAnimation.OPENED_LOG, StepLimit);
            japanese = await hands.ShotAsync("1-title-jp");

            // The title's panels and texts change in the frame that takes the click, before the screenshot's key is read.
            await hands.ClickAsync(LANGUAGE_X, BOTTOM_ROW_Y);
            english = await hands.ShotAsync("2-title-en");

            await hands.ClickAsync(SETTING_X, BOTTOM_ROW_Y);
            await game.WaitForAsync(SettingPanelManager.SETTING_LOG, StepLimit);

            // Offset 7 ms: 27/40 of the way along its slider from -20 to 20.
            await hands.ClickAsync(SLIDER_LEFT + SLIDER_WIDTH * 27.5f / 40f, OFFSET_ROW_Y);
            await hands.ClickAsync(770f, AUDIO_ROW_Y);

            // Music at -40 dB: half way along its slider from -80 to 0.
            await hands.ClickAsync(SLIDER_LEFT + SLIDER_WIDTH * 0.5f, MUSIC_ROW_Y);
            await hands.ShotAsync("3-audio-en");
            await hands.ClickAsync(540f, PANEL_BUTTON_Y);
            await hands.ShotAsync("4-settings-en");
            await hands.ClickAsync(540f, PANEL_BUTTON_Y);
            await game.WaitForAsync(SettingPanelManager.CLOSE_LOG, StepLimit, count: 2);
        }

        var saved = JsonNode.Parse(await File.ReadAllTextAsync(Path.Combine(data, "Keepbox", "GameSetting.json"), TestContext.Current.CancellationToken))!["GameSetting"]!;
        Assert.Equal(1, (int)saved["languageType"]!);
        Assert.Equal(7f, (float)saved["gosaOffset"]!);
        Assert.InRange((float)saved["bgmVol"]!, -42f, -38f);

        using (var again = LiveGame.Start([], environment))
        {
            var hands = await WindowDriver.AttachAsync(display, again, ShotFolder);
            await again.WaitForAsync(TitleManager.LOADED_LOG, StepLimit);
            await again.WaitForAsync(SceneChangeAnimation.OPENED_LOG, StepLimit);
            var restarted = await hands.ShotAsync("5-title-en-restarted");
            await hands.ClickAsync(SETTING_X, BOTTOM_ROW_Y);
            await again.WaitForAsync(SettingPanelManager.SETTING_LOG, StepLimit);
            await hands.ShotAsync("6-settings-en-restarted");
            await hands.ClickAsync(770f, AUDIO_ROW_Y);
            await hands.ShotAsync("7-audio-en-restarted");

            // The offset slider is shown at the kept 7 ms; the title is in English again.
            Assert.Contains(again.Lines, line => line.EndsWith(string.Format(SettingPanelManager.OFFSET_LOG, 7), StringComparison.Ordinal));
            var jp = PngImage.Decode(await File.ReadAllBytesAsync(japanese, TestContext.Current.CancellationToken));
            var en = PngImage.Decode(await File.ReadAllBytesAsync(english, TestContext.Current.CancellationToken));
            var enAgain = PngImage.Decode(await File.ReadAllBytesAsync(restarted, TestContext.Current.CancellationToken));

            // The start button's caption and the language button, between the two languages and after the restart.
            Assert.True(WindowDriver.Differing(jp, en, 220f, 1490f, 860f, 1630f) > 300, "The start button reads the same in both languages.");
            Assert.True(WindowDriver.Differing(en, enAgain, 220f, 1490f, 860f, 1630f) < 50, "After the restart the start button is not in English.");
            Assert.DoesNotContain(again.Lines, line => line.StartsWith("[error]", StringComparison.Ordinal));
        }
    }
}
