using System.Globalization;
using Orvalis.AssetBundleManagement;
using Orvalis.Constant;
using Orvalis.CustomSongs;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Localize;
using Orvalis.Platform;
using Orvalis.ScrollView;
using Orvalis.Utils;

namespace Orvalis.Select;

/// <summary>
/// The selection scene's controller: the year, song and difficulty levels and the practice
/// screen, the shared select and back buttons, the preview music, the memory of the choice and
/// the way into the game.
/// </summary>
public sealed class SelectManagement : Component
{
    public const string SETTING_LOAD_LOG = "設定の読み込み";
    public const string BACK_FROM_GAME_LOG = "Gameから戻ってきた";
    public const string FROM_TITLE_LOG = "Titleからきた";
    public const string OPEN_SCENE_LOG = "OpenScene";
    public const string TELL_CELLS_MAP_LOG = "SelectMapに移動したことをCellに伝える";
    public const string TELL_CELLS_DIFFICULT_LOG = "SelectDiffに移動したことをCellに伝える";

    /// <summary>{0} the index of the remembered song in the year's list.</summary>
    public const string SELECTED_CHANGE_LOG = "選択中の曲を{0}番目の要素に変更";

    /// <summary>{0} the list index, {1} the song id, {2} the demo position in seconds.</summary>
    public const string PREVIEW_LOG = "index : {0}, itemId : {1}, demoTime : {2}";

    /// <summary>{0} the year, {1} what failed.</summary>
    public const string JACKETS_FAILED_LOG = "Not every jacket of {0} loaded; its songs are shown without them. {1}";

    public const string LOCKED_LOG = "Locked!";

    /// <summary>{0} the song, {1} its beat as the change left it.</summary>
    public const string SONG_CHANGED_LOG = "Custom song {0} was changed: {1}";

    /// <summary>{0} the song, {1} why.</summary>
    public const string SONG_CHANGE_FAILED_LOG = "Custom song {0} was not changed: {1}";
    public const string TO_TITLE_LOG = "タイトルへ";

    public const string AGE_HEADING_EN = "Select the year";
    public const string AGE_HEADING_JP = "年代の選択";
    public const string MAP_HEADING_EN = "Select the song";
    public const string MAP_HEADING_JP = "曲の選択";
    public const string DIFFICULT_HEADING_EN = "Select the difficulty";
    public const string DIFFICULT_HEADING_JP = "難易度の選択";

    public const string AGE_RATIO_FORMAT = "{0} / {1}";

    /// <summary>The year panel's last row: the player's own songs.</summary>
    public const string CUSTOM_ROW_JP = "自作";
    public const string CUSTOM_ROW_EN = "Custom";

    /// <summary>Said under the years while the player's own row, still empty, is chosen.</summary>
    public const string NO_CUSTOM_SONGS_JP = "音楽ファイルをウィンドウにドロップすると自作の曲になります";
    public const string NO_CUSTOM_SONGS_EN = "Drop a music file on the window to make it a song of your own";
    public const string PRESSED_TRIGGER = "Pressed";

    public const int FIRST_YEAR = SongCatalogue.FIRST_YEAR;
    public const float BGM_FADE_SECONDS = 0.5f;
    public const int FROM_TITLE_OPEN_WAIT_MILLISECONDS = 300;
    public const int BACK_OPEN_WAIT_MILLISECONDS = 300;
    public const int BACK_CURTAIN_WAIT_MILLISECONDS = 100;
    public const int TO_TITLE_WAIT_MILLISECONDS = 700;
    public const int TO_GAME_CLOSE_WAIT_MILLISECONDS = 200;
    public const int TO_GAME_LOAD_WAIT_MILLISECONDS = 600;

    public static readonly int pressedHash = Animator.StringToHash(PRESSED_TRIGGER);

    public TestItemViewer itemViewer = null!;
    public ItemScrollView scrollView = null!;
    public Localizer localizer = null!;
    public GameObject selectAgePanel = null!;
    public GameObject selectMapPanel = null!;
    public GameObject viewPanel = null!;
    public GameObject scrollGardPanel = null!;
    public GameObject selectDifficultPanel = null!;

    /// <summary>The practice screen, over the carousel's area and below it; its object is the level's panel.</summary>
    public PracticeScreen practiceScreen = null!;

    /// <summary>The page of a song of the player's own, over the carousel's area and below it.</summary>
    public SongPage songPage = null!;

    /// <summary>The difficulty panel's way to <see cref="songPage"/>, shown for the player's own songs only.</summary>
    public GameObject songSettingsButton = null!;
    /// <summary>
    /// One label per year, in the order of selectAgeIndex; the array's length sets how many years
    /// SetSelectAgePanel fills in.
    /// </summary>
    public Label[] ageButtonRatioTexts = [];
    public GameObject[] ageButtonBacks = [];
    public GameObject[] difficultButtonBacks = [];
    public Label ageGradeLabelText = null!;

