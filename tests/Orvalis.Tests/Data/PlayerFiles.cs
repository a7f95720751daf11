using System.Security.Cryptography;
using System.Text;
using Orvalis.Data;
using Orvalis.Platform;

namespace Orvalis.Tests.Data;

/// <summary>
/// Every file a player's data folder holds, each sound as an earlier run left it, and one of them
/// damaged as a broken disk or a prank leaves it: a link to a device that never ends, or a file
/// far larger than any the game writes.
/// </summary>
public sealed class PlayerFiles(string root)
{
    public enum Kind
    {
        Grades,
        Settings,
        Timing,
        History,
        Replay,
    }

    public enum Damage
    {
        LinkToDevice,
        Huge,
    }

    public const string DEVICE = "/dev/zero";
    public const long HUGE_BYTES = 100L * 1024 * 1024;

    public const string GRADES = """{"playCounts":[3,1],"playScores":[912345,401200],"gradeJudgeResultMaxMins":[[120,8,1,2,0,0,0,0],[80,30,12,9,0,0,0,0]],"PlayRankMaxMin":[[5,-1],[2,-1]]}""";
    public const string SETTINGS = """{"masterVol":-3.5,"bgmVol":-5.0,"seVol":-10.0,"isSETimingOperation":false,"flamelate":120,"flamelateIndex":3,"isEffect":true,"gosaOffset":1.5,"frickSensitivity":200,"languageType":1}""";
    public const string SPEAKERS = "Speakers";
    public const float SPEAKERS_AUDIO_MS = 25f;
    public const string TIMING = """{"inputPrecision":"frame","devices":{"Speakers":{"audioOffset":25.0,"visualOffset":-5.0}}}""";
    public static readonly string[] HistoryDates = ["2026-03-01T09:00:00.000Z", "2026-03-01T09:05:00.000Z"];
    public const string REPLAY = "orvalis-replay 1\nsong 1001\ndifficulty EASY\noffset 0\nfps 60\ndate 2026-03-01T09:00:00Z\nscore 912345\n1.5 key F down\n1.55 key F up\n";

    private const string SOUND_REPLAY_NAME = "20260301-090000-1001-EASY.replay";
    private const string DAMAGED_REPLAY_NAME = "20260302-090000-1002-EASY.replay";

    public string SoundReplay => Path.Combine(root, ReplayStore.FOLDER, SOUND_REPLAY_NAME);

    public static FileLimit LimitOf(Kind kind) => kind switch
    {
        Kind.Grades => PlayerFileLimits.GRADES,
        Kind.Settings => PlayerFileLimits.SETTINGS,
        Kind.Timing => PlayerFileLimits.TIMING,
        Kind.History => PlayerFileLimits.HISTORY,
        _ => PlayerFileLimits.REPLAY,
    };

    /// <summary>The words a file refused for its size is told in.</summary>
    public static string TooLarge(Kind kind) => new FileTooLargeException(LimitOf(kind).MaxBytes, LimitOf(kind).Kind).Message;

    /// <summary>The copies kept beside a file.</summary>
    public static string[] Asides(string path) =>
        Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!, Path.GetFileName(path) + AsideFile.CORRUPT_INFIX + "*");

    /// <summary>What a file is, to tell whether a copy is it: a link by where it points, other files by every byte.</summary>
    public static string Fingerprint(string path)
    {
        if (new FileInfo(path).LinkTarget is { } target)
        {
            return "link to " + target;
        }

        using var file = File.OpenRead(path);
        return file.Length + " bytes, SHA-256 " + Convert.ToHexString(SHA256.HashData(file));
    }

    public string PathOf(Kind kind) => kind switch
    {
        Kind.Grades => Path.Combine(root, SaveStore.FOLDER_NAME, SaveManager.GRADE_ROOT + SaveStore.FILE_EXTENSION),
        Kind.Settings => Path.Combine(root, SaveStore.FOLDER_NAME, SaveManager.SETTING_ROOT + SaveStore.FILE_EXTENSION),
        Kind.Timing => Path.Combine(root, TimingStore.FILE_NAME),
        Kind.History => Path.Combine(root, PlayHistory.FILE_NAME),
        _ => Path.Combine(root, ReplayStore.FOLDER, DAMAGED_REPLAY_NAME),
    };

    /// <summary>Writes every file sound; a replay's damage goes into a second replay beside the sound one.</summary>
    public void PlaceSound()
    {
        Place(PathOf(Kind.Grades), $$"""{"1001":{{GRADES}},"1002":{{GRADES}},"Error":0}""");
        Place(PathOf(Kind.Settings), $$"""{"GameSetting":{{SETTINGS}},"Error":0}""");
        Place(PathOf(Kind.Timing), TIMING);
        Place(PathOf(Kind.History), "[" + string.Join(",", HistoryDates.Select(HistoryRecord)) + "]");
        Place(SoundReplay, REPLAY);
        Place(PathOf(Kind.Replay), REPLAY.Replace("song 1001", "song 1002", StringComparison.Ordinal));
    }

    /// <summary>Puts the damage in place of the kind's file; what it is now, to compare the copy kept of it with.</summary>
    public string Spoil(Kind kind, Damage damage)
    {
        var path = PathOf(kind);
        if (damage == Damage.LinkToDevice)
        {
            File.Delete(path);
            File.CreateSymbolicLink(path, DEVICE);
        }
        else
        {
            // The sound file with what a broken disk appended: a hole of zeros, taking no room on the disk.
            using var file = new FileStream(path, FileMode.Open, FileAccess.Write);
            file.SetLength(HUGE_BYTES);
        }

        return Fingerprint(path);
    }

    /// <summary>Every file but the damaged kind's still holds its records (a play may have added to them).</summary>
    public void AssertSoundBut(Kind damaged)
    {
        if (damaged != Kind.Grades)
        {
            Assert.Contains("\"1001\":" + GRADES, Text(PathOf(Kind.Grades)));
        }

        if (damaged != Kind.Settings)
        {
            Assert.Contains("\"GameSetting\":" + SETTINGS, Text(PathOf(Kind.Settings)));
        }

        if (damaged != Kind.Timing)
        {
            Assert.Equal(TIMING, Text(PathOf(Kind.Timing)));
        }

        if (damaged != Kind.History)
        {
            var history = Text(PathOf(Kind.History));
            Assert.All(HistoryDates, date => Assert.Contains(HistoryRecord(date), history));
        }

        Assert.Equal(REPLAY, Text(SoundReplay));
    }

    private static string HistoryRecord(string date) =>
        $$"""{"date":"{{date}}","songId":1001,"difficulty":"EASY","score":912345,"rank":"S","great":120,"nice":8,"bad":1,"miss":2,"meanErrorMs":-3.5,"spreadMs":17.25,"offsetMs":1.5,"soundLatencyMs":25.0,"fps":60,"playId":0}""";

    private static string Text(string path) => Encoding.UTF8.GetString(File.ReadAllBytes(path));

    private static void Place(string path, string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Encoding.UTF8.GetBytes(content));
    }
}
