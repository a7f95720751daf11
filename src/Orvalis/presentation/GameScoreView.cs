using Orvalis.Platform;

namespace Orvalis.InGame;

/// <summary>Shows the score of the play as it changes, and the combo under it once there is one to speak of.</summary>
public sealed class GameScoreView : Component
{
    /// <summary>A single hit is no run yet: the combo shows from this many on.</summary>
    public const int COMBO_SHOWN_FROM = 2;

    public Label scoreText = null!;

    /// <summary>The combo's number; hidden, with its caption, below <see cref="COMBO_SHOWN_FROM"/>.</summary>
    public Label comboText = null!;

    public Label comboCaption = null!;

    public void GameStart(GameScoreModel gameScoreModel)
    {
        scoreText.Text = "0";
        gameScoreModel.onScoreChanged += ScoreUp;
        gameScoreModel.onComboChanged += ShowCombo;
        ShowCombo(gameScoreModel.combo);
    }

    public void ScoreUp(int currentScore) => scoreText.SetNumber(currentScore);

    // Called only when the combo changes; the digits go into the label's own buffer.
    public void ShowCombo(int combo)
    {
        var shown = combo >= COMBO_SHOWN_FROM;
        if (shown)
        {
            comboText.SetNumber(combo);
        }

        comboText.GameObject.SetActive(shown);
        comboCaption.GameObject.SetActive(shown);
    }
}
