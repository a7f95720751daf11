/*
 * Checks that AtomicFile replaces a file completely or leaves it alone, by way of a temporary file
 * that is renamed over the target. Each test works in a fresh folder of its own, removed by
 * Dispose, so listing that folder shows whether anything was left beside the target.
 */
using Orvalis.Platform;

namespace Orvalis.Tests.Platform.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "orvalis-atomic-" + Guid.NewGuid().ToString("N"));

    public AtomicFileTests() => Directory.CreateDirectory(folder);

    private string Target => Path.Combine(folder, "w_musicid12_3");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFileEndsWithExactlyTheBytesAndNothingBesideIt(bool replacing)
    {
        if (replacing)
        {
            // The old content is longer than the new, so a write that failed to shorten the file
            // would show.
            File.WriteAllBytes(Target, new byte[5000]);
        }

        AtomicFile.WriteAllBytes(Target, [1, 2, 3]);

        Assert.Equal([1, 2, 3], File.ReadAllBytes(Target));
        Assert.Equal([Target], Directory.GetFiles(folder));
    }

    [Fact]
    public void ACrashBeforeTheRenameLeavesTheOldFileWholeAndNoTemporaryFile()
    {
        File.WriteAllBytes(Target, [9, 9]);
        byte[]? flushed = null;

        // The hook runs once the temporary file holds all its bytes but before the rename;
        // throwing there stands for a crash at that point.
        Assert.Throws<IOException>(() => AtomicFile.WriteAllBytes(Target, [1, 2, 3], overwrite: true, beforeWrite: null, beforeReplace: temporary =>
        {
            flushed = File.ReadAllBytes(temporary);
            throw new IOException("No space left on device");
        }));

        Assert.Equal([1, 2, 3], flushed);
        Assert.Equal([9, 9], File.ReadAllBytes(Target));
        Assert.Equal([Target], Directory.GetFiles(folder));
    }

    [Fact]
    public void WithoutOverwriteAnExistingFileIsAnErrorAndStaysAsItWas()
    {
        File.WriteAllBytes(Target, [9, 9]);

        // ThrowsAny also accepts types derived from IOException.
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(Target, [1, 2, 3], overwrite: false));

        Assert.Equal([9, 9], File.ReadAllBytes(Target));
        Assert.Equal([Target], Directory.GetFiles(folder));
    }

    [Fact]
    public void ATemporaryFileLeftByACrashedRunIsWrittenOver()
    {
        // The leftover has the very name the next write will use, and is longer than the new
        // content.
        File.WriteAllBytes(Target + AtomicFile.TEMPORARY_SUFFIX, new byte[5000]);

        AtomicFile.WriteAllBytes(Target, [1]);

        Assert.Equal([1], File.ReadAllBytes(Target));
        Assert.False(File.Exists(Target + AtomicFile.TEMPORARY_SUFFIX));
    }
}
