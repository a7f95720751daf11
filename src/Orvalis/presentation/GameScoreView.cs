using Orvalis.Platform;

namespace Orvalis.InGame;

/// <summary>Shows the score of the play as it changes.</summary>
public sealed class GameScoreView : Component
{
    public Label scoreText = null!;

    public void GameStart(GameScoreModel gameScoreModel)
    {
        scoreText.Text = "0";
        gameScoreModel.onScoreChanged += ScoreUp;
    }

    public void ScoreUp(int currentScore) => scoreText.SetNumber(currentScore);
}
