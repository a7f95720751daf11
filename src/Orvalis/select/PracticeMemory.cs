namespace Orvalis.Select;

/// <summary>
/// The practice last chosen for each song and difficulty, for the rest of the run: the practice
/// screen opens on it again. Kept in memory only; a new run starts from the whole chart.
/// </summary>
public static class PracticeMemory
{
    private static readonly Dictionary<(int SongId, int Difficulty), PracticeChoice> chosen = new();

    public static void Remember(int songId, int difficulty, PracticeChoice choice) => chosen[(songId, difficulty)] = choice;

    public static PracticeChoice? Recall(int songId, int difficulty) =>
        chosen.TryGetValue((songId, difficulty), out var choice) ? choice : null;

    /// <summary>Forgets every choice, as a new run would (tests).</summary>
    public static void Forget() => chosen.Clear();
}
