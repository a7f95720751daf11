using Orvalis.Data;
using Orvalis.Localize;
using Orvalis.AssetBundleManagement;
using Orvalis.Platform;
using Orvalis.Select;

namespace Orvalis.ScrollView;

/// <summary>One song of the carousel: jacket, title, the lock over a locked song and the selection's highlight.</summary>
public sealed class ItemCell : ScrollCell<SelectItemData, ItemContext>
{
    /// <summary>The tag the selection flow finds the cells by.</summary>
    public const string TAG = "ItemCell";

    public const string LOCKED_TEXT_EN = "Locked!";
    public const string LOCKED_TEXT_JP = "未開放";

    /// <summary>World units from the centre within which the selected cell counts as centred.</summary>
    public const float CENTRE_REACH = 0.5f;

    /// <summary>World units from the centre beyond which a cell hides at the difficulty level.</summary>
    public const float DIFFICULT_REACH = 1f;

    public Animator animator = null!;
    public Label _txtName = null!;
    public Label _lockedText = null!;
    public Image _image = null!;
    public GameObject _lockImage = null!;
    public Label _unlockWayText = null!;
    public GameObject _backLight = null!;
    public RectTransform rT = null!;
    public bool isSelectedCenterCell;
    public float currentPosition;

    public override void Initialize() => rT = RectTransform;

    public override void UpdateContent(SelectItemData itemData)
    {
        _txtName.Text = itemData.GetItemName();
        _image.Texture = ImageABStocker.Instance.GetJacketImage(itemData.itemId);
        if (itemData.itemUnLockWay.IsUnLocked())
        {
            _lockImage.SetActive(false);
        }
        else
        {
            _lockedText.Text = GameSetting.IsEnglish ? LOCKED_TEXT_EN : LOCKED_TEXT_JP;
            _unlockWayText.Text = itemData.GetUnLockWayText();
            _lockImage.SetActive(true);
        }

        _backLight.SetActive(Context.SelectedIndex == Index);
    }

    /// <summary>Freezes the cell at the pose its "scroll" animation gives the normalized place <paramref name="position"/>.</summary>
    public override void UpdatePosition(float position)
    {
        currentPosition = position;
        if (animator is null)
        {
            return;
        }

        if (animator.IsAlive && animator.Enabled && animator.GameObject.ActiveInHierarchy)
        {
            animator.Play(AnimatorHash.Scroll, -1, position);
        }

        animator.Speed = 0f;
    }

    public bool CheckIsSelectedCenterCell()
    {
        if (Context is null || Context.SelectedIndex != Index)
        {
            return false;
        }

        var x = WorldX();
        return x > -CENTRE_REACH && x < CENTRE_REACH;
    }

    protected override void OnEnable() => UpdatePosition(currentPosition);

    protected override void Update()
    {
        isSelectedCenterCell = CheckIsSelectedCenterCell();

        // The difficulty panel heads itself with the song's title; the jacket's caption would say it twice.
        _txtName.Enabled = SelectStateManager.selectState != SelectState.Difficult;

        // At the difficulty level only the chosen song's cell stays; the song level shows the others again.
        if (SelectStateManager.selectState == SelectState.Difficult && MathF.Abs(WorldX()) > DIFFICULT_REACH)
        {
            GameObject.SetActive(false);
        }
    }

    private float WorldX()
    {
        var centre = (rT ?? RectTransform).WorldRect.Center;
        return Camera.Main is { } camera ? camera.DesignToWorld(centre).X : (centre.X - DesignView.WIDTH * 0.5f) / Camera.DEFAULT_UNITS_TO_DESIGN;
    }
}
