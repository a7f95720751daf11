/*
 * Checks how a SaveStore reads, writes and replaces its JSON files, and what it does when a file
 * is damaged or the disk refuses. Tests put a file in place with Place, open a writer or reader on
 * it, and compare the bytes left on disk through Text. A writer's changes reach the file on
 * Commit; a reader keeps what it loaded until Reload. The clock is fixed, so the name given to a
 * corrupt file can be foretold, and log captures the errors written meanwhile.
 */
using System.Text;
using Orvalis.Platform;
using Orvalis.Tests.Platform.Json;

namespace Orvalis.Tests.Platform.Storage;

public sealed class SaveStoreTests : IDisposable
{
    private const string ROOT = "Progress";

    private static readonly FileLimit Limit = new(64 * 1024, "progress");

    /// <summary>
    /// Only a path: the folder isn't made here, so that the tests can see the store make it.
    /// </summary>
    private readonly string location = Path.Combine(Path.GetTempPath(), "orvalis-store-" + Guid.NewGuid().ToString("N"));
    private readonly SaveStore store;
    private readonly CaptureLogSink log = new();

    public SaveStoreTests()
    {
        // The fixed time becomes the suffix 20240506070809 on files moved aside.
        store = new SaveStore(location, _ => Limit, TestJson.Default.Options) { UtcNow = () => new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc) };
    }

    /// <summary>
    /// Has public fields, which are serialised because TestJson includes fields. The default of 1
    /// for y shows up in the JSON when a test sets just x.
    /// </summary>
    public sealed class Point
    {
        public int x;
        public float y = 1f;
    }

    private string FilePath => store.FilePath(ROOT);

    /// <summary>
    /// Decodes the raw bytes, because File.ReadAllText would drop a byte order mark and hide that
    /// one had been written.
    /// </summary>
    private string Text() => Encoding.UTF8.GetString(File.ReadAllBytes(FilePath));

    /// <summary>
    /// Writes without a byte order mark, so the file holds exactly the given text; a test that
    /// wants a mark puts it in the content.
    /// </summary>
    private void Place(string content)
    {
        Directory.CreateDirectory(store.FolderPath);
        File.WriteAllText(FilePath, content, new UTF8Encoding(false));
    }

    public void Dispose()
    {
        log.Dispose();
        // Some tests, such as the one on root names, fail before a folder is made.
        if (Directory.Exists(location))
        {
            Directory.Delete(location, recursive: true);
        }
    }

    [Fact]
    public void TheFileIsTheRootNameInKeepboxOfTheLocation()
    {
        Assert.Equal(Path.Combine(location, "Keepbox", "Progress.json"), FilePath);
    }

    [Fact]
    public void AWriterOnNoFileStartsEmptyAndItsCommitMakesTheFolderAndFile()
    {
        var writer = store.OpenWriter(ROOT);
        Assert.Empty(writer.Keys);

        writer.Write("a", 1);
        writer.Commit();

        Assert.Equal("""{"a":1}""", Text());
    }

    [Fact]
    public void ReplacingAMemberMovesItToTheEndAndKeepsTheOthersValuesAsWrittenOnOneLine()
    {
        // The number 2.50 would come back as 2.5 if untouched members were parsed and written
        // anew; just the space inside the list goes. The new a has y as 1.0, from the field's
        // default.
        Place("""{"a":{"x":1},"b":{"y":2.50},"c":[1, 2]}""");

        var writer = store.OpenWriter(ROOT);
        writer.Write("a", new Point { x = 3 });
        writer.Commit();

        Assert.Equal("""{"b":{"y":2.50},"c":[1,2],"a":{"x":3,"y":1.0}}""", Text());
    }

    [Theory]
    [InlineData("")]
    [InlineData(" \r\n")]
    [InlineData("\uFEFF")]
    public void AnEmptyFileIsAnEmptyObjectForAWriterAndAnErrorForAReader(string content)
    {
        Place(content);

        Assert.Empty(store.OpenWriter(ROOT).Keys);
        Assert.Throws<SaveStoreException>(() => store.OpenReader(ROOT));
    }

    [Fact]
    public void AReaderOnNoFileIsAnError()
    {
        Assert.Throws<SaveStoreException>(() => store.OpenReader(ROOT));
    }

    [Fact]
    public void TryReadIsFalseForAnAbsentOrUnconvertibleMemberAndTrueWithNullForJsonNull()
    {
        // The three members stand for a value that converts, one of the wrong shape and an
        // explicit null. A null is a value that was read, so it must be told apart from a missing
        // member.
        Place("""{"good":{"x":4},"bad":[1],"none":null}""");
        var reader = store.OpenReader(ROOT);

        Assert.True(reader.TryRead<Point>("good", out var good));
        Assert.Equal(4, good!.x);
        Assert.False(reader.TryRead<Point>("bad", out _));
        Assert.False(reader.TryRead<Point>("missing", out _));
        Assert.True(reader.TryRead<Point>("none", out var none));
        Assert.Null(none);
    }

    [Fact]
    public void AReaderSeesTheFileAsOfItsLastReload()
    {
        Place("""{"a":1}""");
        var reader = store.OpenReader(ROOT);
        Place("""{"a":2}""");

        var before = reader.Read<int>("a");
        reader.Reload();

        Assert.Equal(1, before);
        Assert.Equal(2, reader.Read<int>("a"));
    }

    [Fact]
    public void AFileWithAByteOrderMarkIsReadAndWrittenBackWithoutOne()
    {
        Place("\uFEFF{\"a\":1}");

        var writer = store.OpenWriter(ROOT);
        // Nothing was written to the writer, and still the commit rewrites the file, which is how
        // the mark disappears.
        writer.Commit();

        Assert.Equal("""{"a":1}""", Text());
    }

    [Fact]
    public void ACrashBetweenTheTemporaryWriteAndTheRenameLeavesTheOldFileWhole()
    {
        Place("""{"a":1}""");
        var writer = store.OpenWriter(ROOT);
        writer.Write("a", 2);
        string? written = null;
        // The hook runs once the temporary file is complete and before it takes the place of the
        // real one, so throwing here stands for a crash or a full disk at that point.
        store.BeforeReplace = temporary =>
        {
            written = File.ReadAllText(temporary);
            throw new IOException("No space left on device");
        };

        Assert.Throws<SaveStoreException>(writer.Commit);

        Assert.Equal("""{"a":2}""", written);
        Assert.Equal("""{"a":1}""", Text());
        // The failed commit has also removed its temporary file.
        Assert.Equal([FilePath], Directory.GetFiles(store.FolderPath));
    }

    [Fact]
    public void ATemporaryFileLeftByACrashedRunIsNoHindrance()
    {
        Place("""{"a":1}""");
        // The text is cut off halfway, so it would be noticed if the store took it for the save or
        // appended to it.
        File.WriteAllText(FilePath + AtomicFile.TEMPORARY_SUFFIX, """{"a":2,"tru""");

        var writer = store.OpenWriter(ROOT);
        writer.Write("b", 3);
        writer.Commit();

        Assert.Equal("""{"a":1,"b":3}""", Text());
    }

    /// <summary>
    /// Covers a file cut short, text that isn't JSON, valid JSON whose root is no object, and two
    /// objects in a row.
    /// </summary>
    [Theory]
    [InlineData("""{"a":1,"b":""")]
    [InlineData("garbage")]
    [InlineData("[]")]
    [InlineData("\"text\"")]
    [InlineData("null")]
    [InlineData("{}{}")]
    public void AFileThatIsNotAJsonObjectIsMovedAsideLoggedAndStartsAfresh(string content)
    {
        Place(content);
        var aside = FilePath + ".corrupt-20240506070809";

        var writer = store.OpenWriter(ROOT);

        Assert.Empty(writer.Keys);
        Assert.False(File.Exists(FilePath));
        Assert.Equal(content, File.ReadAllText(aside));
        // The reason is formatted as empty and only the start compared, so the wording of the
        // parser's error isn't pinned down.
        Assert.StartsWith(string.Format(SaveStore.CORRUPT_FILE_LOG, FilePath, aside, ""), Assert.Single(log.Messages(LogLevel.Error)));
    }

    [Fact]
    public void ASecondCorruptFileInTheSameSecondDoesNotReplaceTheFirstCopy()
    {
        Place("first");
        store.OpenWriter(ROOT);
        Place("second");

        // The clock stands still, so both copies want the same name, and the second gets -2 after
        // it.
        store.OpenWriter(ROOT);

        Assert.Equal("first", File.ReadAllText(FilePath + ".corrupt-20240506070809"));
        Assert.Equal("second", File.ReadAllText(FilePath + ".corrupt-20240506070809-2"));
    }

    [Fact]
    public void AReaderOnACorruptFileReadsNothingAfterMovingItAside()
    {
        Place("{\"a\":");

        var reader = store.OpenReader(ROOT);

        Assert.False(reader.TryRead<int>("a", out _));
        Assert.Single(Directory.GetFiles(store.FolderPath, "*.corrupt-*"));
    }

    [Fact]
    public void AFolderThatCannotBeMadeIsAnErrorNamingIt()
    {
        Directory.CreateDirectory(location);
        // A file under the folder's name keeps the directory from being created.
        File.WriteAllText(store.FolderPath, "a file where the folder should be");

        var error = Assert.Throws<SaveStoreException>(() => store.OpenWriter(ROOT));

        Assert.Equal(store.FolderPath, error.FilePath);
    }

    [Fact]
    public void AFileThatCannotBeReplacedIsAnErrorAndNothingIsLeftBehind()
    {
        // A directory under the file's name lets the writer open as if there were no save, but
        // makes the replacement fail at the commit.
        Directory.CreateDirectory(FilePath);
        var writer = store.OpenWriter(ROOT);
        writer.Write("a", 1);

        var error = Assert.Throws<SaveStoreException>(writer.Commit);

        Assert.Equal(FilePath, error.FilePath);
        Assert.False(File.Exists(FilePath + AtomicFile.TEMPORARY_SUFFIX));
    }

    /// <summary>
    /// Separators, a parent folder and an empty name are refused before any path is used. The
    /// backslash is refused on every system, even where it is legal in a file name.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("sub/file")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("a\\b")]
    public void ARootIsAPlainFileNameOnly(string root)
    {
        Assert.Throws<ArgumentException>(() => store.OpenWriter(root));
    }
}