    /// <summary>Shown while the player's own row is chosen and holds no song yet.</summary>
    public GameObject noCustomSongsHint = null!;

    /// <summary>By rank value, E (0) to T (6).</summary>
    public Label[] ageGradeTexts = [];

    /// <summary>[0] EASY, [1] HARD.</summary>
    public Image[] mapGradeImgs = [];

    public Button selectCommonSelectButton = null!;

    /// <summary>The select button faint on a locked song, and the song's unlock text when it is pressed.</summary>
    public LockedSongHint lockedSongHint = null!;
    public Animator[] selectRotateAnims = [];
    public Label selectCommonSumText = null!;
    public GameObject mapLoadingTextObj = null!;
    public Label mapTitleText = null!;
    public Label mapGenreText = null!;
    public Label mapDateText = null!;
    public Label mapScoreText = null!;

    /// <summary>By judgement, GREAT (0) to MISS (3).</summary>
    public Label[] mapJudgeTexts = [];

    /// <summary>By difficulty.</summary>
    public Label[] mapLevelTexts = [];

    public Image mapRankImage = null!;

    /// <summary>The song's recent scores at the difficulty shown.</summary>
    public ScorePlot? recentScorePlot;

    /// <summary>By rank value, E (0) to T (6).</summary>
    public Texture[] rankSprites = [];

    /// <summary>
    /// Drawn for a rank of YET or one without a sprite, and on the song badges while a year's
    /// jackets load.
    /// </summary>
    public Texture? hyphenSprite;

    /// <summary>
    /// Zero-based year, used as the first index into the per-year tables of mapDBA and into
    /// selectMapIndex.
    /// </summary>
    public int selectAgeIndex;
    /// <summary>
    /// For each year, the position of its remembered song in the carousel list, not a song id.
    /// SetScrollData brings the current year's entry back into range when it builds the list.
    /// </summary>
    public int[] selectMapIndex = [];
    public int selectDifficultIndex;
    /// <summary>
    /// The song last confirmed, or the one returned to after a play; null before that, when
    /// SwitchDifferent has no grades to show.
    /// </summary>
    public SelectItemData? selectMap;

    /// <summary>The carousel's cells found at the last search (active ones only).</summary>
    public readonly List<GameObject> selectDifficultJacketObjs = new();

    /// <summary>
    /// Becomes true at the first search for cells; until then SetSelectMapPanel has no cells to
    /// switch on again.
    /// </summary>
    private bool hasSearchedCells;

    // The song's record, charts or bundles changed on its page: the carousel is laid out anew on the way back.
    private bool songChanged;
    private readonly LatestImportProgress songProgress = new();

    /// <summary>The change the song page started (a save, an analysis, a removal); complete while none runs.</summary>
    public Task SongChangeTask { get; private set; } = Task.CompletedTask;

    /// <summary>The sequence started when the scene started (from the title or back from a play).</summary>
    public Task EntrySequenceTask { get; private set; } = Task.CompletedTask;

    protected override void Start()
    {
        Debug.Log(SETTING_LOAD_LOG);
        GameSetting.MakeCurrent(SaveManager.LoadGameSettingOrDefaults());
        MapDataBase.Instance.GradeDataLoad();
        selectAgeIndex = GameSetting._selectAgeIndex;
        selectMapIndex = GameSetting._selectMapIndex;
        selectDifficultIndex = GameSetting._selectDifficultIndex;
        localizer.AllLocalize();
        mapLoadingTextObj.SetActive(false);
        // Back from a play of the player's own song that is gone since (removed from the command
        // line), there is no carousel to come back to: the years are shown, as from the title.
        MapDataBase.Instance.mapDBA.SetInfos();
        var isBack = GameSetting._isBackSelect && !IsEmptyRow(selectAgeIndex);
        SetSelectAgePanel(!isBack);
        if (isBack)
        {
            Debug.Log(BACK_FROM_GAME_LOG);
            EntrySequenceTask = BackFromGame(DestroyCancellationToken);
        }
        else
        {
            Debug.Log(FROM_TITLE_LOG);
            EntrySequenceTask = GoFromTitle(DestroyCancellationToken);
        }

        EntrySequenceTask.Forget();
    }

    protected override void Update()
    {
        if (SelectStateManager.selectState == SelectState.SongPage && !SongChangeTask.IsCompleted && songProgress.Take() is { } progress)
        {
            songPage.ShowProgress(progress);
        }

        if (SelectStateManager.selectState != SelectState.Map)
        {
            return;
        }

        // The song can only be confirmed while the carousel rests on it.
        GameObject.FindGameObjectsWithTag(ItemCell.TAG, selectDifficultJacketObjs);
        hasSearchedCells = true;
        var centred = false;
        foreach (var cell in selectDifficultJacketObjs)
        {
            if (cell.GetComponent<ItemCell>() is { isSelectedCenterCell: true })
            {
                centred = true;
                break;
            }
        }

        selectCommonSelectButton.Interactable = centred;
        lockedSongHint.Follow(centred ? itemViewer.selectItems[scrollView._selectedIndex] : null);
    }

