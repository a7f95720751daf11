using BenchmarkDotNet.Attributes;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Benchmarks;

/// <summary>
/// What a play's end pays for its grades in a grade file of 60 songs: the record to JSON and
/// back, as the save store does it, and the whole save (the file read, the record put in, the file
/// written back and replaced). Target: a save well under 50 ms.
/// </summary>
[MemoryDiagnoser]
public class SaveRecordBenchmarks
{
    private const int SONGS = 60;

    private readonly MapGradeData grades = new();
    private string folder = "";
    private string previous = "";
    private SaveStoreWriter writer = null!;
    private SaveStoreReader reader = null!;

    [GlobalSetup]
    public void Setup()
    {
        previous = Application.PersistentDataPath;
        folder = Path.Combine(Path.GetTempPath(), "orvalis-save-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        Application.PersistentDataPath = folder;
        grades.playCounts = [12, 3];
        grades.playScores = [987_654, 401_200];
        for (var c = 0; c < MapGradeData.RECORD_TYPE_COUNT * MapGradeData.JUDGE_KIND_COUNT; c++)
        {
            grades.gradeJudgeResultMaxMins[0, c] = 400 - c;
            grades.gradeJudgeResultMaxMins[1, c] = 300 - c;
        }

        grades.PlayRankMaxMin[0, 0] = PlayRank.S;
        for (var i = 0; i < SONGS; i++)
        {
            SaveManager.SaveGradeData((1001 + i).ToString(System.Globalization.CultureInfo.InvariantCulture), grades);
        }

        writer = SaveManager.Store.OpenWriter(SaveManager.GRADE_ROOT);
        reader = SaveManager.Store.OpenReader(SaveManager.GRADE_ROOT);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SaveManager.Reset();
        Application.PersistentDataPath = previous;
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public void WriteRecord() => writer.Write("1001", grades);

    [Benchmark]
    public bool ReadRecord() => reader.TryRead<MapGradeData>("1001", out _);

    [Benchmark]
    public void Save() => SaveManager.SaveGradeData("1001", grades);
}
