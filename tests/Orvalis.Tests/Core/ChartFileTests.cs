/*
 * Checks the size limit of ChartFile.ReadText from both sides, on files made in a temporary folder
 * that is deleted with its contents after the test.
 */
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Tests.Core;

public sealed class ChartFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("orvalis-chartfile-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // Sparse, so the test writes nothing of its size.
    private string File(long length)
    {
        var path = Path.Combine(folder, length + ".txt");
        // CreateNew throws if the file exists, so a test can use each length once. The stream
        // closes on return, before ReadText opens the path.
        using var file = new FileStream(path, FileMode.CreateNew);
        file.SetLength(length);
        return path;
    }

    [Fact]
    public void AFileOfTheLimitIsReadWholeAndOneByteMoreIsRefused()
    {
        Assert.Equal(ChartFile.MAX_CHART_BYTES, ChartFile.ReadText(File(ChartFile.MAX_CHART_BYTES)).Length);
        Assert.Throws<FileTooLargeException>(() => ChartFile.ReadText(File(ChartFile.MAX_CHART_BYTES + 1L)));
    }
}
