using Orvalis.Data;
using Orvalis.Platform;

namespace Orvalis.Select;

/// <summary>
/// What the select button says about a locked song: it is drawn faint while the carousel rests on
/// one, though it still takes the press, and a press shows what unlocks the song beside it for a
/// few seconds, with the refusal sound the selection plays.
/// </summary>
public sealed class LockedSongHint : Component
{
    public const float SHOW_SECONDS = 3f;

    /// <summary>The select button's group, faded as a button that takes no presses is.</summary>
    public CanvasGroup selectButtonGroup = null!;

    /// <summary>The unlock text, near the select button; hidden until a locked song is pressed.</summary>
    public Label hintText = null!;

    private SelectItemData? followed;
    private bool followedLocked;
    private float hideAt;

    /// <summary>Dims the select button while <paramref name="centred"/>, the song the carousel rests on (null: none), is locked.</summary>
    public void Follow(SelectItemData? centred)
    {
        // Asked once per song: the unlock rules add up every song's grades, which do not change in the selection.
        if (!ReferenceEquals(centred, followed))
        {
            followed = centred;
            followedLocked = centred is not null && !centred.itemUnLockWay.IsUnLocked();
        }

        selectButtonGroup.Alpha = followedLocked ? Button.DISABLED_ALPHA : 1f;
    }

    /// <summary>Shows what unlocks <paramref name="song"/>, in the chosen language, for <see cref="SHOW_SECONDS"/>.</summary>
    public void Show(SelectItemData song)
    {
        hintText.Text = song.GetUnLockWayText();
        hintText.GameObject.SetActive(true);
        hideAt = Time.Now + SHOW_SECONDS;
    }

    protected override void Start() => hintText.GameObject.SetActive(false);

    protected override void Update()
    {
        // The year and difficulty levels have no locked song to speak of.
        if (SelectStateManager.selectState != SelectState.Map)
        {
            Follow(null);
        }

        if (hintText.GameObject.ActiveSelf && (Time.Now >= hideAt || SelectStateManager.selectState != SelectState.Map))
        {
            hintText.GameObject.SetActive(false);
        }
    }
}
