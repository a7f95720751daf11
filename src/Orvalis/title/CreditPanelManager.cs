/*
 * Registers the credits buttons' handlers at start and hides the panel until it is opened. Each
 * handler logs, plays the tap sound, then calls the method that switches the panel's active state.
 */
using Orvalis.Platform;

namespace Orvalis.Title;

/// <summary>Opens and closes the credits panel of the title.</summary>
public sealed class CreditPanelManager : Component
{
    public const string CREDIT_LOG = "Credit";
    public const string CREDIT_CLOSE_LOG = "Credit Close";

    public Button creditButton = null!;
    public Button closeCreditButton = null!;
    public GameObject creditPanel = null!;

    protected override void Start()
    {
        creditButton.OnClick.AddListener(OnCreditButton);
        closeCreditButton.OnClick.AddListener(OnCloseCreditButton);
        creditPanel.SetActive(false);
    }

    public void OnCreditButton()
    {
        Debug.Log(CREDIT_LOG);
        AudioManager.Instance.ShotTap();
        OpenCreditPanel();
    }

    public void OnCloseCreditButton()
    {
        Debug.Log(CREDIT_CLOSE_LOG);
        AudioManager.Instance.ShotTap();
        CloseCreditPanel();
    }

    /// <summary>
    /// Neither logs nor plays a sound, so a direct call opens the panel silently.
    /// </summary>
    public void OpenCreditPanel() => creditPanel.SetActive(true);

    public void CloseCreditPanel() => creditPanel.SetActive(false);
}
