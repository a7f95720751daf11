using Orvalis.Data;
using Orvalis.Platform;

namespace Orvalis.Title;

/// <summary>Turns the title's tips over: the next one when the title starts and then every <see cref="TIP_SECONDS"/>.</summary>
public sealed class TipTicker : Component
{
    /// <summary>Long enough to read a tip of three lines.</summary>
    public const float TIP_SECONDS = 8f;

    public DisplayText displayText = null!;

    private float shownFor;

    // The language the tip on show is in; the language button switches it under the tip.
    private bool isShownInEnglish;

    protected override void Start()
    {
        shownFor = 0f;
        isShownInEnglish = GameSetting.IsEnglish;
        displayText.DisplayContextText();
    }

    protected override void Update()
    {
        if (GameSetting.IsEnglish != isShownInEnglish)
        {
            isShownInEnglish = GameSetting.IsEnglish;
            displayText.DisplayContextTextAgain();
        }

        shownFor += Time.DeltaTime;
        if (shownFor >= TIP_SECONDS)
        {
            // Kept, not zeroed, so the tips keep their pace whatever the frame rate.
            shownFor -= TIP_SECONDS;
            displayText.DisplayContextText();
        }
    }
}
