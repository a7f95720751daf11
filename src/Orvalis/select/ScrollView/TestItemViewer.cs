using Orvalis.Data;
using Orvalis.Platform;
using Orvalis.Select;

namespace Orvalis.ScrollView;

/// <summary>Holds the carousel's song list and passes the shared select button on to the flow.</summary>
public sealed class TestItemViewer : Component
{
    public SelectItemData[] selectItems = [];
    public ItemScrollView _itemScrollView = null!;
    public SelectManagement selectManagement = null!;

    public void ViwerStart()
    {
        _itemScrollView.OnSelectionChanged(OnSelectionChanged);
        _itemScrollView.UpdateData(selectItems);
    }

    public void OnSelectButton() => selectManagement.OnClickMapSelectButton(_itemScrollView._selectedIndex);

    private void OnSelectionChanged(int index)
    {
    }
}
