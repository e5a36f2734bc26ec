using System.Numerics;

namespace Gyrotops.Engine.Ui;

/// <summary>
/// Short-hands for building UI in code: each makes a child object under a parent with a
/// <see cref="UiRect"/> placed by <see cref="UiRect.Place"/> (anchor = pivot) and the element.
/// </summary>
public static class UiBuilder
{
    /// <summary>A new canvas object in the current scene (or under <paramref name="parent"/>, e.g. a 3D object for a floating label).</summary>
    public static Canvas Canvas(string name, int sortOrder = 0, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null)
        {
            go.Transform.SetParent(parent, false);
        }

        var c = go.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>A plain element (a group with a rect) to hold others.</summary>
    public static UiRect Group(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        Child(parent, name).AddComponent<UiRect>().Place(anchor, position, size);

    public static UiImage Image(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, ImageShape shape = ImageShape.Rectangle)
    {
        var go = Child(parent, name);
        go.AddComponent<UiRect>().Place(anchor, position, size);
        var image = go.AddComponent<UiImage>();
        image.Color = color;
        image.Shape = shape;
        return image;
    }

    public static UiPanel Panel(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = Child(parent, name);
        go.AddComponent<UiRect>().Place(anchor, position, size);
        return go.AddComponent<UiPanel>();
    }

    public static UiText Text(Component parent, string name, string text, float fontSize, Vector2 anchor, Vector2 position, Vector2 size, TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var go = Child(parent, name);
        go.AddComponent<UiRect>().Place(anchor, position, size);
        var t = go.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        return t;
    }

    /// <summary>A rounded button image with a centred label; <paramref name="onClick"/> may be null.</summary>
    public static UiButton Button(Component parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Color color, Action? onClick = null)
    {
        var image = Image(parent, name, anchor, position, size, color, ImageShape.Rounded);
        var button = image.GameObject.AddComponent<UiButton>();
        if (onClick is not null)
        {
            button.AddListener(onClick);
        }

        if (label.Length > 0)
        {
            var text = Text(image, "Label", label, MathF.Min(64f, size.Y * 0.45f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
            text.Rect!.Stretch();
        }

        return button;
    }

    public static UiSlider Slider(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color fill)
    {
        var go = Child(parent, name);
        go.AddComponent<UiRect>().Place(anchor, position, size);
        var s = go.AddComponent<UiSlider>();
        s.FillColor = fill;
        return s;
    }

    /// <summary>A full-screen input blocker (hidden by default, show it to block).</summary>
    public static UiClickBlocker ClickBlocker(Component parent, string name = "ClickBlock")
    {
        var go = Child(parent, name);
        go.AddComponent<UiRect>().Stretch();
        var b = go.AddComponent<UiClickBlocker>();
        go.SetActive(false);
        return b;
    }

    private static GameObject Child(Component parent, string name)
    {
        var go = new GameObject(name, parent.GameObject.Scene);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }
}