    /// <summary>
    /// Only moves the highlight and the rank numbers to another year; the select button is what
    /// enters that year. SetSelectAgePanel uses the mute variant to draw the same thing without a
    /// tap sound.
    /// </summary>
    public void OnClickAgeButton(int i)
    {
        AudioManager.Instance.ShotTap();
        OnClickAgeButtonMute(i);
    }

    public void OnClickDifficultButton(int i)
    {
        AudioManager.Instance.ShotTap();
        SwitchDifferent(i);
    }

    public void OnClickCommonSelectButton()
    {
        switch (SelectStateManager.selectState)
        {
            case SelectState.Age:
                TriggerPressed();
                OnClickAgeSelectButton();
                break;
            case SelectState.Map:
                itemViewer.OnSelectButton();
                break;
            case SelectState.Difficult:
                TriggerPressed();
                StartPlay(null);
                break;
            case SelectState.Practice:
                OnClickPracticeStartButton();
                break;
        }
    }

    public void OnClickCommonBackButton()
    {
        var audio = AudioManager.Instance;
        switch (SelectStateManager.selectState)
        {
            case SelectState.Age:
                audio.ShotTap();
                NoTapCanvas.Instance.NoTap1Second();
                BackToTitle(DestroyCancellationToken).Forget();
                break;
            case SelectState.Map:
                audio.ShotTap();
                selectCommonSelectButton.Interactable = true;
                SetSelectAgePanel(true);
                selectMapPanel.SetActive(false);
                viewPanel.SetActive(false);
                break;
            case SelectState.Difficult:
                audio.ShotTap();
                SelectStateManager.selectState = SelectState.Map;
                SetSelectMapPanel();
                break;
            case SelectState.Practice:
                audio.ShotTap();
                practiceScreen.Remember();
                SetSelectDifficultPanel(selectMap!);
                break;
            case SelectState.SongPage when SongChangeTask.IsCompleted:
                audio.ShotTap();
                LeaveSongPage();
                break;
        }
    }

    /// <summary>The difficulty panel's "曲の設定": the page of the song shown, when it is one of the player's own.</summary>
    public void OnClickSongSettingsButton()
    {
        if (SelectStateManager.selectState != SelectState.Difficult || selectMap is not { } map || !CustomSongStore.IsCustomId(map.itemId))
        {
            return;
        }

        var audio = AudioManager.Instance;
        if (!songPage.Open(map))
        {
            audio.ShotSE(audio.SE_tapmiss);
            return;
        }

        audio.ShotSE(audio.SE_decide);
        NoTapCanvas.Instance.NoTapHalfSeconds();
        SelectStateManager.selectState = SelectState.SongPage;
        selectCommonSumText.Text = GameSetting.IsEnglish ? SongPage.HEADING_EN : SongPage.HEADING_JP;
        selectCommonSelectButton.Interactable = false;
        selectDifficultPanel.SetActive(false);
        viewPanel.SetActive(false);
        songPage.GameObject.SetActive(true);
    }

    /// <summary>The song page's "メトロノーム": the clicks of the grid set over the music, or silence again.</summary>
    public void OnClickMetronomeButton()
    {
        var audio = AudioManager.Instance;
        if (SelectStateManager.selectState == SelectState.SongPage && SongChangeTask.IsCompleted && songPage.ToggleMetronome())
        {
            audio.ShotTap();
            return;
        }

        audio.ShotSE(audio.SE_tapmiss);
    }

    /// <summary>The song page's "保存": keeps the tempo and first beat set and drafts both charts again on them.</summary>
    public void OnClickSongSaveButton()
    {
        var (bpm, firstBeat) = (songPage.Bpm, songPage.FirstBeat);
        StartSongChange((service, id, ct) => service.SetBeatAsync(id, bpm, firstBeat, songProgress, ct), SongPage.SAVED_JP, SongPage.SAVED_EN);
    }

    /// <summary>The song page's "解析し直す": the song's beat and charts found again from its music.</summary>
    public void OnClickSongAnalyseButton() =>
        StartSongChange((service, id, ct) => service.ReanalyseAsync(id, songProgress, ct), SongPage.ANALYSED_JP, SongPage.ANALYSED_EN);

    /// <summary>The song page's "削除": warns at the first press and removes the song at the second.</summary>
    public void OnClickSongRemoveButton()
    {
        if (SelectStateManager.selectState != SelectState.SongPage || !SongChangeTask.IsCompleted || selectMap is not { } map)
        {
            return;
        }

        var audio = AudioManager.Instance;
        if (!songPage.PressRemove())
        {
            audio.ShotSE(audio.SE_tapmiss);
            return;
        }

        audio.ShotSE(audio.SE_decide);
        SongChangeTask = RemoveSong(map.itemId, DestroyCancellationToken);
        SongChangeTask.Forget();
    }

