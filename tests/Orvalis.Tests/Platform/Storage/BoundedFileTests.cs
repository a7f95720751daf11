/*
 * Checks that BoundedFile reads a file up to its limit and refuses what is larger, endless or a
 * directory, with a message that names the kind of file. Each test works in a temporary folder of
 * its own, which Dispose deletes.
 */
using Orvalis.Platform;

namespace Orvalis.Tests.Platform.Storage;

public sealed class BoundedFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("orvalis-boundedfile-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The limit itself is allowed: 10 bytes pass a limit of 10 and 11 do not. The larger pair
    /// repeats this at a size where a read may come in several pieces.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(10, 10)]
    [InlineData(100_000, 100_000)]
    [InlineData(11, 10)]
    [InlineData(100_001, 100_000)]
    public void AFileUpToTheLimitIsReadWholeAndOnePastItIsRefused(int length, long limit)
    {
        var path = Path.Combine(folder, "file");
        var bytes = Enumerable.Range(0, length).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(path, bytes);

        if (length <= limit)
        {
            Assert.Equal(bytes, BoundedFile.ReadAllBytes(path, limit, "test"));
        }
        else
        {
            var error = Assert.Throws<FileTooLargeException>(() => BoundedFile.ReadAllBytes(path, limit, "test"));
            Assert.EndsWith("far more than any test file", error.Message);
        }
    }

    [Fact]
    public void ADeviceThatNeverEndsIsRefusedAtTheLimit()
    {
        if (!File.Exists("/dev/zero"))
        {
            Assert.Skip("no /dev/zero here");
        }

        // A device has no useful length to check beforehand, so the refusal must come from
        // counting what is read.
        var link = Path.Combine(folder, "zero");
        File.CreateSymbolicLink(link, "/dev/zero");
        var error = Assert.Throws<FileTooLargeException>(() => BoundedFile.ReadAllBytes(link, 64 * 1024, "save"));
        Assert.Equal("it holds more than 64 KB, far more than any save file", error.Message);
    }

    [Fact]
    public void ADirectoryIsNamedAsOne()
    {
        var error = Assert.Throws<IOException>(() => BoundedFile.ReadAllBytes(folder, 10, "replay"));
        Assert.Equal("it is a directory, not a replay file", error.Message);
    }
}
