using System.Globalization;
using System.Numerics;
using Orvalis.CustomSongs;
using Orvalis.Data;
using Orvalis.Platform;
using Orvalis.Utils;

namespace Orvalis.Select;

/// <summary>
/// The page of a song of the player's own: its titles, the beat its analysis found, and the
/// tempo and first downbeat the player sets, heard against the music with the metronome before
/// they are kept. What the page changes in the song itself the selection does
/// (<see cref="SelectManagement"/>); the page holds the grid being set and shows how it stands.
/// </summary>
public sealed class SongPage : Component
{
    public const string HEADING_JP = "曲の設定";
    public const string HEADING_EN = "Song settings";

    /// <summary>{0} the tempo, {1} the first downbeat in ms, {2} the confidence.</summary>
    public const string FOUND_JP = "解析結果：{0} BPM・最初の拍 {1} ms・確かさ {2}";
    public const string FOUND_EN = "Found: {0} BPM, first beat at {1} ms, confidence {2}";
    public const string NO_BEAT_JP = "拍が見つかりませんでした（譜面は等間隔の格子）";
    public const string NO_BEAT_EN = "No beat found (the charts follow a plain grid)";
    public const string TEMPO_JP = "テンポ";
    public const string TEMPO_EN = "Tempo";
    public const string FIRST_BEAT_JP = "最初の拍";
    public const string FIRST_BEAT_EN = "First beat";
    public const string BEAT_EARLIER_JP = "−1拍";
    public const string BEAT_EARLIER_EN = "−1 beat";
    public const string BEAT_LATER_JP = "+1拍";
    public const string BEAT_LATER_EN = "+1 beat";
    public const string METRONOME_JP = "メトロノーム";
    public const string METRONOME_EN = "Metronome";
    public const string METRONOME_ON_JP = "メトロノーム：オン";
    public const string METRONOME_ON_EN = "Metronome: on";
    public const string SAVE_JP = "保存";
    public const string SAVE_EN = "Save";
    public const string ANALYSE_JP = "解析し直す";
    public const string ANALYSE_EN = "Analyse again";
    public const string REMOVE_JP = "削除";
    public const string REMOVE_EN = "Remove";
    public const string REMOVE_AGAIN_JP = "もう一度押すと削除";
    public const string REMOVE_AGAIN_EN = "Press again to remove";
    public const string SAVED_JP = "保存しました。譜面をこの拍で作り直しました";
    public const string SAVED_EN = "Saved: the charts are drafted again on this beat";
    public const string ANALYSED_JP = "解析し直しました";
    public const string ANALYSED_EN = "Analysed again";
    public const string MUSIC_LOADING_JP = "音楽を読み込んでいます";
    public const string MUSIC_LOADING_EN = "The music is still loading";

    /// <summary>{0} why.</summary>
    public const string FAILED_JP = "できませんでした：{0}";
    public const string FAILED_EN = "It could not be done: {0}";

    /// <summary>{0} the song, {1} why.</summary>
    public const string UNREADABLE_LOG = "The page of custom song {0} cannot be opened: {1}";

    /// <summary>The tempo's steps: fine, whole.</summary>
    public const double FINE_BPM_STEP = 0.01;
    public const double BPM_STEP = 1;

    /// <summary>The first downbeat's fine step; the coarse one is a beat of the tempo set.</summary>
    public const double FIRST_BEAT_STEP_SECONDS = 0.005;

    public Label nameText = null!;
    public Label nameENText = null!;
    public Label foundText = null!;
    public Label bpmText = null!;
    public Label firstBeatText = null!;
    public Label metronomeCaption = null!;

    /// <summary>What a change came to, or why it failed; the removal's warning.</summary>
    public Label statusText = null!;

    /// <summary>The bar of a change under way, hidden otherwise; its fill stretched to the share done.</summary>
    public GameObject progressBar = null!;
    public RectTransform progressFill = null!;

    private double musicSeconds;
    private ImportStage shownStage = (ImportStage)(-1);

    /// <summary>The song shown; null until one is opened.</summary>
    public SelectItemData? Song { get; private set; }