    /// <summary>The difficulty panel's "練習": the practice screen of the song and difficulty shown.</summary>
    public void OnClickPracticeButton()
    {
        if (SelectStateManager.selectState != SelectState.Difficult || selectMap is not { } map)
        {
            return;
        }

        var audio = AudioManager.Instance;
        audio.ShotSE(audio.SE_decide);
        NoTapCanvas.Instance.NoTapHalfSeconds();
        SetSelectPracticePanel(map, null);
    }

    /// <summary>The two rank badges of the song at <paramref name="index"/> of the carousel list.</summary>
    public void SetMapGradePanel(int index)
    {
        // The index is not checked here: SelectCellExtend turns away positions outside the list
        // before it calls. Badge d shows the best rank at difficulty d.
        var ranks = itemViewer.selectItems[index].GetGradeData().PlayRankMaxMin;
        for (var d = 0; d < mapGradeImgs.Length; d++)
        {
            mapGradeImgs[d].Texture = RankSprite(ranks[d, (int)RecordType.Best]);
        }
    }

    /// <summary>Stops the music and starts the preview of the song at <paramref name="index"/> from its demo position.</summary>
    public async Task SetBGM(int index, CancellationToken ct)
    {
        var audio = AudioManager.Instance;
        audio.BGMso.Stop();
        var song = itemViewer.selectItems[index];
        await ABAssetLoder.GetMusicStack(audio, song.itemId, clip =>
        {
            audio.BGM_scroll = clip;
            audio.isMusicLoading = false;
        }, ct);

        // A clip that comes in after the scene was left (a long decode, a busy machine) is no
        // preview any more: played now, it would take the music source from the game's song.
        if (ct.IsCancellationRequested)
        {
            return;
        }

        // A request made while another preview loads is only remembered: the running load plays
        // the newest song when its clip is in. Playing here would start the old clip again.
        if (audio.isMusicLoading || audio.BGM_scroll is not { } preview)
        {
            return;
        }

        // The clip in hand is the song the audio manager uses now, which is the newest request.
        var playing = SongOf(audio.musicUsingId) ?? song;
        var shownIndex = ReferenceEquals(playing, song) ? index : Array.IndexOf(itemViewer.selectItems, playing);
        Debug.Log(string.Format(CultureInfo.InvariantCulture, PREVIEW_LOG, shownIndex, playing.itemId, playing.itemDemoTime));
        audio.PlayBGMOnSelect(preview, playing.itemDemoTime);
    }

    /// <summary>Confirms the song at <paramref name="_selectMapIndex"/> of the carousel list, when it is unlocked.</summary>
    public void OnClickMapSelectButton(int _selectMapIndex)
    {
        if (_selectMapIndex < 0 || _selectMapIndex >= itemViewer.selectItems.Length)
        {
            return;
        }

        var audio = AudioManager.Instance;
        var song = itemViewer.selectItems[_selectMapIndex];
        if (!song.itemUnLockWay.IsUnLocked())
        {
            audio.ShotSE(audio.SE_tapmiss);
            lockedSongHint.Show(song);
            Debug.Log(LOCKED_LOG);
            return;
        }

        TriggerPressed();
        audio.ShotSE(audio.SE_decide);
        selectMapIndex[selectAgeIndex] = _selectMapIndex;
        selectMap = song;
        KeepCentreCellOnly();
        NoTapCanvas.Instance.NoTapHalfSeconds();
        SetSelectDifficultPanel(selectMap);
    }

    // The difficulty level shows the chosen song's cell alone.
    private void KeepCentreCellOnly()
    {
        SearchCells();
        foreach (var cell in selectDifficultJacketObjs)
        {
            // Asked now, not as of the cells' last step: back from a play the carousel was laid out this very frame.
            if (cell.GetComponent<ItemCell>() is not { } itemCell || !itemCell.CheckIsSelectedCenterCell())
            {
                cell.SetActive(false);
            }
        }
    }

    private void StartSongChange(Func<CustomSongService, int, CancellationToken, Task<CustomSong>> change, string doneJP, string doneEN)
    {
        if (SelectStateManager.selectState != SelectState.SongPage || !SongChangeTask.IsCompleted || selectMap is not { } map)
        {
            return;
        }

        AudioManager.Instance.ShotTap();
        SongChangeTask = ChangeSong(map.itemId, change, doneJP, doneEN, DestroyCancellationToken);
        SongChangeTask.Forget();
    }

