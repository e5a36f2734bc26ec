using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Ui;

namespace Gyrotops.Game.Scenes;

/// <summary>
/// Small icons drawn from the UI's plain shapes: a speaker, a buzzing phone and a ticket.
/// Each is a group of images, none of which takes a tap (the button under it does).
/// </summary>
public static class UiIcons
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A speaker with two sound waves, in a box of <paramref name="size"/> canvas units.</summary>
    public static UiRect Speaker(Component parent, string name, float size, Color color)
    {
        var icon = UiBuilder.Group(parent, name, Centre, Vector2.Zero, new Vector2(size));
        var u = size / 100f;
        Part(icon, "Body", new Vector2(-30 * u, 0), new Vector2(20 * u, 30 * u), color, ImageShape.Rectangle);
        Part(icon, "Cone", new Vector2(-18 * u, 0), new Vector2(44 * u, 64 * u), color, ImageShape.Diamond);
        Part(icon, "Wave1", new Vector2(16 * u, 0), new Vector2(8 * u, 30 * u), color, ImageShape.Rounded);
        Part(icon, "Wave2", new Vector2(32 * u, 0), new Vector2(8 * u, 52 * u), color, ImageShape.Rounded);
        return icon;
    }

    /// <summary>A phone between two pairs of buzz lines.</summary>
    public static UiRect Vibration(Component parent, string name, float size, Color color, Color screen)
    {
        var icon = UiBuilder.Group(parent, name, Centre, Vector2.Zero, new Vector2(size));
        var u = size / 100f;
        Part(icon, "Phone", Vector2.Zero, new Vector2(34 * u, 60 * u), color, ImageShape.Rounded).CornerRadius = 6 * u;
        Part(icon, "Screen", new Vector2(0, 2 * u), new Vector2(24 * u, 42 * u), screen, ImageShape.Rectangle);
        for (var side = -1; side <= 1; side += 2)
        {
            Part(icon, side < 0 ? "BuzzL1" : "BuzzR1", new Vector2(side * 28 * u, 0), new Vector2(6 * u, 34 * u), color, ImageShape.Rounded);
            Part(icon, side < 0 ? "BuzzL2" : "BuzzR2", new Vector2(side * 40 * u, 0), new Vector2(6 * u, 20 * u), color, ImageShape.Rounded);
        }

        return icon;
    }

    /// <summary>A ticket: a coloured stub with notched ends and a dashed tear line.</summary>
    public static UiRect Ticket(Component parent, string name, Vector2 anchor, Vector2 position, float size, Color color, Color notch)
    {
        var icon = UiBuilder.Group(parent, name, anchor, position, new Vector2(size));
        var u = size / 100f;
        Part(icon, "Stub", Vector2.Zero, new Vector2(96 * u, 60 * u), color, ImageShape.Rounded).CornerRadius = 8 * u;
        Part(icon, "NotchL", new Vector2(-48 * u, 0), new Vector2(22 * u, 22 * u), notch, ImageShape.Circle);
        Part(icon, "NotchR", new Vector2(48 * u, 0), new Vector2(22 * u, 22 * u), notch, ImageShape.Circle);
        for (var i = 0; i < 3; i++)
        {
            Part(icon, "Tear" + i, new Vector2(18 * u, (i - 1) * 18 * u), new Vector2(5 * u, 10 * u), notch, ImageShape.Rectangle);
        }

        return icon;
    }

    private static UiImage Part(UiRect icon, string name, Vector2 at, Vector2 size, Color color, ImageShape shape)
    {
        var image = UiBuilder.Image(icon, name, Centre, at, size, color, shape);
        image.RaycastTarget = false;
        return image;
    }
}
