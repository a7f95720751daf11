using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Select;

namespace Orvalis.Scenes;

/// <summary>The title and difficulty of the song being played, under the ring, in the language of the loaded settings.</summary>
public sealed class SongCaption : Component
{
    public GameUpdater driver = null!;

    // On creation, before the driver's start: a chart without music to wait for starts its play within that start.
    protected override void Awake() => driver.onPlayStarted += Show;

    private void Show()
    {
        if (driver.mapData is { } song && GetComponent<Label>() is { } label)
        {
            label.Text = $"{song.GetItemName()}  {(Difficulty)driver.difficulty}";
        }
    }
}
