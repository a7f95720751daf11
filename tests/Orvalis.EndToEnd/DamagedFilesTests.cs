using Orvalis.Platform;
using Orvalis.Tests.Data;
using static Orvalis.Tests.Data.PlayerFiles;

namespace Orvalis.EndToEnd;

/// <summary>
/// The commands and the window started on a data folder where one of the player's files is a link
/// to a device that never ends: each runs, tells the damage (on its error stream) and loses no
/// record of the other files.
/// </summary>
[Collection(Alone.NAME)]
public sealed class DamagedFilesTests : IDisposable
{
    // Each run is killed past this, so a game that hangs on a file fails its test instead of the whole run.
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    private static readonly string[] Commands =
    [
        "songs --json",
        "history",
        "replays --json",
        "play --song 1002 --difficulty EASY --headless --auto",
    ];

    private readonly string data = Directory.CreateTempSubdirectory("orvalis-damaged-").FullName;
    private readonly PlayerFiles files;

    public DamagedFilesTests() => files = new PlayerFiles(data);

    public void Dispose() => Directory.Delete(data, recursive: true);

    public static TheoryData<Kind, string> Runs()
    {
        var runs = new TheoryData<Kind, string>();
        foreach (var kind in Enum.GetValues<Kind>())
        {
            foreach (var command in Commands)
            {
                runs.Add(kind, command);
            }
        }

        return runs;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public async Task EveryCommandRunsWithAnyOfThePlayersFilesDamaged(Kind kind, string command)
    {
        Prerequisite.Require(File.Exists(DEVICE), $"there is no {DEVICE} to link to");
        files.PlaceSound();
        files.Spoil(kind, Damage.LinkToDevice);

        var run = await GameProcess.RunAsync(
            "dotnet",
            [GameProcess.GameAssembly, .. command.Split(' ')],
            new Dictionary<string, string?> { ["ORVALIS_DATA_DIR"] = data, ["DISPLAY"] = null },
            Timeout);

        // Listing a history that cannot be read is the one thing that cannot be done: it says why, in one line.
        var refused = kind == Kind.History && command == "history";
        Assert.True(run.ExitCode == (refused ? 1 : 0), run.ToString());
        if (refused)
        {
            Assert.EndsWith(TooLarge(kind), Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        }

        if (kind == Kind.Replay && command.StartsWith("replays", StringComparison.Ordinal))
        {
            Assert.Contains(TooLarge(kind), run.Stdout);
        }

        // A command that sets the file aside says so on its error stream, as the window says it in its log.
        var setAside = command.StartsWith("play", StringComparison.Ordinal) ? kind != Kind.Replay : command.StartsWith("songs", StringComparison.Ordinal) && kind == Kind.Grades;
        if (setAside)
        {
            Assert.Contains(run.Stderr.Split('\n'), line => line.StartsWith("[error]", StringComparison.Ordinal)
                && line.Contains(files.PathOf(kind), StringComparison.Ordinal) && line.Contains(TooLarge(kind), StringComparison.Ordinal));
        }

        files.AssertSoundBut(kind);
    }

    [Fact]
    public async Task TheWindowStartsWithTheGradeFileALinkToADeviceAndKeepsTheSettings()
    {
        Prerequisite.RequireProgram("xvfb-run", "xvfb and xauth");
        Prerequisite.Require(File.Exists(DEVICE), $"there is no {DEVICE} to link to");
        files.PlaceSound();
        var grades = files.PathOf(Kind.Grades);
        var original = files.Spoil(Kind.Grades, Damage.LinkToDevice);

        var run = await GameProcess.RunAsync(
            "xvfb-run",
            ["-a", "dotnet", GameProcess.GameAssembly, "--frames", "60"],
            new Dictionary<string, string?> { ["ORVALIS_DATA_DIR"] = data },
            Timeout);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains(run.Stderr.Split('\n'), line => line.StartsWith("[error]", StringComparison.Ordinal) && line.Contains(grades, StringComparison.Ordinal) && line.Contains(TooLarge(Kind.Grades), StringComparison.Ordinal));
        Assert.Equal(original, Fingerprint(Assert.Single(Asides(grades))));
        files.AssertSoundBut(Kind.Grades);
    }
}
