using System.Globalization;
using Orvalis.AssetBundleManagement;
using Orvalis.Constant;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Select;

namespace Orvalis;

/// <summary>The game's entry point, shared by every host (window, headless runs, tests).</summary>
public static class OrvalisGame
{
    public const string WINDOW_TITLE = "Orvalis";

    /// <summary>{0} the song id asked for.</summary>
    public const string NO_SUCH_SONG = "The catalogue has no song with the id {0}.";

    /// <summary>{0} the song id, {1} why it cannot be played.</summary>
    public const string UNPLAYABLE_SONG = "Song {0} cannot be played: {1}";

    /// <summary>
    /// Makes ahead, on this thread, what the scenes are built from and what takes long to make:
    /// the game's sounds, decoded, which the first scene needs, then the pictures painted in code,
    /// which later scenes and the title's help show. A host runs it on a worker as early as it can,
    /// before its window opens, with its log in place; one worker, so the window and the first
    /// frames keep the other cores. What a scene needs before it is ready is waited for there, as
    /// it would have been made there.
    /// </summary>
    public static void WarmUp()
    {
        SoundBank.Shipped();
        Texture[] pictures = [Scenes.NotePictures.Atlas, .. Scenes.RankPictures.All(), Scenes.RankPictures.Hyphen(), Scenes.HelpPictures.Ring, Scenes.HelpPictures.Node, Scenes.HelpPictures.JudgeFrame];
        foreach (var picture in pictures)
        {
            _ = picture.Rgba;
        }
    }

    /// <summary>
    /// Notes every text written in the game's code in the glyph set, so a host's font has their
    /// glyphs before any is shown (the catalogue's texts are noted as it loads).
    /// </summary>
    public static void NoteTexts() => GlyphSet.NoteLiteralsOf(typeof(OrvalisGame).Assembly);

    /// <summary>Registers the scenes and asks for the title scene; it loads at the end of the first frame.</summary>
    public static void Start(Engine engine)
    {
        Scenes.GameScenes.Register(engine);
        SceneManager.LoadScene(SceneName.TITLE);
    }

    /// <summary>
    /// Registers the scenes and asks for the game scene with a song of the catalogue, skipping the
    /// title and the selection; the play options of <see cref="MapAgent"/> can be set afterwards,
    /// before the first frame. Null when it starts, else why not.
    /// </summary>
    public static string? StartSong(Engine engine, int songId, Difficulty difficulty, bool autoPlay = false)
    {
        Scenes.GameScenes.Register(engine);
        var entry = Array.Find(MapDataBase.Instance.mapDatas, entry => entry.infoData.itemId == songId);
        if (entry is null)
        {
            return string.Format(CultureInfo.InvariantCulture, NO_SUCH_SONG, songId);
        }

        if (entry.ContentProblem is { } problem)
        {
            return string.Format(CultureInfo.InvariantCulture, UNPLAYABLE_SONG, songId, problem);
        }

        var song = entry.infoData;

        MapAgent.Instance.SetMapData(song, (int)difficulty);
        MapAgent.Instance.isAutoPlay = autoPlay;
        RememberChoice(song, difficulty);
        SceneManager.LoadScene(SceneName.GAME);
        return null;
    }

    /// <summary>
    /// Makes a song started from the command line the selection's memory, as if chosen there, so
    /// that leaving the play lands on that song's difficulty level.
    /// </summary>
    private static void RememberChoice(SelectItemData song, Difficulty difficulty)
    {
        var year = (int)song.itemAge;
        var index = 0;
        foreach (var entry in MapDataBase.Instance.mapDatas)
        {
            if (entry.infoData == song)
            {
                break;
            }

            // Counted as the selection lists the year: without the songs it does not offer.
            if (entry.IsPlayable && entry.infoData.itemAge == song.itemAge)
            {
                index++;
            }
        }

        GameSetting._selectAgeIndex = year;
        GameSetting._selectMapIndex[year] = index;
        GameSetting._selectDifficultIndex = (int)difficulty;
    }

    /// <summary>
    /// Registers the scenes and asks for the game scene with a chart of the caller's own (chart
    /// authors' tools): <paramref name="song"/> names it on the result panel, nothing is recorded.
    /// </summary>
    public static void StartChart(Engine engine, SelectItemData song, ChartSource chart, int difficulty = 0, bool autoPlay = false)
    {
        Scenes.GameScenes.Register(engine);
        var agent = MapAgent.Instance;
        agent.SetMapData(song, difficulty);
        agent.chartOverride = chart;
        agent.isRecordPlay = false;
        agent.isAutoPlay = autoPlay;
        SceneManager.LoadScene(SceneName.GAME);
    }
}
