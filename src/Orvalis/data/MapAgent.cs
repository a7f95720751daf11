using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Utils;

namespace Orvalis;

/// <summary>Carries the chosen song and difficulty from the selection scene to the game scene.</summary>
/// <remarks>
/// Tools and tests that play through the game scene set the three play options as well: a chart
/// of their own in place of the song's, whether the play is recorded, and the automatic player.
/// The options hold for every play until they are changed or <see cref="SetMapData"/> is called,
/// so a restart from the pause menu plays the same way.
/// </remarks>
public sealed class MapAgent : Singleton<MapAgent>
{
    /// <summary>The song of the next play; none until the player has chosen one.</summary>
    public SelectItemData? mapData;

    /// <summary>The difficulty of the next play (a <see cref="Select.Difficulty"/> value).</summary>
    public int difficult;

    /// <summary>The chart (tempo, offset, chart texts, music) analysed in place of the song's own; none for a song of the catalogue.</summary>
    public ChartSource? chartOverride;

    /// <summary>Whether the result of the play is counted and recorded in the grades and shows the jacket.</summary>
    public bool isRecordPlay = true;

    /// <summary>The automatic player plays from the start of the play, in any mode.</summary>
    public bool isAutoPlay;

    /// <summary>The timing offset (milliseconds) the play runs at in place of the saved setting; none for the player's own.</summary>
    public float? gosaOffsetOverride;

    /// <summary>The replay the play applies in place of the player's input (watching a play again); none for a play of the player's own.</summary>
    public Replay? replay;

    /// <summary>Where the replay being played again goes on at once (a skip back); none to watch it from the start.</summary>
    public float? replayStartAt;

    /// <summary>Whether the play is written as a replay file when it ends; headless tools and watched replays write none.</summary>
    public bool isRecordReplay = true;

    /// <summary>The frame rate a host steps the play at, when fixed (headless runs); none: the window's target frame rate.</summary>
    public int? frameRate;

    /// <summary>A tool's input precision for the play; none: a replay's own, else the player's setting.</summary>
    public InputPrecision? inputPrecision;

    /// <summary>
    /// How fast the song is played, its pitch kept: 1 as recorded; another rate is practice, which
    /// counts nowhere (no grades, no unlock counts, no history line). A replay plays at its own.
    /// </summary>
    public float practiceRate = 1f;

    /// <summary>
    /// The chart measures a section play is of: counted in from the measure before, only their notes
    /// judged and scored, over after the last. Practice like a rate, it counts nowhere. None: the whole
    /// chart. A replay plays its own.
    /// </summary>
    public ChartSection? practiceSection;

    /// <summary>A practice's passes follow one another until the player leaves: no result between them.</summary>
    public bool practiceLoop;

    /// <summary>
    /// A looped practice's rate follows the passes (<see cref="PracticeRamp"/>): faster after a clean
    /// pass, slower after a poor one. Only "practise this section" sets it; a rate the player chose stays.
    /// </summary>
    public bool practiceRamp;

    /// <summary>Whether the next play is practice: at another rate, or of a section.</summary>
    public bool IsPractice => PracticeRate.IsPractice(practiceRate, practiceSection);

    /// <summary>Chooses a song of the catalogue for a play of the player's own: the play options go back to their defaults.</summary>
    public void SetMapData(SelectItemData _mapData, int _difficult)
    {
        mapData = _mapData;
        difficult = _difficult;
        chartOverride = null;
        isRecordPlay = true;
        isAutoPlay = false;
        gosaOffsetOverride = null;
        replay = null;
        isRecordReplay = true;
        frameRate = null;
        inputPrecision = null;
        practiceRate = 1f;
        practiceSection = null;
        practiceLoop = false;
        practiceRamp = false;
    }

    /// <summary>
    /// Chooses a section of a song to practise at <paramref name="rate"/>, the play options otherwise
    /// back to their defaults, as <see cref="SetMapData"/> does for a play of the player's own.
    /// </summary>
    public void SetPractice(SelectItemData song, int difficulty, ChartSection section, float rate, bool loop, bool ramp = false)
    {
        SetMapData(song, difficulty);
        practiceSection = section;
        practiceRate = rate;
        practiceLoop = loop;
        practiceRamp = ramp;
    }

    public (SelectItemData? mapData, int difficult) GetMapData() => (mapData, difficult);
}
