using Gyrotops.Engine;
using Gyrotops.Engine.Storage;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Tuning;
using Raylib_cs;

namespace Gyrotops.Desktop.Tests;

/// <summary>The first-launch question and the privacy screen, answered through the X server in the real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class PrivacyWindowTests
{
    private readonly DisplayFixture display;

    public PrivacyWindowTests(DisplayFixture display) => this.display = display;

    [WindowFact]
    public void Real_clicks_answer_the_first_launch_question_then_turn_analytics_on_from_the_privacy_screen()
    {
        Assert.True(display.Available, display.Reason);
        var store = new MemorySettingsStore();
        using var runtime = new Runtime(store);
        var host = new RaylibHost(runtime, new HostSettings { Width = 540, Height = 960, MaxFrames = 600, TargetFps = 60, Audio = false });

        // Each step: the button to click once it shows, and what the store must hold after it.
        (string Button, Func<bool> Done)[] steps =
        [
            (ConsentPanel.NotNowButtonName, () => store.HasKey(SettingsKeys.AnalyticsConsent) && store.GetInt(SettingsKeys.AnalyticsConsent, 1) == 0),
            ("QuokkaSettingsBtn", () => runtime.FindByName("PrivacyPanel") is { ActiveInHierarchy: true }),
            ("AnalyticsSwitch", () => store.GetInt(SettingsKeys.AnalyticsConsent, 0) == 1),
        ];
        var step = 0;
        long pressedAt = -1;
        var cardGone = false;
        try
        {
            host.Open();
            GameScenes.Register(runtime, GameContent.Load(runtime.Log));
            runtime.Scenes.LoadSceneNow(GameScenes.GameIndex);
            using var pointer = XPointer.Open();
            host.BeforeFrame = (h, frame) =>
            {
                if (step >= steps.Length)
                {
                    h.StopRequested = true;
                    return;
                }

                if (pressedAt < 0)
                {
                    // A press on the button's middle once it shows (after the screen has settled).
                    if (frame < 40 || runtime.FindByName(steps[step].Button) is not { ActiveInHierarchy: true } button)
                    {
                        return;
                    }

                    var w = Raylib.GetScreenWidth();
                    var hgt = Raylib.GetScreenHeight();
                    Assert.True(UiSystem.TrySpaceOf(button.Transform, w, hgt, out var space));
                    var centre = (space.Min + space.Max) / 2f;
                    var win = Raylib.GetWindowPosition();
                    pointer.MoveTo((int)win.X + (int)centre.X, (int)win.Y + hgt - (int)centre.Y);
                    pointer.Button(down: true);
                    pressedAt = frame;
                }
                else if (frame == pressedAt + 6)
                {
                    pointer.Button(down: false); // a tenth of a second later, as a hand lets go
                }
                else if (frame > pressedAt + 10 && steps[step].Done())
                {
                    cardGone |= step == 0 && runtime.FindByName("ConsentPanel") is not { ActiveInHierarchy: true };
                    step++;
                    pressedAt = -1;
                }
            };
            host.Run();
        }
        finally
        {
            host.Dispose();
        }

        Assert.True(step == steps.Length, $"stuck at the click on {(step < steps.Length ? steps[step].Button : "-")}");
        Assert.True(cardGone, "the question's card stayed after its answer");
        Assert.Equal(1, store.GetInt(SettingsKeys.AnalyticsConsent, 0));
    }
}
