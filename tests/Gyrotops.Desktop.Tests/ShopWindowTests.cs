using Gyrotops.Engine;
using Gyrotops.Engine.Storage;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Core;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Tuning;
using Raylib_cs;

namespace Gyrotops.Desktop.Tests;

/// <summary>The start screen's upgrade button, clicked through the X server in the real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShopWindowTests
{
    private readonly DisplayFixture display;

    public ShopWindowTests(DisplayFixture display) => this.display = display;

    [WindowFact]
    public void A_real_click_on_the_start_level_upgrade_buys_it_and_the_screen_shows_the_new_values()
    {
        Assert.True(display.Available, display.Reason);
        var store = new MemorySettingsStore();
        store.SetFloat(SettingsKeys.GemCount, 100f);
        using var runtime = new Runtime(store);
        var host = new RaylibHost(runtime, new HostSettings { Width = 540, Height = 960, MaxFrames = 160, TargetFps = 0, Audio = false });
        EX_GameManager? gm = null;
        string[] before = [];
        var released = false;
        try
        {
            host.Open();
            GameScenes.Register(runtime, GameContent.Load(runtime.Log));
            runtime.Scenes.LoadSceneNow(GameScenes.GameIndex);
            using var pointer = XPointer.Open();
            long pressedAt = -1;
            host.BeforeFrame = (_, frame) =>
            {
                if (frame == 40)
                {
                    gm = runtime.FindObjectOfType<EX_GameManager>()!;
                    var upgrades = gm.IncrementalsSc!;
                    before = [upgrades.LevelButtonText!.Text, upgrades.LevelButtonPriceText!.Text, gm.gemText!.Text, gm.GyrotopSelectionSc!.LevelText!.Text];
                    var w = Raylib.GetScreenWidth();
                    var h = Raylib.GetScreenHeight();
                    Assert.True(UiSystem.TrySpaceOf(upgrades.LevelButtonEnable!.Transform, w, h, out var space));
                    var centre = (space.Min + space.Max) / 2f;
                    var win = Raylib.GetWindowPosition();
                    pointer.MoveTo((int)win.X + (int)centre.X, (int)win.Y + h - (int)centre.Y);
                    pointer.Button(down: true);
                    pressedAt = frame;
                }
                else if (pressedAt >= 0 && !released && (runtime.Input.PointerHeld || frame > pressedAt + 100))
                {
                    pointer.Button(down: false);
                    released = true;
                }
            };
            host.Run();
        }
        finally
        {
            host.Dispose();
        }

        Assert.True(released);
        Assert.Equal(["1", "20", "100", "Lv 0"], before);
        var up = gm!.IncrementalsSc!;
        Assert.Equal(["2", "22", "80", "Lv 10"], new[] { up.LevelButtonText!.Text, up.LevelButtonPriceText!.Text, gm.gemText!.Text, gm.GyrotopSelectionSc!.LevelText!.Text });
        Assert.Equal((10, 80f), (gm.playerLevel, store.GetFloat(SettingsKeys.GemCount)));
    }
}
