using Orvalis.Data;
using Orvalis.Platform;
using static Orvalis.Tests.Data.PlayerFiles;

namespace Orvalis.Tests.Data;

/// <summary>
/// Each of the player's files in turn replaced by a link to a device that never ends or by a file
/// far larger than any of its kind, loaded as a run of the game loads them all.
/// </summary>
public sealed class DamagedPlayerFileTests : IDisposable
{
    private readonly SaveFolder saves = new();
    private readonly CaptureLogSink log = new();
    private readonly PlayerFiles files;

    public DamagedPlayerFileTests() => files = new PlayerFiles(saves.Root);

    public void Dispose()
    {
        log.Dispose();
        saves.Dispose();
    }

    public static TheoryData<Kind, Damage> Cases()
    {
        var cases = new TheoryData<Kind, Damage>();
        foreach (var kind in Enum.GetValues<Kind>())
        {
            foreach (var damage in Enum.GetValues<Damage>())
            {
                cases.Add(kind, damage);
            }
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheDamagedFileIsToldAndKeptAsideUnreadAndEveryOtherFileKeepsItsRecords(Kind kind, Damage damage)
    {
        if (damage == Damage.LinkToDevice && !File.Exists(DEVICE))
        {
            Assert.Skip($"no {DEVICE} here");
        }

        files.PlaceSound();
        var path = files.PathOf(kind);
        var original = files.Spoil(kind, damage);

        var grades = SaveManager.LoadGradeData("1001");
        var settings = SaveManager.LoadGameSetting();
        var timing = TimingStore.Load();
        var history = PlayHistory.Load();
        var replays = ReplayStore.List();

        // A play's end adds to the history, which is when a damaged one is moved aside.
        PlayHistory.Append(PlayHistoryTests.Play(9));

        var initialised = new MapGradeData();
        initialised.GradeInitialize();
        Assert.Equal(kind == Kind.Grades ? CompactJson.ToJson(initialised, SaveJson.Default.MapGradeData) : GRADES, CompactJson.ToJson(grades, SaveJson.Default.MapGradeData));
        Assert.Equal(kind == Kind.Settings ? CompactJson.ToJson(new GameSettingValue(), SaveJson.Default.GameSettingValue) : SETTINGS, CompactJson.ToJson(settings, SaveJson.Default.GameSettingValue));
        Assert.Equal(kind == Kind.Timing ? DeviceLatency.DEFAULT_MS : SPEAKERS_AUDIO_MS, timing.For(SPEAKERS).audioOffset);
        Assert.Equal(kind == Kind.History ? 0 : HistoryDates.Length, history.Count);
        var listed = replays.ToDictionary(e => e.Path);
        Assert.NotNull(listed[files.SoundReplay].Replay);
        Assert.Equal(kind == Kind.Replay ? TooLarge(kind) : null, listed[files.PathOf(Kind.Replay)].Problem);
        files.AssertSoundBut(kind);

        if (kind == Kind.Replay)
        {
            // A replay that does not read is listed with why and left where it is.
            Assert.Equal(original, Fingerprint(path));
            return;
        }

        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains(path, StringComparison.Ordinal) && m.Contains(TooLarge(kind), StringComparison.Ordinal));
        Assert.Equal(original, Fingerprint(Assert.Single(Asides(path))));
    }
}
