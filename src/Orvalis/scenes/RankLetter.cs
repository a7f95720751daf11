using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Scenes;

/// <summary>
/// The letter over a rank picture: the pictures carry no letters, so the label follows
/// whichever of them its image shows, and hides with the image.
/// </summary>
public sealed class RankLetter : Component
{
    public Image image = null!;
    public Label letter = null!;

    protected override void Update()
    {
        var rank = Array.IndexOf(RankPictures.All(), image.Texture);
        letter.Enabled = image.Enabled && rank >= 0;
        if (rank >= 0)
        {
            letter.Text = RankNames[rank];
        }
    }

    // By rank value; made once, so setting the letter every frame builds no string.
    private static readonly string[] RankNames = Enum.GetValues<PlayRank>()
        .Where(rank => rank >= 0)
        .OrderBy(rank => (int)rank)
        .Select(rank => rank.ToString())
        .ToArray();
}
