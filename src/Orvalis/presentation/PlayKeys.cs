using Orvalis.Platform;

namespace Orvalis.InGame;

/// <summary>
/// The keyboard of a play beside the note keys: Escape, P or Space pauses as "||" does, and
/// BackQuote held for <see cref="RETRY_HOLD_SECONDS"/> restarts the play as the pause menu's
/// restart does, its gauge filling meanwhile. A hold so long is wanted so a brush of the key
/// does not throw a play away. On the pause menu and the replay's, Escape is the key of the button
/// that goes back to the play. In practice, which throws nothing away, the retry key restarts the
/// pass at once, and <see cref="SLOWER_KEY"/> and <see cref="FASTER_KEY"/> step the rate.
/// </summary>
public sealed class PlayKeys : Component
{
    public const float RETRY_HOLD_SECONDS = 0.5f;
    public const KeyCode RETRY_KEY = KeyCode.BackQuote;
    public const string RETRY_HOLD_JP = "長押しでリトライ";
    public const string RETRY_HOLD_EN = "Hold to retry";
    public const KeyCode SLOWER_KEY = KeyCode.LeftBracket;
    public const KeyCode FASTER_KEY = KeyCode.RightBracket;

    public GameUpdater driver = null!;

    /// <summary>Shown while the retry key is held; its fill grows to the gauge's width as the hold nears its end.</summary>
    public GameObject retryGauge = null!;

    public RectTransform retryFill = null!;

    // When the retry key went down, in engine seconds; none while it is up or its hold has acted.
    private double? retryHeldSince;

    protected override void Update()
    {
        if (!driver.isGame)
        {
            StopRetryHold();
            return;
        }

        if (!driver.GameMenuPanel.ActiveSelf && !driver.ReplayMenuPanel.ActiveSelf && TakePauseKey())
        {
            driver.OnGameMenu();
        }

        if (driver.Session is { IsPractice: true } && driver.replayPlayer is null)
        {
            PracticeKeys();
            return;
        }

        ReadRetryHold();
    }

    private void PracticeKeys()
    {
        StopRetryHold();
        if (driver.GameMenuPanel.ActiveSelf)
        {
            return;
        }

        if (Input.GetKeyDown(RETRY_KEY))
        {
            driver.OnPracticeRestart();
        }
        else if (Input.GetKeyDown(SLOWER_KEY))
        {
            driver.OnPracticeRateStep(-1);
        }
        else if (Input.GetKeyDown(FASTER_KEY))
        {
            driver.OnPracticeRateStep(+1);
        }
    }

    private static bool TakePauseKey()
    {
        // Development mode's space pauses the music alone, under the clock's own keys.
        // The watcher's keys while a replay plays, as the buttons hear them: there they open the replay's menu.
        var keys = Input.Host;
        var space = !Application.IsDevelopmentMode && keys.TakeKeyDown(KeyCode.Space);
        return keys.TakeKeyDown(KeyCode.Escape) | keys.TakeKeyDown(KeyCode.P) | space;
    }

    private void ReadRetryHold()
    {
        // A replay's hand is not the player's: the keys of the host are not heard while it plays.
        if (driver.replayPlayer is not null || !Input.GetKey(RETRY_KEY))
        {
            StopRetryHold();
            return;
        }

        // Only a press seen in this play starts a hold: the key still down from the last play's retry does not.
        if (Input.GetKeyDown(RETRY_KEY))
        {
            retryHeldSince = Time.NowDouble;
            retryGauge.SetActive(true);
        }

        if (retryHeldSince is not { } since)
        {
            return;
        }

        var share = (float)((Time.NowDouble - since) / RETRY_HOLD_SECONDS);
        retryFill.AnchorMax = new System.Numerics.Vector2(Math.Min(share, 1f), 1f);
        if (share >= 1f)
        {
            retryHeldSince = null;
            driver.OnRetryHeld();
        }
    }

    private void StopRetryHold()
    {
        retryHeldSince = null;
        if (retryGauge.ActiveSelf)
        {
            retryGauge.SetActive(false);
        }
    }
}
