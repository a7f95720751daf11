using BenchmarkDotNet.Attributes;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Select;

namespace Orvalis.Benchmarks;

/// <summary>
/// What a play's end pays for its line in the play history once the history is full: one append
/// (the whole file read, the thousand newest written back and flushed to the disk), and one load
/// as the selection does it when the difficulty changes. Target: an append well under 50 ms.
/// </summary>
[MemoryDiagnoser]
public class PlayHistoryBenchmarks
{
    private string folder = "";
    private string previous = "";
    private int n;

    [GlobalSetup]
    public void Setup()
    {
        previous = Application.PersistentDataPath;
        folder = Path.Combine(Path.GetTempPath(), "orvalis-history-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        Application.PersistentDataPath = folder;
        for (var i = 0; i < PlayHistory.KEEP; i++)
        {
            Append();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Application.PersistentDataPath = previous;
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public bool Append() => PlayHistory.Append(new PlayRecord
    {
        date = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(n++),
        songId = 1001 + n % 40,
        difficulty = (Difficulty)(n % 2),
        score = 987_654 - n,
        rank = PlayRank.S,
        great = 412,
        nice = 37,
        bad = 4,
        miss = 2,
        meanErrorMs = 3.125f,
        spreadMs = 17.75f,
        offsetMs = -12f,
        soundLatencyMs = 41.5f,
        fps = 60,
    });

    [Benchmark]
    public int Load() => PlayHistory.Load().Count;
}
