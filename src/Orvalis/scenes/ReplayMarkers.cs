using System.Numerics;
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Scenes;

/// <summary>
/// While a replay plays, where its hand is: a small ring at each finger's place, and a key cap
/// for each key of play held, so a watcher sees what was pressed as well as how it was judged.
/// </summary>
public sealed class ReplayMarkers : Drawable
{
    public const float RING_RADIUS = 46f;
    public const float RING_WIDTH = 8f;
    public const float CAP_SIZE = 110f;
    public const float CAP_GAP = 24f;

    /// <summary>The caps' row, in design units from the top: below the ring, above the pause button's corner.</summary>
    public const float CAPS_Y = 1500f;

    public const float CAP_FONT_SIZE = 64f;

    public static readonly Color MarkerColor = Color.FromRgb(0xFF7AD9, 0.9f);
    public static readonly Color CapFace = Color.FromRgb(0x2A2F4A, 0.85f);

    // The caps' labels as the keys are named, so a frame draws them without building a text.
    private static readonly string[] CapLabels = Replay.KEYS.Select(k => k.ToString()).ToArray();

    public GameUpdater driver = null!;

    public override void Draw(IRenderer renderer)
    {
        // The replay's menu is the watcher's: the recorded hand's marks stay out of it.
        if (driver.replayPlayer is null || !driver.isGame || driver.ReplayMenuPanel.ActiveSelf)
        {
            return;
        }

        var width = Screen.Width;
        var height = Screen.Height;
        foreach (var touch in Input.Touches)
        {
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                continue;
            }

            var at = DesignView.WindowToDesign(touch.Position, width, height);
            renderer.DrawRing(at, RING_RADIUS - RING_WIDTH, RING_RADIUS, MarkerColor);
        }

        var row = Replay.KEYS.Length * CAP_SIZE + (Replay.KEYS.Length - 1) * CAP_GAP;
        var left = (DesignView.WIDTH - row) * 0.5f;
        for (var k = 0; k < Replay.KEYS.Length; k++)
        {
            if (!Input.GetKey(Replay.KEYS[k]))
            {
                continue;
            }

            var cap = new RectF(left + k * (CAP_SIZE + CAP_GAP), CAPS_Y, CAP_SIZE, CAP_SIZE);
            renderer.FillRect(cap, CapFace);
            renderer.DrawRectOutline(cap, RING_WIDTH * 0.5f, MarkerColor);
            renderer.DrawText(CapLabels[k], cap, CAP_FONT_SIZE, TextAlign.Center, MarkerColor);
        }
    }
}
