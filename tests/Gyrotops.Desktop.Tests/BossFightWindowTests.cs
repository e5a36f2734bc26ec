using Gyrotops.Engine;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Automation;
using Gyrotops.Game.BossFight;
using Gyrotops.Game.Progression;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Tuning;
using Raylib_cs;

namespace Gyrotops.Desktop.Tests;

/// <summary>
/// A boss fight drawn in a real window at the game's 540 × 960: the bot fights boss 0 until the
/// moment asked for (projectiles flying at the top, or the stun marker over the boss), then the
/// window's last frame is read back. Set GYROTOPS_KEEP_SHOTS to keep the pictures in the temp folder.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BossFightWindowTests
{
    private readonly DisplayFixture display;

    public BossFightWindowTests(DisplayFixture display) => this.display = display;

    private static readonly string[] StartScreenPanels =
    [
        "UpgradeZone", ShopUiNames.RightArrow, ShopUiNames.LeftArrow, ShopUiNames.BuyButton, ShopUiNames.BuyGreyButton,
        ShopUiNames.ClaimAdButton, ShopUiNames.BossLockedButton, ShopUiNames.BossClaimAdButton, ShopUiNames.SelectionSwitch,
        ShopUiNames.StarBar, ShopUiNames.EvolveBadge, ShopUiNames.BuyTutorial,
    ];

    public static TheoryData<string, int> Moments() => new() { { "projectiles", 0 }, { "stun", 0 }, { "ram", 0 }, { "projectiles", 1 }, { "projectiles", 2 }, { "projectiles", 3 }, { "projectiles", 4 } };

    [FightWindowTheory]
    [MemberData(nameof(Moments))]
    public void A_fight_draws_the_stage_both_tops_and_its_panel(string moment, int bossId)
    {
        Assert.True(display.Available, display.Reason);
        var shot = Path.Combine(Path.GetTempPath(), $"gyrotops-bossfight-{moment}-{bossId}-{Guid.NewGuid():N}.png");
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.TopLevel(0, 0), 100);
        store.SetInt(SettingsKeys.AnalyticsConsent, 1);
        using var runtime = new Runtime(store, 5);
        var host = new RaylibHost(runtime, new HostSettings { Width = 540, Height = 960, MaxFrames = 3000, TargetFps = 0, Audio = false, Screenshot = shot });
        BossFightManager? fight = null;
        var shownFor = 0;
        try
        {
            host.Open();
            GameScenes.Register(runtime, GameContent.Load(runtime.Log));
            runtime.Scenes.LoadSceneNow(GameScenes.GameIndex);
            var pointer = new ScriptedInput { ScreenWidth = 540, ScreenHeight = 960 };
            runtime.Input.Source = pointer;
            var bot = new AutoplayBot(runtime, pointer);
            host.BeforeFrame = (h, frame) =>
            {
                if (frame == 5)
                {
                    // As the selection screen leaves it: the start screen's panels put away.
                    foreach (var name in StartScreenPanels)
                    {
                        runtime.FindByName(name)?.SetActive(false);
                    }

                    foreach (var ui in runtime.FindObjectOfType<Gyrotops.Game.Core.EX_GameManager>()!.TapToStartTutorialClosedUI)
                    {
                        ui?.SetActive(false);
                    }

                    fight = runtime.FindObjectOfType<BossFightManager>()!;
                    fight.CurrentBossID = bossId;
                    fight.StartFight();
                }

                if (fight == null)
                {
                    return;
                }

                bot.BeforeFrame();
                var boss = fight.FightBoss!;
                var flying = new List<BossSkillProj>();
                runtime.FindObjectsOfType(flying);
                var creature = fight.FightPlayer!.holoMonster;
                shownFor = creature != null && creature.ActiveSelf ? shownFor + 1 : 0;
                var ready = moment switch
                {
                    "stun" => boss.Stunned && frame > 200,
                    "ram" => shownFor == 20,
                    _ => flying.Count >= 1 && frame > 150,
                };
                if (ready || !fight.FightRunning)
                {
                    h.StopRequested = true;
                }
            };
            host.Run();
            Assert.Null(host.ScreenshotError);
            Assert.True(fight!.FightRunning, "the fight ended before the moment came");
            Assert.True(host.Renderer.DrawnMeshes > 20, $"only {host.Renderer.DrawnMeshes} meshes drawn");
        }
        finally
        {
            host.Dispose();
        }

        try
        {
            var image = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal((540, 960), (image.Width, image.Height));
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            if (Environment.GetEnvironmentVariable("GYROTOPS_KEEP_SHOTS") is null)
            {
                File.Delete(shot);
            }
        }
    }
}

/// <summary>A theory that needs a display, skipped like <see cref="WindowFactAttribute"/> without one.</summary>
public sealed class FightWindowTheoryAttribute : TheoryAttribute
{
    public FightWindowTheoryAttribute()
    {
        if (!XvfbDisplay.CanProvide(out var reason))
        {
            Skip = $"Window test {reason}.";
        }
    }
}
