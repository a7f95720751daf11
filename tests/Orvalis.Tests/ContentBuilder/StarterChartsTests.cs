using Orvalis.ContentBuilder;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Tests.Data;

namespace Orvalis.Tests.ContentBuilder;

/// <summary>The shipped charts are written to their music: every note a player strikes falls on a kick, snare or lead note.</summary>
public sealed class StarterChartsTests
{
    /// <summary>How far a note may lie from the sound it is written to.</summary>
    private const double TOLERANCE_SECONDS = 0.010;

    private static SelectItemData Song(int id) =>
        CatalogueKit.LoadFromFolder(Path.Combine(ContentFolder.Shipped, SongCatalogue.FILE_NAME)).Single(e => e.infoData.itemId == id).infoData;

    public static TheoryData<int, int> Charts()
    {
        var data = new TheoryData<int, int>();
        foreach (var entry in CatalogueKit.LoadFromFolder(Path.Combine(ContentFolder.Shipped, SongCatalogue.FILE_NAME)))
        {
            for (var difficulty = 0; difficulty < entry.infoData.itemMaps.Length; difficulty++)
            {
                data.Add(entry.infoData.itemId, difficulty);
            }
        }

        return data;
    }

    // Hold-mid notes are the game's fill on every sixteenth of a hold, not strikes, and are left out.
    [Theory]
    [MemberData(nameof(Charts))]
    public void EveryNoteLiesOnAnOnsetOfTheMusic(int songId, int difficulty)
    {
        var song = Song(songId);
        var recipe = MusicRecipe.Parse(File.ReadAllBytes(Path.Combine(ContentFolder.Shipped, "songs", songId.ToString(), MusicRecipe.FILE_NAME)));
        var onsets = Synthesizer.OnsetsOf(recipe).All();
        var fumen = new FumenAnalyzer().Analyze(ChartSource.FromSong(song), difficulty);

        var offBeat = new List<string>();
        for (var note = 0; note < fumen.AllNotesCount; note++)
        {
            if (fumen.NoteTypes[note] == NoteType.HOLD_MID)
            {
                continue;
            }

            var time = fumen.NoteBeatTimes[note];
            var at = Array.BinarySearch(onsets, (double)time);
            at = at >= 0 ? at : ~at;
            var nearest = new[] { at - 1, at }.Where(i => i >= 0 && i < onsets.Length).Min(i => Math.Abs(onsets[i] - time));
            if (nearest > TOLERANCE_SECONDS)
            {
                offBeat.Add($"note {note} ({fumen.NoteTypes[note]}) at {time:0.000} s is {nearest * 1000:0} ms from the nearest onset");
            }
        }

        Assert.Empty(offBeat);
    }
}
