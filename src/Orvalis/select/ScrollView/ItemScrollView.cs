using System.Globalization;
using Orvalis.Data;
using Orvalis.Platform;
using Orvalis.Select;
using Orvalis.Utils;

namespace Orvalis.ScrollView;

/// <summary>
/// The song carousel: when it settles on a song, that song becomes the selection (preview,
/// rank badges, highlight) and is eased to the centre.
/// </summary>
public sealed class ItemScrollView : ScrollView<SelectItemData, ItemContext>
{
    public const float SELECT_SCROLL_SECONDS = 0.35f;

    /// <summary>{0} the list index of the selected song, {1} its id; written when the carousel stops moving.</summary>
    public const string AT_REST_LOG = "Carousel at rest on index {0}, itemId {1}";

    public SelectManagement selectManagement = null!;
    public Scroller _scroller = null!;
    public int _selectedIndex = -1;

    private Action<int>? onSelectionChanged;

    // Whether the scroller moved at the last step, so each stop is told once.
    private bool wasMoving;

    public ItemContext SharedContext => Context;

    public int ItemCount => ItemsSource.Count;

    protected override void Initialize()
    {
        _scroller.OnValueChanged(UpdatePosition);
        _scroller.OnSelectionChanged(SelectCell);
    }

    public void UpdateData(IReadOnlyList<SelectItemData> items)
    {
        UpdateContents(items);
        _scroller.SetTotalCount(items.Count);
    }

    public void OnSelectionChanged(Action<int> callback) => onSelectionChanged = callback;

    public void SelectCell(int index) => SelectCellExtend(index, -1);

    /// <summary>
    /// Selects the song at <paramref name="selectMapIndex"/> and eases it to the centre. The
    /// scroller's settle passes -1 as the year and restarts nothing on the song already
    /// selected; the flow passes a year and always selects, restarting the preview.
    /// </summary>
    public void SelectCellExtend(int selectMapIndex, int selectAgeIndex)
    {
        if (selectMapIndex < 0 || selectMapIndex >= ItemsSource.Count)
        {
            return;
        }

        selectManagement.SetMapGradePanel(selectMapIndex);
        if (selectAgeIndex == -1 && selectMapIndex == Context.SelectedIndex)
        {
            return;
        }

        Select(selectMapIndex);
        _scroller.ScrollTo(selectMapIndex, SELECT_SCROLL_SECONDS, Ease.Out);
    }

    protected override void Update()
    {
        var moving = _scroller.IsMoving;
        if (wasMoving && !moving && _selectedIndex >= 0 && _selectedIndex < ItemCount)
        {
            Debug.Log(string.Format(CultureInfo.InvariantCulture, AT_REST_LOG, _selectedIndex, ItemsSource[_selectedIndex].itemId));
        }

        wasMoving = moving;
    }

    public void SetBGM(int index) => selectManagement.SetBGM(index, DestroyCancellationToken).Forget();

    private void Select(int mapIndex)
    {
        SetBGM(mapIndex);
        SelectStateManager.selectState = SelectState.Map;
        selectManagement.SetMapGradePanel(mapIndex);
        Context.SelectedIndex = mapIndex;
        _selectedIndex = mapIndex;
        Refresh();
        onSelectionChanged?.Invoke(mapIndex);
    }
}
