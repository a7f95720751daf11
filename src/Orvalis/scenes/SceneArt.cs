using System.Numerics;
using Orvalis.Localize;
using Orvalis.Platform;
using Orvalis.ViewUtils;

namespace Orvalis.Scenes;

/// <summary>Pieces the scenes share: camera, backdrop, palette and the frame-rate display.</summary>
public static class SceneArt
{
    public static readonly Color Backdrop = Color.FromRgb(0x0B1020);
    public static readonly Color Accent = Color.FromRgb(0x4FD1C5);
    public static readonly Color Text = Color.FromRgb(0xE8ECF8);
    public static readonly Color ButtonFace = Color.FromRgb(0x24305A);

    /// <summary>Quieter text: captions, hints, counters.</summary>
    public static readonly Color Dim = Color.FromRgb(0x8A94B8);

    /// <summary>The groove of a slider or a progress bar, and the rules between rows.</summary>
    public static readonly Color Track = Color.FromRgb(0x2A3560);

    /// <summary>The opaque face of a panel that covers its screen.</summary>
    public static readonly Color PanelFace = Color.FromRgb(0x141B33);

    /// <summary>
    /// The smallest size a scene draws text at, in design units. A size is the text's line, and its
    /// glyphs fill about two thirds of it: at 34 digits and capitals stand about 12 pixels tall in the
    /// window's default size, half the design canvas. Smaller, a count or a millisecond stops
    /// reading at a glance.
    /// </summary>
    public const float MIN_FONT_SIZE = 34f;

    /// <summary>Beneath everything a scene draws in its world layer, however many notes lie below zero.</summary>
    public const int BACKDROP_SORTING_ORDER = -1_000_000;

    // Painted once for the run: every scene has a backdrop, and one painted at each load would leave
    // one more picture with the renderer at every scene change.
    private static readonly Texture Stripes = StripesTile();

    public static Camera MainCamera()
    {
        var holder = new GameObject("Main Camera");
        var camera = holder.AddComponent<Camera>();
        var fitter = holder.AddComponent<CameraSizeUpdater>();
        fitter._baseWidth = DesignView.WIDTH;
        fitter._baseHeight = DesignView.HEIGHT;
        return camera;
    }

    /// <summary>A backdrop of faint diagonal stripes scrolling sideways.</summary>
    public static Canvas ScrollingBackdrop()
    {
        var canvas = Ui.Canvas("Backdrop", BACKDROP_SORTING_ORDER);
        var image = Ui.FullPanel(canvas.Transform, "Stripes", Color.White);
        image.RaycastTarget = false;
        image.Texture = Stripes;
        image.UvRect = new RectF(0f, 0f, DesignView.WIDTH / (float)STRIPES_SIZE, DesignView.HEIGHT / (float)STRIPES_SIZE);
        var scroller = image.GameObject.AddComponent<ImageScroller>();
        scroller.image = image;
        scroller.scrollSpeed = 0.05f;
        return canvas;
    }

    /// <summary>In development mode, the measured frame rate in the top-left corner.</summary>
    public static void FrameRateDisplay(Transform canvas)
    {
        if (!Application.IsDevelopmentMode)
        {
            return;
        }

        var label = Ui.Label(canvas, "FPS", "FPS:", 36f, Accent, Place.TopLeft(centre: new(160f, 40f), size: new(300f, 60f)));
        label.Align = TextAlign.Left;
        label.GameObject.AddComponent<ShowFPS>().fps_text = label;
    }

    /// <summary>Gives <paramref name="label"/> its two wordings and lists it among the scene's localised texts.</summary>
    public static void Localized(Label label, string jp, string en, List<GameObject> texts)
    {
        var text = label.GameObject.AddComponent<LocalizeText>();
        text.jpStatement = jp;
        text.enStatement = en;
        text.text = label;
        texts.Add(label.GameObject);
    }

    /// <summary>The caption label of a button made by <see cref="Ui.Button"/>.</summary>
    public static Label Caption(Button button) => button.GameObject.Transform.Find("Text")!.GameObject.GetComponent<Label>()!;

    private const int STRIPES_SIZE = 256;

    private static Texture StripesTile()
    {
        var texture = Texture.Painted(STRIPES_SIZE, STRIPES_SIZE, PaintStripes);
        texture.Repeat = true;
        return texture;
    }

    private static byte[] PaintStripes()
    {
        const int SIZE = STRIPES_SIZE;
        var pixels = new byte[SIZE * SIZE * 4];
        var dark = Backdrop;
        var light = Color.FromRgb(0x121A33);
        for (var y = 0; y < SIZE; y++)
        {
            for (var x = 0; x < SIZE; x++)
            {
                var c = ((x + y) / 32) % 2 == 0 ? dark : light;
                var i = (y * SIZE + x) * 4;
                pixels[i] = (byte)(c.R * 255);
                pixels[i + 1] = (byte)(c.G * 255);
                pixels[i + 2] = (byte)(c.B * 255);
                pixels[i + 3] = 255;
            }
        }

        return pixels;
    }
}
