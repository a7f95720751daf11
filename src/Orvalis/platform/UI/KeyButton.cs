namespace Orvalis.Platform;

/// <summary>
/// A keyboard key that presses the button on its object, as a tap at the button's middle would:
/// not while the button is hidden or takes no presses, nor while something covers it (a panel
/// over it, a touch guard, the curtain). The press is taken when it acts, so the panel the button
/// opens or uncovers does not act on the same press. Keys are read from the machine's own keyboard,
/// as the user interface reads its touches: while a replay drives the play, the watcher's keys press
/// the buttons, not the recorded hand's.
/// </summary>
public sealed class KeyButton : Component
{
    public KeyCode key;

    private Button? button;

    protected override void Awake() => button = GetComponent<Button>();

    protected override void Update()
    {
        if (button is not { Interactable: true } || !Input.Host.GetKeyDown(key) || Transform is not RectTransform rect)
        {
            return;
        }

        if (EventSystem.Reaches(Transform, rect.WorldRect.Center) && Input.Host.TakeKeyDown(key))
        {
            button.Click();
        }
    }
}