    // The song rebuilt off the main thread, its progress on the page; then the catalogue, the
    // carousel, the jacket and the preview are those of the song as it now is.
    private async Task ChangeSong(int id, Func<CustomSongService, int, CancellationToken, Task<CustomSong>> change, string doneJP, string doneEN, CancellationToken ct)
    {
        songPage.StopMetronome();
        songProgress.Reset();
        songPage.ShowProgress(new ImportProgress(ImportStage.Checking, 0));
        await ReleaseSongBundles(id);
        string status;
        try
        {
            var changed = await change(CustomSongService.Player(), id, ct);
            Debug.Log(string.Format(CultureInfo.InvariantCulture, SONG_CHANGED_LOG, CustomSongStore.Id(id), changed.Beat));
            status = GameSetting.IsEnglish ? doneEN : doneJP;
        }
        catch (CustomSongException refused)
        {
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, SONG_CHANGE_FAILED_LOG, CustomSongStore.Id(id), refused.Message));
            status = GameSetting.IsEnglish
                ? string.Format(CultureInfo.InvariantCulture, SongPage.FAILED_EN, refused.Message)
                : string.Format(CultureInfo.InvariantCulture, SongPage.FAILED_JP, refused.MessageJP);
        }

        ReloadSongs();
        selectMap = itemViewer.selectItems[selectMapIndex[selectAgeIndex]];
        songPage.ShowProgress(null);
        songPage.Open(selectMap);
        songPage.ShowStatus(status);
        await LoadJackets(ct);
        await SetBGM(selectMapIndex[selectAgeIndex], ct);
    }

    private async Task RemoveSong(int id, CancellationToken ct)
    {
        songPage.StopMetronome();
        await ReleaseSongBundles(id);
        try
        {
            CustomSongService.Player().Remove(id);
        }
        catch (CustomSongException refused)
        {
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, SONG_CHANGE_FAILED_LOG, CustomSongStore.Id(id), refused.Message));
            songPage.ShowStatus(GameSetting.IsEnglish
                ? string.Format(CultureInfo.InvariantCulture, SongPage.FAILED_EN, refused.Message)
                : string.Format(CultureInfo.InvariantCulture, SongPage.FAILED_JP, refused.MessageJP));
            await SetBGM(selectMapIndex[selectAgeIndex], ct);
            return;
        }

        MapDataBase.Instance.ReloadGameCatalogue();
        MapDataBase.Instance.mapDBA.SetInfos();
        songChanged = false;
        selectMap = null;
        selectCommonSelectButton.Interactable = true;
        songPage.GameObject.SetActive(false);
        if (IsEmptyRow(selectAgeIndex))
        {
            SetSelectAgePanel(true);
            return;
        }

        SetScrollData();
        await SetMapSelectAsync(ct);
    }

    // The bundle cache keys bundles by name: what it holds of the song (the preview, the jacket)
    // goes back before the song's bundles are written again, or the old ones would be shown.
    private static async Task ReleaseSongBundles(int id)
    {
        var audio = AudioManager.Instance;
        audio.BGMso.Stop();
        if (audio.musicUsingId == id)
        {
            await audio.ReleasePreview();
        }

        if (ImageABStocker.Instance.IdImageDict.Remove(id))
        {
            await ABAssetLoder.ReleaseImage(id, CancellationToken.None);
        }
    }

    // The catalogue read again with the song as it now is, and the carousel's list made of it.
    private void ReloadSongs()
    {
        MapDataBase.Instance.ReloadGameCatalogue();
        MapDataBase.Instance.mapDBA.SetInfos();
        SetScrollData();
        songChanged = true;
    }

    private void LeaveSongPage()
    {
        songPage.StopMetronome();
        selectCommonSelectButton.Interactable = true;
        if (songChanged)
        {
            // The carousel's cells show the records they were laid out with: laid out again, the song's cell shows it as it now is.
            songChanged = false;
            SetSelectMapPanel();
            KeepCentreCellOnly();
        }

        SetSelectDifficultPanel(selectMap!);
    }

    /// <summary>
    /// Waits, then opens the curtain over the year level that Start has already set up. The token
    /// ends the wait if the scene is destroyed first.
    /// </summary>
    private async Task GoFromTitle(CancellationToken ct)
    {
        await Frame.Delay(FROM_TITLE_OPEN_WAIT_MILLISECONDS, ct);
        Debug.Log(OPEN_SCENE_LOG);
        SceneChangeAnimation.Instance.PlayOpenAnim();
    }

    private async Task BackFromGame(CancellationToken ct)
    {
        SetScrollData();
        await LoadJackets(ct);
        SetSelectMapPanel();
        if (itemViewer.selectItems.Length > 0)
        {
            selectMap = itemViewer.selectItems[selectMapIndex[selectAgeIndex]];
            OnClickCommonSelectButton();

            // A practice comes back to its screen, as it stood at the play's end: the rate may have moved during it.
            var agent = MapAgent.Instance;
            if (agent.IsPractice && ReferenceEquals(agent.mapData, selectMap) && SelectStateManager.selectState == SelectState.Difficult)
            {
                var whole = agent.practiceSection ?? new ChartSection(0, ChartSection.TO_END);
                SetSelectPracticePanel(selectMap, new PracticeChoice(whole, agent.practiceRate, agent.practiceLoop));
            }
        }

        await Frame.Delay(BACK_OPEN_WAIT_MILLISECONDS, ct);
        Debug.Log(OPEN_SCENE_LOG);
        Debug.Log(TELL_CELLS_MAP_LOG);
        SearchCells();
        await Frame.Delay(BACK_CURTAIN_WAIT_MILLISECONDS, ct);
        SceneChangeAnimation.Instance.PlayOpenAnim();
    }

    // The year's jackets; one that does not load (a damaged bundle) leaves its song, and those after
    // it, on the loading picture, and the songs are shown all the same.
    private async Task LoadJackets(CancellationToken ct)
    {
        try
        {
            await ImageABStocker.Instance.GetJacketImagesOfAge(selectAgeIndex, ct);
        }
        catch (Exception error) when (error is not OperationCanceledException)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, JACKETS_FAILED_LOG, RowName(selectAgeIndex, english: true), error.Message));
        }
    }

    private void SetSelectAgePanel(bool isAudio)
    {
        SelectStateManager.selectState = SelectState.Age;
        selectCommonSumText.Text = GameSetting.IsEnglish ? AGE_HEADING_EN : AGE_HEADING_JP;
        var analysis = MapDataBase.Instance.mapDBA;
        // Must precede the loop and OnClickAgeButtonMute, which read the counts and rankPerAges
        // from this same object.
        analysis.SetInfos();
        for (var i = 0; i < ageButtonRatioTexts.Length; i++)
        {
            ageButtonRatioTexts[i].Text = string.Format(CultureInfo.InvariantCulture, AGE_RATIO_FORMAT, analysis.countAgeUnlocks[i], analysis.countAges[i]);
        }

        OnClickAgeButtonMute(selectAgeIndex);
        if (isAudio && AudioManager.Instance.BGM_selectAge is { } music)
        {
            AudioManager.Instance.PlayBGMOnSelect(music, 0f);
        }

        selectMapPanel.SetActive(false);
        viewPanel.SetActive(false);
        scrollGardPanel.SetActive(false);
        selectDifficultPanel.SetActive(false);
        selectAgePanel.SetActive(true);
    }

    private void OnClickAgeButtonMute(int i)
    {
        selectAgeIndex = i;
        for (var b = 0; b < ageButtonBacks.Length; b++)
        {
            ageButtonBacks[b].SetActive(b == i);
        }

        ageGradeLabelText.Text = RowName(i, GameSetting.IsEnglish);
        noCustomSongsHint.SetActive(IsEmptyRow(i));
        var ranks = MapDataBase.Instance.mapDBA.rankPerAges!;
        for (var j = 0; j < ageGradeTexts.Length; j++)
        {
            ageGradeTexts[j].SetNumber(ranks[i, j]);
        }
    }

    /// <summary>A row of the year panel as the player reads it: its year, or "自作"/"Custom" for the player's own songs.</summary>
    public static string RowName(int row, bool english) => row == MapDataBaseAnalyse.CUSTOM_ROW
        ? english ? CUSTOM_ROW_EN : CUSTOM_ROW_JP
        : (row + FIRST_YEAR).ToString(CultureInfo.InvariantCulture);

    // Only the player's own row can be empty: there is no carousel to turn until a song is brought.
    private static bool IsEmptyRow(int row) => MapDataBase.Instance.mapDBA.countAges[row] == 0;

    private void OnClickAgeSelectButton()
    {
        var audio = AudioManager.Instance;
        if (IsEmptyRow(selectAgeIndex))
        {
            audio.ShotSE(audio.SE_tapmiss);
            return;
        }

        audio.ShotSE(audio.SE_decide);
        NoTapCanvas.Instance.NoTapHalfSeconds();
        SetScrollData();
        SetMapSelectAsync(DestroyCancellationToken).Forget();
    }

    /// <summary>
    /// Builds the current year's list from its song ids and hands it to the carousel. A year with
    /// no songs gives an empty list, for which SelectCellExtend then refuses any index.
    /// </summary>
    private void SetScrollData()
    {
        var catalogue = MapDataBase.Instance;
        var analysis = catalogue.mapDBA;
        var count = analysis.countAges[selectAgeIndex];
        var ids = analysis.mapIdPerAgeIDs!;
        SelectItemData[] items;
        if (count == 1)
        {
            // The carousel needs three cells to turn.
            var only = catalogue.mapDict[ids[selectAgeIndex, 0]].infoData;
            items = [only, only, only];
        }
        else
        {
            items = new SelectItemData[count];
            for (var j = 0; j < count; j++)
            {
                items[j] = catalogue.mapDict[ids[selectAgeIndex, j]].infoData;
            }
        }

        // A year whose songs changed since the choice was made (a content update) falls back to
        // its first song rather than to an index past its end.
        if (selectMapIndex[selectAgeIndex] < 0 || selectMapIndex[selectAgeIndex] >= items.Length)
        {
            selectMapIndex[selectAgeIndex] = 0;
        }

        // Assigned before ViwerStart, which passes this array to the scroll view; preview and
        // badge lookups use the same array, so carousel positions and songs agree.
        itemViewer.selectItems = items;
        itemViewer.ViwerStart();
    }

    private async Task SetMapSelectAsync(CancellationToken ct)
    {
        mapLoadingTextObj.SetActive(true);
        selectDifficultPanel.SetActive(false);
        selectAgePanel.SetActive(false);
        scrollGardPanel.SetActive(false);
        selectMapPanel.SetActive(true);
        selectCommonSumText.Text = GameSetting.IsEnglish ? MAP_HEADING_EN : MAP_HEADING_JP;
        foreach (var badge in mapGradeImgs)
        {
            badge.Texture = hyphenSprite;
        }

        await LoadJackets(ct);
        SetSelectMapPanel();
    }

    private void SetSelectMapPanel()
    {
        mapLoadingTextObj.SetActive(false);
        SelectStateManager.selectState = SelectState.Map;
        selectCommonSumText.Text = GameSetting.IsEnglish ? MAP_HEADING_EN : MAP_HEADING_JP;
        Debug.Log(TELL_CELLS_MAP_LOG);
        if (hasSearchedCells)
        {
            // The list dates from the last search, so a cell may have been destroyed since and is
            // then passed over. A cell switched on again takes up its last carousel pose in
            // OnEnable.
            foreach (var cell in selectDifficultJacketObjs)
            {
                if (cell.IsAlive)
                {
                    cell.SetActive(true);
                }
            }
        }

        var remembered = selectMapIndex[selectAgeIndex];
        Debug.Log(string.Format(CultureInfo.InvariantCulture, SELECTED_CHANGE_LOG, remembered));
        // Passing the year instead of -1 forces a full selection. Coming back from the difficulty
        // level the song is still the selected one, and -1 would return early without restarting
        // its preview.
        scrollView.SelectCellExtend(remembered, selectAgeIndex);
        selectDifficultPanel.SetActive(false);
        selectAgePanel.SetActive(false);
        scrollGardPanel.SetActive(false);
        selectMapPanel.SetActive(true);
        viewPanel.SetActive(true);
    }

    private void SetSelectDifficultPanel(SelectItemData map)
    {
        SelectStateManager.selectState = SelectState.Difficult;
        selectCommonSumText.Text = GameSetting.IsEnglish ? DIFFICULT_HEADING_EN : DIFFICULT_HEADING_JP;
        SetGradePanel(map);
        SwitchDifferent(selectDifficultIndex);
        viewPanel.SetActive(true);
        scrollGardPanel.SetActive(true);
        selectMapPanel.SetActive(false);
        selectAgePanel.SetActive(false);
        practiceScreen.GameObject.SetActive(false);
        songPage.GameObject.SetActive(false);
        songSettingsButton.SetActive(CustomSongStore.IsCustomId(map.itemId));
        selectDifficultPanel.SetActive(true);
        Debug.Log(TELL_CELLS_DIFFICULT_LOG);
        SearchCells();
    }

    /// <summary>
    /// Shows the grades for selectDifficultIndex, so a caller changing difficulty must set that
    /// field first. The level labels are the exception: they show one level per difficulty
    /// whichever is chosen.
    /// </summary>
    private void SetGradePanel(SelectItemData map)
    {
        var d = selectDifficultIndex;
        var grades = map.GetGradeData();
        mapTitleText.Text = map.GetItemName();
        mapGenreText.Text = map.GetItemGenre();
        mapDateText.Text = map.itemDate;
        mapScoreText.SetNumber(grades.playScores[d]);
        for (var i = 0; i < mapJudgeTexts.Length; i++)
        {
            mapJudgeTexts[i].SetNumber(grades.gradeJudgeResultMaxMins[d, i]);
        }

        for (var i = 0; i < mapLevelTexts.Length; i++)
        {
            mapLevelTexts[i].SetNumber(map.mapLevels[i]);
        }

        // Read here, when the song or difficulty changes, not each frame: the history is a file of up to a thousand plays.
        recentScorePlot?.Show(PlayHistory.RecentScores(map.itemId, (Difficulty)d, ScorePlot.CAPACITY));

        var rank = grades.PlayRankMaxMin[d, (int)RecordType.Best];
        // A rank of YET hides the large image altogether, where the small carousel badges show the
        // hyphen instead.
        mapRankImage.Enabled = rank != PlayRank.YET;
        if (rank != PlayRank.YET)
        {
            mapRankImage.Texture = RankSprite(rank);
        }
    }

    private void SetSelectPracticePanel(SelectItemData map, PracticeChoice? choice)
    {
        if (!practiceScreen.Open(map, selectDifficultIndex, choice))
        {
            var audio = AudioManager.Instance;
            audio.ShotSE(audio.SE_tapmiss);
            return;
        }

        SelectStateManager.selectState = SelectState.Practice;
        selectCommonSumText.Text = GameSetting.IsEnglish ? PracticeText.PRACTICE_EN : PracticeText.PRACTICE_JP;
        selectDifficultPanel.SetActive(false);
        viewPanel.SetActive(false);
        practiceScreen.GameObject.SetActive(true);
    }

    // A section with nothing to play is refused with the sound of a locked song; the screen says why.
    private void OnClickPracticeStartButton()
    {
        if (practiceScreen.Problem is not null)
        {
            var audio = AudioManager.Instance;
            audio.ShotSE(audio.SE_tapmiss);
            return;
        }

        TriggerPressed();
        practiceScreen.Remember();
        StartPlay(practiceScreen.Choice);
    }

    private void SwitchDifferent(int i)
    {
        // Set before SetGradePanel, which reads the field rather than taking the difficulty as an
        // argument.
        selectDifficultIndex = i;
        if (selectMap is { } map)
        {
            SetGradePanel(map);
        }

        for (var b = 0; b < difficultButtonBacks.Length; b++)
        {
            difficultButtonBacks[b].SetActive(b == i);
        }
    }

    /// <summary>Into the game with the song and difficulty chosen: all of it, or the <paramref name="practice"/> of it.</summary>
    private void StartPlay(PracticeChoice? practice)
    {
        var audio = AudioManager.Instance;
        audio.FadeOutBGM(BGM_FADE_SECONDS);
        audio.ShotSE(audio.SE_gameStart);
        GameSetting._selectAgeIndex = selectAgeIndex;
        GameSetting._selectMapIndex = selectMapIndex;
        GameSetting._selectDifficultIndex = selectDifficultIndex;
        var song = itemViewer.selectItems[selectMapIndex[selectAgeIndex]];
        Debug.Log(song.itemName);
        if (practice is { } p)
        {
            MapAgent.Instance.SetPractice(song, selectDifficultIndex, p.Section, p.Rate, p.Loop);
        }
        else
        {
            MapAgent.Instance.SetMapData(song, selectDifficultIndex);
        }

        NoTapCanvas.Instance.NoTap1Second();
        GoGame().Forget();
    }

    // Not tied to the scene: the game scene must load even though this one goes with the change.
    private static async Task GoGame()
    {
        // The load comes 200 + 600 = 800 ms after the press, which leaves room for the 500 ms
        // music fade started with it.
        await Frame.Delay(TO_GAME_CLOSE_WAIT_MILLISECONDS, CancellationToken.None);
        SceneChangeAnimation.Instance.PlayCloseAnim();
        await Frame.Delay(TO_GAME_LOAD_WAIT_MILLISECONDS, CancellationToken.None);
        SceneManager.LoadScene(SceneName.GAME);
    }

    /// <summary>
    /// Closes the curtain at once and loads the title 700 ms later. Unlike GoGame it follows the
    /// scene's token, so destroying the scene during the wait cancels the load.
    /// </summary>
    private static async Task BackToTitle(CancellationToken ct)
    {
        SceneChangeAnimation.Instance.PlayCloseAnim();
        await Frame.Delay(TO_TITLE_WAIT_MILLISECONDS, ct);
        Debug.Log(TO_TITLE_LOG);
        SceneManager.LoadScene(SceneName.TITLE);
    }

    private void TriggerPressed()
    {
        foreach (var animator in selectRotateAnims)
        {
            animator.SetTrigger(pressedHash);
        }
    }

    /// <summary>
    /// Finds active cells only, so those hidden beforehand are missing from the list afterwards.
    /// </summary>
    private void SearchCells()
    {
        GameObject.FindGameObjectsWithTag(ItemCell.TAG, selectDifficultJacketObjs);
        hasSearchedCells = true;
    }

    /// <summary>
    /// With seven sprites, ranks 0 to 6 give their own texture, while YET, a negative value or 7
    /// gives the hyphen. The result is null if no hyphen texture is set.
    /// </summary>
    private Texture? RankSprite(PlayRank rank) =>
        rank == PlayRank.YET || (int)rank < 0 || (int)rank >= rankSprites.Length ? hyphenSprite : rankSprites[(int)rank];

    /// <summary>
    /// Null for an id the catalogue does not hold; SetBGM then falls back to the song it was asked
    /// for.
    /// </summary>
    private static SelectItemData? SongOf(int itemId) =>
        MapDataBase.Instance.mapDict.TryGetValue(itemId, out var entry) ? entry.infoData : null;
}
