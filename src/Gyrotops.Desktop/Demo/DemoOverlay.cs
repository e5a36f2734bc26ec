using Raylib_cs;

namespace Gyrotops.Desktop.Demo;

/// <summary>Draws the demonstration scene's text and button with Raylib's own font.</summary>
internal sealed unsafe class DemoOverlay
{
    private readonly Engine.Runtime runtime;
    private readonly byte[] clickText = new byte[64];
    private int clickTextFor = -1;
    private byte[] title = [0];
    private byte[] subtitle = [0];
    private byte[] label = [0];
    private string? lastTitle;
    private string? lastSubtitle;
    private string? lastLabel;

    public DemoOverlay(Engine.Runtime runtime) => this.runtime = runtime;

    public void Draw(int width, int height)
    {
        var ui = runtime.StateFor<DemoUiSlot>().Current;
        if (ui == null)
        {
            return;
        }

        Cache(ui.Title, ref lastTitle, ref title);
        Cache(ui.Subtitle, ref lastSubtitle, ref subtitle);
        Cache(ui.ButtonLabel, ref lastLabel, ref label);
        var big = Math.Max(20, height / 16);
        var small = Math.Max(10, height / 40);
        Centred(title, height / 14, big, new Color(255, 255, 255, 255), shadow: true);
        Centred(subtitle, (height / 14) + big + 6, small, new Color(40, 30, 80, 255), shadow: false);

        var r = ui.ButtonRect;
        var x = (int)(r.X * width);
        var w = (int)(r.Z * width);
        var h = (int)(r.W * height);
        var y = height - (int)((r.Y + r.W) * height);
        Raylib.DrawRectangleRounded(new Rectangle(x, y + 4, w, h), 0.4f, 8, new Color(20, 60, 20, 140));
        Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), 0.4f, 8, new Color(60, 200, 90, 255));
        var labelSize = Math.Max(12, h / 2);
        fixed (byte* p = label)
        {
            var tw = Raylib.MeasureText((sbyte*)p, labelSize);
            Raylib.DrawText((sbyte*)p, x + ((w - tw) / 2), y + ((h - labelSize) / 2), labelSize, new Color(255, 255, 255, 255));
        }

        if (clickTextFor != ui.Clicks)
        {
            clickTextFor = ui.Clicks;
            var s = $"clicks: {ui.Clicks}";
            var n = System.Text.Encoding.ASCII.GetBytes(s, clickText);
            clickText[n] = 0;
        }

        Centred(clickText, y - small - 8, small, new Color(40, 30, 80, 255), shadow: false);
    }

    private static void Cache(string text, ref string? last, ref byte[] bytes)
    {
        if (ReferenceEquals(text, last))
        {
            return;
        }

        last = text;
        bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
        System.Text.Encoding.UTF8.GetBytes(text, bytes);
    }

    private static void Centred(byte[] text, int y, int size, Color color, bool shadow)
    {
        fixed (byte* p = text)
        {
            var w = Raylib.MeasureText((sbyte*)p, size);
            var x = (Raylib.GetScreenWidth() - w) / 2;
            if (shadow)
            {
                Raylib.DrawText((sbyte*)p, x + 2, y + 3, size, new Color(30, 20, 60, 160));
            }

            Raylib.DrawText((sbyte*)p, x, y, size, color);
        }
    }
}