    /// <summary>What the analysis (or the last save) found of the song's beat.</summary>
    public CustomSongBeat? Found { get; private set; }

    /// <summary>The tempo set, <see cref="BeatTracker.MIN_BPM"/> to <see cref="BeatTracker.MAX_BPM"/>, in hundredths.</summary>
    public double Bpm { get; private set; }

    /// <summary>The first downbeat set, in seconds of the music, within it.</summary>
    public double FirstBeat { get; private set; }

    /// <summary>The metronome sounds over the music.</summary>
    public bool MetronomeOn { get; private set; }

    /// <summary>"削除" was pressed once: the next press removes the song.</summary>
    public bool RemoveArmed { get; private set; }

    /// <summary>
    /// Shows custom song <paramref name="map"/> as it is now in the store; false (logged) when its
    /// beat or music does not read.
    /// </summary>
    public bool Open(SelectItemData map)
    {
        var store = CustomSongStore.Player;
        CustomSongBeat found;
        double seconds;
        try
        {
            found = store.ReadBeat(map.itemId);
            seconds = MusicSeconds(store.SongFolder(map.itemId));
        }
        catch (Exception error) when (error is CustomSongException or IOException or UnauthorizedAccessException or AudioDecodeException)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, UNREADABLE_LOG, CustomSongStore.Id(map.itemId), error.Message));
            return false;
        }

        StopMetronome();
        (Song, Found, musicSeconds) = (map, found, seconds);

        // Without a beat the page starts on the grid the charts follow now.
        Bpm = Math.Round(Math.Clamp(found.HasBeat ? found.Bpm : map.itemBPM, BeatTracker.MIN_BPM, BeatTracker.MAX_BPM), 2);
        FirstBeat = ClampFirstBeat(found.HasBeat ? found.FirstBeat : -map.itemOffset);
        RemoveArmed = false;
        nameText.Text = map.itemName;
        nameENText.Text = map.itemNameEN;
        ShowFound();
        ShowGrid();
        ShowStatus(null);
        ShowProgress(null);
        return true;
    }

    /// <summary>Moves the tempo by <paramref name="delta"/> BPM, within its ends.</summary>
    public void StepBpm(double delta) => SetBpm(Bpm + delta);

    /// <summary>Halves or doubles the tempo (<paramref name="factor"/> 0.5 or 2), within its ends: the tracker's usual slip.</summary>
    public void ScaleBpm(double factor) => SetBpm(Bpm * factor);

    /// <summary>Moves the first downbeat by <paramref name="seconds"/>, within the music.</summary>
    public void StepFirstBeat(double seconds)
    {
        FirstBeat = ClampFirstBeat(FirstBeat + seconds);
        GridChanged();
    }

    /// <summary>Moves the first downbeat by <paramref name="beats"/> beats of the tempo set, within the music.</summary>
    public void StepFirstBeatBeats(int beats) => StepFirstBeat(beats * 60.0 / Bpm);

    /// <summary>
    /// Starts the metronome over the song's music, from a measure before the first downbeat, or
    /// stops it (the music goes on); false when the music is not loaded yet.
    /// </summary>
    public bool ToggleMetronome()
    {
        if (MetronomeOn)
        {
            StopMetronome();
            return true;
        }

        var audio = AudioManager.Instance;
        if (Song is not { } song || audio.musicUsingId != song.itemId || audio.isMusicLoading || audio.BGM_scroll is not { } music)
        {
            ShowStatus(GameSetting.IsEnglish ? MUSIC_LOADING_EN : MUSIC_LOADING_JP);
            return false;
        }

        MetronomeOn = true;
        var source = audio.BGMso;
        source.Clicks = Grid();
        source.Loop = true;
        if (!ReferenceEquals(source.Clip, music))
        {
            source.Clip = music;
        }

        source.Position = (float)Math.Max(0, FirstBeat - BeatTracker.BEATS_PER_MEASURE * 60.0 / Bpm);
        source.Play();
        ShowMetronome();
        return true;
    }

    /// <summary>Silences the clicks; the music plays on as the preview.</summary>
    public void StopMetronome()
    {
        if (!MetronomeOn)
        {
            return;
        }

        MetronomeOn = false;
        AudioManager.Instance.BGMso.Clicks = null;
        ShowMetronome();
    }

    /// <summary>The first press of "削除" warns; true on the second, when the song is to go.</summary>
    public bool PressRemove()
    {
        if (RemoveArmed)
        {
            return true;
        }

        RemoveArmed = true;
        ShowStatus(GameSetting.IsEnglish ? REMOVE_AGAIN_EN : REMOVE_AGAIN_JP);
        return false;
    }

    /// <summary>Says what a change came to, or why it failed; nothing when <paramref name="text"/> is null.</summary>
    public void ShowStatus(string? text)
    {
        statusText.Text = text ?? "";
        statusText.GameObject.SetActive(text is not null);
    }

    /// <summary>The stage and share of a change under way; the bar goes when <paramref name="progress"/> is null.</summary>
    public void ShowProgress(ImportProgress? progress)
    {
        progressBar.SetActive(progress is not null);
        if (progress is not { } p)
        {
            shownStage = (ImportStage)(-1);
            return;
        }

        progressFill.AnchorMax = new Vector2((float)p.Fraction, 1f);
        if (p.Stage != shownStage)
        {
            shownStage = p.Stage;
            ShowStatus((GameSetting.IsEnglish ? ImportPanel.STAGES_EN : ImportPanel.STAGES_JP)[(int)p.Stage]);
        }
    }

    protected override void OnDisable() => StopMetronome();

    private void SetBpm(double bpm)
    {
        Bpm = Math.Round(Math.Clamp(bpm, BeatTracker.MIN_BPM, BeatTracker.MAX_BPM), 2);
        GridChanged();
    }

    // The metronome follows each step at once, so the player hears the grid move onto the music.
    private void GridChanged()
    {
        RemoveArmed = false;
        ShowGrid();
        ShowStatus(null);
        if (MetronomeOn)
        {
            AudioManager.Instance.BGMso.Clicks = Grid();
        }
    }

    private ClickGrid Grid() => new(Bpm, FirstBeat, BeatTracker.BEATS_PER_MEASURE);

    // A millisecond short of the end at the most: the grid's first beat must be a moment of the music.
    // The start is plain 0, never the −0 a record's offset of 0 turns into, which would show as "-0 ms".
    private double ClampFirstBeat(double seconds) => Math.Clamp(seconds, 0, Math.Max(0, musicSeconds - 0.001)) is var s && s == 0 ? 0 : s;

    private void ShowFound()
    {
        var english = GameSetting.IsEnglish;
        foundText.Text = Found is { HasBeat: true } beat
            ? string.Format(CultureInfo.InvariantCulture, english ? FOUND_EN : FOUND_JP, Tempo(beat.Bpm), Milliseconds(beat.FirstBeat), beat.Confidence.ToString("0.00", CultureInfo.InvariantCulture))
            : english ? NO_BEAT_EN : NO_BEAT_JP;
    }

    private void ShowGrid()
    {
        bpmText.Text = Tempo(Bpm) + " BPM";
        firstBeatText.Text = Milliseconds(FirstBeat) + " ms";
        ShowMetronome();
    }

    private void ShowMetronome() => metronomeCaption.Text = GameSetting.IsEnglish
        ? MetronomeOn ? METRONOME_ON_EN : METRONOME_EN
        : MetronomeOn ? METRONOME_ON_JP : METRONOME_JP;

    private static string Tempo(double bpm) => bpm.ToString("0.00", CultureInfo.InvariantCulture);

    private static string Milliseconds(double seconds) => (seconds * 1000).ToString("0", CultureInfo.InvariantCulture);

    // Read from the music file's header, not decoded: the page opens at once whatever the song's length.
    private static double MusicSeconds(string folder)
    {
        var music = CustomSongStore.FindMusic(folder) ?? throw new CustomSongException("its music file is missing");
        using var stream = new FileStream(music, FileMode.Open, FileAccess.Read, FileShare.Read);
        return AudioHeaderReader.Read(Path.GetFileName(music), stream).Seconds;
    }
}
