using System.Globalization;
using System.Text.Json.Nodes;

namespace Orvalis.EndToEnd;

/// <summary>
/// The automatic player in the real window, at the frame rate stored in the settings: a press at
/// the first frame after each note would come up to a frame late; its hits are judged at the notes'
/// own times instead, whatever the frame rate and however late a frame comes.
/// </summary>
[Collection(Alone.NAME)]
public sealed class AutoPlayWindowTests : IDisposable
{
    // Taps, flicks and a hold at 240 BPM: three seconds of lead-in, four of chart.
    private const string CHART = "#BPM 240\n1111,\n1212,\n3004,\n1111,\n";

    private static readonly TimeSpan PlayLimit = TimeSpan.FromSeconds(90);

    private readonly string temp = Directory.CreateTempSubdirectory("orvalis-auto-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    [Theory]
    [InlineData(15)]
    [InlineData(120)]
    public async Task AnAutoPlayIsPerfectAtTheStoredFrameRateWithNoErrorInItsTiming(int fps)
    {
        Prerequisite.RequireProgram("xvfb-run", "xvfb and xauth");
        var chart = Path.Combine(temp, "short.txt");
        await File.WriteAllTextAsync(chart, CHART, TestContext.Current.CancellationToken);
        var data = Path.Combine(temp, "data");
        var keepbox = Directory.CreateDirectory(Path.Combine(data, "Keepbox")).FullName;
        var index = Array.IndexOf([15, 30, 60, 120], fps);
        await File.WriteAllTextAsync(
            Path.Combine(keepbox, "GameSetting.json"),
            "{\"GameSetting\":{\"masterVol\":0.0,\"bgmVol\":-5.0,\"seVol\":-10.0,\"isSETimingOperation\":true,"
            + $"\"flamelate\":{fps},\"flamelateIndex\":{index},\"isEffect\":true,\"gosaOffset\":0.0,\"frickSensitivity\":500,\"languageType\":0}},\"Error\":0}}",
            TestContext.Current.CancellationToken);

        var run = await GameProcess.RunAsync(
            "xvfb-run",
            ["-a", "dotnet", GameProcess.GameAssembly, "play", "--chart", chart, "--bpm", "240", "--auto", "--json"],
            new Dictionary<string, string?> { ["ORVALIS_DATA_DIR"] = data },
            PlayLimit);

        Assert.True(run.ExitCode == 0, run.ToString());
        var play = JsonNode.Parse(run.Stdout)!;
        Assert.Equal((1_000_000, 0, 0, 0), ((int)play["score"]!, (int)play["nice"]!, (int)play["bad"]!, (int)play["miss"]!));
        Assert.Equal((0.0, 0, 0), ((double)play["meanErrorMs"]!, (int)play["early"]!, (int)play["late"]!));

        // The window ran at the stored rate: the play's replay says so.
        var replay = Assert.Single(Directory.GetFiles(Path.Combine(data, Data.ReplayStore.FOLDER)));
        Assert.Contains($"\nfps {fps.ToString(CultureInfo.InvariantCulture)}\n", await File.ReadAllTextAsync(replay, TestContext.Current.CancellationToken));
    }
}
