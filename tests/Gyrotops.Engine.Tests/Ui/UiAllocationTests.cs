using System.Numerics;
using Gyrotops.Engine.Ui;

namespace Gyrotops.Engine.Tests.Ui;

/// <summary>
/// Panels shown in play: canvases and world anchors made ahead, switched on later, above any count
/// the UI had before, then a press. Neither the UI's lists of them nor the press's sorted copy may
/// grow then.
/// </summary>
public sealed class UiAllocationTests
{
    // An object made hidden, its component switched off, then shown: awake and started, but not
    // in the UI's lists until the component is switched on.
    private static T Asleep<T>(string name) where T : Component, new()
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var c = go.AddComponent<T>();
        c.Enabled = false;
        go.SetActive(true);
        return c;
    }

    [Fact]
    public void Canvases_and_anchors_switched_on_in_play_beyond_any_earlier_count_allocate_nothing_at_the_next_press()
    {
        var ui = new UiFixture();
        using var _ = ui.Runtime;
        const int Count = 200;
        var canvases = new Canvas[Count];
        var anchors = new UiWorldAnchor[Count];
        for (var i = 0; i < Count; i++)
        {
            canvases[i] = Asleep<Canvas>("panel " + i);
            canvases[i].SortOrder = i % 7;
            anchors[i] = Asleep<UiWorldAnchor>("label " + i);
        }

        var (_, clicks) = UiFixture.Button(ui.Canvas, "b", Vector2.Zero, new Vector2(200, 200));
        ui.Host.Step();

        // A first press and a first panel shown pay what the first use of each costs.
        canvases[0].Enabled = true;
        anchors[0].Enabled = true;
        ui.TapPixels(ui.Centre);
        Assert.Equal(1, clicks.Count);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 1; i < Count; i++)
        {
            canvases[i].Enabled = true;
            anchors[i].Enabled = true;
        }

        ui.TapPixels(ui.Centre);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(2, clicks.Count);
        Assert.Equal(Count + 1, ui.Ui.Canvases.Count);
        Assert.Equal(0, bytes);
    }
}
