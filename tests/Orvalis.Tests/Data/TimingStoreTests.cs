/*
 * Checks how TimingStore loads and saves timing settings, by comparing the settings returned, the
 * messages logged and the files left in a temporary save folder. Most tests place a file by hand
 * or save one, then call Load. Load replaces unusable values in memory and leaves the file alone,
 * unless the content is no JSON object, in which case the file is moved aside. TrySave writes the
 * settings and first keeps a copy of a file whose values could not be used. The clock is static
 * state, pinned for each test and put back in Dispose.
 */
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Tests.Data;

/// <summary>The timing settings file: what it keeps, what it repairs and what it moves aside.</summary>
public sealed class TimingStoreTests : IDisposable
{
    private readonly SaveFolder saves = new();
    private readonly CaptureLogSink log = new();

    /// <summary>
    /// With the clock fixed, the name of a file moved aside is known in advance: 2026-03-04
    /// 05:06:07 UTC becomes 20260304050607.
    /// </summary>
    public TimingStoreTests() => TimingStore.UtcNow = static () => new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);

    public void Dispose()
    {
        // The clock is static and outlives this instance, so leaving it pinned would give later
        // tests a frozen time.
        TimingStore.UtcNow = static () => DateTime.UtcNow;
        log.Dispose();
        saves.Dispose();
    }

    private string FilePath => Path.Combine(saves.Root, TimingStore.FILE_NAME);

    [Fact]
    public void WithoutAFileTheDefaultsServeAndNothingIsWritten()
    {
        var setting = TimingStore.Load();

        Assert.Equal(InputPrecision.Frame, setting.inputPrecision);
        Assert.True(setting.countIn);
        Assert.Empty(setting.devices);
        Assert.Equal((0f, 0f), (setting.For("any").audioOffset, setting.For("any").visualOffset));
        Assert.False(File.Exists(FilePath));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void DevicesOfAnyNameAreKeptApartAndNoNameBecomesAPath()
    {
        var setting = new TimingSetting { inputPrecision = InputPrecision.Millisecond, countIn = false };
        setting.Edit("../../Keepbox/GameSetting").audioOffset = 12.5f;
        setting.Edit("スピーカー \"USB\" \\ 2").visualOffset = -300f;
        // An empty name is a device like any other. 300 here and -300 above are the ends of the
        // accepted range and must come back unchanged.
        setting.Edit("").audioOffset = 300f;

        Assert.True(TimingStore.TrySave(setting));
        var loaded = TimingStore.Load();

        Assert.Equal(InputPrecision.Millisecond, loaded.inputPrecision);
        Assert.False(loaded.countIn);
        Assert.Equal((12.5f, 0f), (loaded.For("../../Keepbox/GameSetting").audioOffset, loaded.For("../../Keepbox/GameSetting").visualOffset));
        Assert.Equal((0f, -300f), (loaded.For("スピーカー \"USB\" \\ 2").audioOffset, loaded.For("スピーカー \"USB\" \\ 2").visualOffset));
        Assert.Equal(300f, loaded.For("").audioOffset);
        // Three devices still make one file: the names are only keys inside it, even one that
        // looks like a relative path.
        Assert.Equal([TimingStore.FILE_NAME], Directory.GetFiles(saves.Root).Select(Path.GetFileName));
        // Fixes the spelling on disk, which differs from the enum's name. Changing it would make
        // existing files fall back to the default precision.
        Assert.Contains("\"inputPrecision\":\"1ms\"", SaveFolder.Bytes(FilePath));
    }

    [Fact]
    public void ThePlayKeysAreKeptByNameInTheirRolesOrder()
    {
        var keys = new KeyBindings(KeyCode.Semicolon, KeyCode.Alpha1, KeyCode.LeftShift, KeyCode.Slash);

        Assert.True(TimingStore.TrySave(new TimingSetting { keys = keys }));
        var loaded = TimingStore.Load().keys;

        Assert.Equal((keys.Tap1, keys.Tap2, keys.Flick1, keys.Flick2), (loaded.Tap1, loaded.Tap2, loaded.Flick1, loaded.Flick2));
        // The roles are given by position alone: Tap1, Tap2, Flick1, Flick2. Another order would
        // swap the keys of players who already have a file.
        Assert.Contains("\"playKeys\":[\"Semicolon\",\"Alpha1\",\"LeftShift\",\"Slash\"]", SaveFolder.Bytes(FilePath));
        Assert.Empty(log.Entries);
    }

    // Any key that cannot be bound gives all four defaults: mending one alone could leave two roles on one key.
    [Theory]
    [InlineData("[\"F\",\"J\",\"D\"]", "$.playKeys")]
    [InlineData("\"FJDK\"", "$.playKeys")]
    [InlineData("[\"L\",\"J\",\"D\",7]", "$.playKeys[3]")]
    [InlineData("[\"L\",\"J\",\"D\",\"Q2\"]", "$.playKeys[3]")]
    [InlineData("[\"L\",\"5\",\"D\",\"K\"]", "$.playKeys[1]")]
    [InlineData("[\"l\",\"J\",\"D\",\"K\"]", "$.playKeys[0]")]
    [InlineData("[\"None\",\"J\",\"D\",\"K\"]", "$.playKeys[0]")]
    [InlineData("[\"L\",\"J\",\"Space\",\"K\"]", "$.playKeys[2]")]
    [InlineData("[\"L\",\"J\",\"D\",\"F10\"]", "$.playKeys[3]")]
    [InlineData("[\"L\",\"J\",\"L\",\"K\"]", "$.playKeys[0]")]
    public void KeyBindingsThatCannotAllBeBoundGiveTheDefaultsAndTheRestIsKept(string keys, string member)
    {
        // countIn is false here because its default is true; only then does the check below show
        // that the value came from the file.
        saves.Place(FilePath, "{\"countIn\":false,\"playKeys\":" + keys + "}");

        var setting = TimingStore.Load();

        Assert.Same(KeyBindings.DEFAULT, setting.keys);
        Assert.False(setting.countIn);
        // Exactly one warning, naming the narrowest faulty member. A wrong kind or length names
        // the whole list, a bad key names its index, and a key used twice names its first place: L
        // at 0 and 2 gives $.playKeys[0].
        Assert.Equal([string.Format(TimingStore.REPAIRED_LOG, FilePath, member)], log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void EachLoadReadsTheFileAfresh()
    {
        var first = TimingStore.Load();
        first.Edit("Speakers").audioOffset = 40f;
        TimingStore.TrySave(first);
        // Must start from the file as just saved. If Load went on serving an earlier result, the
        // final check would not find -8.
        var second = TimingStore.Load();
        second.Edit("Speakers").audioOffset = -8f;
        TimingStore.TrySave(second);

        Assert.Equal(-8f, TimingStore.Load().For("Speakers").audioOffset);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"inputPrecision\":")]
    [InlineData("[1,2]")]
    [InlineData("\"devices\"")]
    public void AFileThatIsNoJsonObjectIsMovedAsideWhole(string content)
    {
        saves.Place(FilePath, content);

        var setting = TimingStore.Load();

        // The name is the full path, the infix and the UTC time down to the second.
        var aside = FilePath + AsideFile.CORRUPT_INFIX + "20260304050607";
        Assert.Empty(setting.devices);
        Assert.False(File.Exists(FilePath));
        Assert.Equal(content, SaveFolder.Bytes(aside));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains(aside, StringComparison.Ordinal));
        Assert.True(TimingStore.TrySave(setting));
        // Checked again after a save, which must write a new settings file without touching the
        // one moved aside.
        Assert.Equal(content, SaveFolder.Bytes(aside));
    }

    [Fact]
    public void ASecondCorruptFileInTheSameSecondTakesANameOfItsOwn()
    {
        saves.Place(FilePath, "no");
        TimingStore.Load();
        saves.Place(FilePath, "nor this");

        // The clock has not moved, so the name for this second is already taken and the new file
        // gets "-2" instead of replacing the first.
        TimingStore.Load();

        Assert.Equal("nor this", SaveFolder.Bytes(FilePath + AsideFile.CORRUPT_INFIX + "20260304050607-2"));
    }

    /// <summary>
    /// Each row holds one device's JSON and the audio and visual offsets expected from it. The two
    /// are judged separately: with 300.5 and -300.0 the first is out of range and becomes 0, while
    /// the second is kept. A number written as a string, like "40", counts as unusable, and a
    /// missing offset is 0.
    /// </summary>
    public static TheoryData<string, float, float> Repairs() => new()
    {
        { "{\"audioOffset\":\"NaN\",\"visualOffset\":12.0}", 0f, 12f },
        { "{\"audioOffset\":300.5,\"visualOffset\":-300.0}", 0f, -300f },
        { "{\"audioOffset\":-40.0,\"visualOffset\":1e9}", -40f, 0f },
        { "{\"audioOffset\":\"40\",\"visualOffset\":true}", 0f, 0f },
        { "{\"visualOffset\":7.0}", 0f, 7f },
    };

    [Theory]
    [MemberData(nameof(Repairs))]
    public void AValueOutOfItsRangeIsPutBackToItsDefaultAndTheRestIsKept(string device, float audio, float visual)
    {
        // Speakers has valid values, to show that a bad neighbour does not cost a device its
        // settings.
        saves.Place(FilePath, "{\"inputPrecision\":\"1ms\",\"devices\":{\"Headphones\":" + device + ",\"Speakers\":{\"audioOffset\":25.0,\"visualOffset\":-5.0}}}");
        var before = SaveFolder.Bytes(FilePath);

        var setting = TimingStore.Load();

        Assert.Equal((audio, visual), (setting.For("Headphones").audioOffset, setting.For("Headphones").visualOffset));
        Assert.Equal((25f, -5f), (setting.For("Speakers").audioOffset, setting.For("Speakers").visualOffset));
        Assert.Equal(InputPrecision.Millisecond, setting.inputPrecision);
        // Loading only repairs in memory; the bytes on disk stay the same until something is
        // saved.
        Assert.Equal(before, SaveFolder.Bytes(FilePath));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    // The load puts what it cannot use back to its defaults without writing; the save that writes
    // them so keeps the file as the player left it, once.
    [Theory]
    [InlineData("{ \"inputPrecision\": \"2ms\" }\n")]
    [InlineData("{ \"devices\": { \"Headphones\": { \"audioOffset\": 1e9 }, \"Old\": 5 } }\n")]
    public void ASaveOverValuesThatCouldNotBeUsedKeepsTheFileAsItWasAsideFirst(string content)
    {
        saves.Place(FilePath, content);
        var setting = TimingStore.Load();
        setting.Edit("Speakers").audioOffset = 12f;

        Assert.True(TimingStore.TrySave(setting));
        // The first save has replaced the unusable values, so this one finds nothing to keep.
        // Assert.Single below fails if it makes a second copy.
        Assert.True(TimingStore.TrySave(setting));

        Assert.Equal(content, SaveFolder.Bytes(Assert.Single(Directory.GetFiles(saves.Root, TimingStore.FILE_NAME + AsideFile.CORRUPT_INFIX + "*"))));
        Assert.Equal(12f, TimingStore.Load().For("Speakers").audioOffset);
    }

    [Theory]
    [InlineData("{\"inputPrecision\":\"2ms\",\"devices\":[]}")]
    [InlineData("{\"inputPrecision\":1,\"devices\":{\"Speakers\":5}}")]
    public void AMemberOfTheWrongKindGivesItsDefault(string content)
    {
        saves.Place(FilePath, content);

        var setting = TimingStore.Load();

        Assert.Equal(InputPrecision.Frame, setting.inputPrecision);
        Assert.Empty(setting.devices);
        Assert.True(File.Exists(FilePath));
        // One warning for each unusable member. In the second row these are the number given as
        // inputPrecision and the 5 given for Speakers.
        Assert.Equal(2, log.Messages(LogLevel.Warning).Count());
    }

    [Fact]
    public void ASaveThatCannotBeWrittenIsLoggedAndLeavesNoTemporaryFile()
    {
        // A directory at the file's own path makes the write fail without any need to change
        // permissions.
        Directory.CreateDirectory(FilePath);

        Assert.False(TimingStore.TrySave(new TimingSetting()));

        Assert.Single(log.Messages(LogLevel.Error));
        Assert.False(File.Exists(FilePath + AtomicFile.TEMPORARY_SUFFIX));
        // Load meets the same directory and must still return defaults instead of throwing.
        Assert.Empty(TimingStore.Load().devices);
    }
}
