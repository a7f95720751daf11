/*
 * Builds user-interface objects in code: each helper creates a game object, adds its component,
 * fills in the values and returns the component, so the caller can wire it further. Canvas starts
 * a tree without a parent, and the other creating helpers hang their object under the transform
 * they are given. Button and Slider are composed from Panel and Label, with child sizes derived
 * from the height of their place. The class keeps no state of its own.
 */
using System.Numerics;

namespace Orvalis.Platform;

/// <summary>Shorthands for building user-interface trees in scene code.</summary>
public static class Ui
{
    /// <summary>A root canvas covering the design canvas.</summary>
    public static Canvas Canvas(string name, int sortingOrder)
    {
        var root = GameObject.CreateUI(name);
        root.RectTransform.Stretch();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A plain filled panel stretched over its parent.</summary>
    public static Image FullPanel(Transform parent, string name, Color color)
    {
        var panel = Panel(parent, name, color);
        panel.RectTransform.Stretch();
        return panel;
    }

    /// <summary>
    /// Leaves the rectangle as CreateUI made it, so the caller has to lay it out, as FullPanel does
    /// by stretching and Slider through its component.
    /// </summary>
    public static Image Panel(Transform parent, string name, Color color)
    {
        var gameObject = GameObject.CreateUI(name, parent);
        var image = gameObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public static Image Panel(Transform parent, string name, Color color, Place place)
    {
        var image = Panel(parent, name, color);
        image.RectTransform.Place(place);
        return image;
    }

    /// <summary>
    /// Sets no position or size; Button relies on this to stretch its caption itself.
    /// </summary>
    public static Label Label(Transform parent, string name, string text, float fontSize, Color color)
    {
        var gameObject = GameObject.CreateUI(name, parent);
        var label = gameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        return label;
    }

    public static Label Label(Transform parent, string name, string text, float fontSize, Color color, Place place)
    {
        var label = Label(parent, name, text, fontSize, color);
        label.RectTransform.Place(place);
        return label;
    }

    /// <summary>Lets <paramref name="key"/> press <paramref name="button"/> wherever a tap on it would; returns the button.</summary>
    public static Button Key(Button button, KeyCode key)
    {
        // Returning the same button lets this call wrap the one that creates it. An existing
        // KeyButton is not looked for or replaced.
        button.GameObject.AddComponent<KeyButton>().key = key;
        return button;
    }

    /// <summary>A button: a coloured panel with a centred caption as its child.</summary>
    public static Button Button(Transform parent, string name, string caption, Color color, Color textColor, Place place)
    {
        var background = Panel(parent, name, color, place);
        var button = background.GameObject.AddComponent<Button>();
        // The caption follows the button's height: a place 100 high gives a font size of 45.
        var label = Label(background.Transform, "Text", caption, place.Size.Y * 0.45f, textColor);
        label.RectTransform.Stretch();
        return button;
    }

    /// <summary>A horizontal slider with a track, a fill and a handle.</summary>
    public static Slider Slider(Transform parent, string name, Place place, Color track, Color fill, Color handle)
    {
        var background = Panel(parent, name, track, place);
        var fillImage = Panel(background.Transform, "Fill", fill);
        fillImage.RaycastTarget = false;
        var handleImage = Panel(background.Transform, "Handle", handle);
        // The handle stands out above and below the track: a track 20 high gets a handle 24 wide
        // and 32 high.
        handleImage.RectTransform.SizeDelta = new Vector2(place.Size.Y * 1.2f, place.Size.Y * 1.6f);
        // The component sits on the track's own object, so the returned slider's GameObject holds
        // the fill and handle as children.
        var slider = background.GameObject.AddComponent<Slider>();
        slider.FillRect = fillImage.RectTransform;
        slider.HandleRect = handleImage.RectTransform;
        return slider;
    }
}
