using Gyrotops.Desktop.Ads;
using Gyrotops.Engine;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Automation;
using Gyrotops.Game.BossFight;
using Gyrotops.Game.Scenes;
using Raylib_cs;

namespace Gyrotops.Desktop.Tests;

/// <summary>
/// The boss screens drawn by the real renderer at phone size: the bot opens the selection and
/// starts a fight for its ticket, the boss is beaten when the fight has run a moment, and the run
/// stops on the screen under test. Set GYROTOPS_SHOTS to a folder to keep the screenshots.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BossScreensWindowTests
{
    private readonly DisplayFixture display;

    public BossScreensWindowTests(DisplayFixture display) => this.display = display;

    private enum Screen
    {
        Selection,
        Win,
        Claim,
    }

    [WindowFact]
    public void The_selection_screen_draws_at_phone_size() => Draw(Screen.Selection);

    [WindowFact]
    public void The_win_screen_draws_at_phone_size() => Draw(Screen.Win);

    [WindowFact]
    public void The_boss_top_claim_draws_at_phone_size() => Draw(Screen.Claim);

    // The boss records the fight's boss holds (its rewards), when the scene has no fight stage of its own.
    private static void GiveBossRecords(BossFightManager fight, GameContent content)
    {
        if (fight.Boss != null)
        {
            return;
        }

        var boss = new GameObject("WindowTestBoss");
        var b = boss.AddComponent<BossB>();
        foreach (var def in content.Bosses!.Bosses)
        {
            b.BossBladesList.Add(new BossB.BossBlades { BossID = def.Id, BossHealth = def.Health, RewardGem = def.RewardGems });
        }

        fight.Boss = boss;
    }

    private void Draw(Screen screen)
    {
        Assert.True(display.Available, display.Reason);
        var keep = Environment.GetEnvironmentVariable("GYROTOPS_SHOTS");
        var shot = Path.Combine(keep ?? Path.GetTempPath(), $"gyrotops-boss-{screen.ToString().ToLowerInvariant()}{(keep is null ? "-" + Guid.NewGuid().ToString("N") : string.Empty)}.png");
        var store = new MemorySettingsStore();
        store.SetInt("level", 4);
        store.SetInt("0Gt_0_Level", 120);
        store.SetInt("TicketCount", 1);
        using var runtime = new Runtime(store, 7);
        runtime.Services.Register<IAdLayer>(new StandInAdLayer(runtime, AdsMode.Ready, autoClose: true));
        var host = new RaylibHost(runtime, new HostSettings { Width = 540, Height = 960, MaxFrames = 3000, TargetFps = 0, Audio = false, Screenshot = shot });
        var reached = false;
        var content = GameContent.Load(runtime.Log);
        try
        {
            host.Open();
            var pointer = new ScriptedInput();
            runtime.Input.Source = pointer;
            var bot = new AutoplayBot(runtime, pointer);
            long fightFrame = -1;
            host.BeforeFrame = (h, frame) =>
            {
                pointer.ScreenWidth = Raylib.GetScreenWidth();
                pointer.ScreenHeight = Raylib.GetScreenHeight();
                var gm = runtime.FindObjectOfType<Gyrotops.Game.Core.EX_GameManager>();
                var fight = gm?.BossFightManagerSc;
                if (fight != null && gm!.BossFightSelectionSc is { } sel)
                {
                    var done = screen switch
                    {
                        Screen.Selection => gm.inBossFightSelectionScene && sel.FightButton != null && sel.FightButton.ActiveSelf,
                        Screen.Win => fight.GemNothanksButton != null && fight.GemNothanksButton.ActiveSelf,
                        _ => fight.BossNothanksButton != null && fight.BossNothanksButton.ActiveSelf,
                    };
                    if (done)
                    {
                        reached = true;
                        h.StopRequested = true;
                        return;
                    }

                    if (fight.FightStarted && !fight.FightCompleted)
                    {
                        GiveBossRecords(fight, content);
                        fightFrame = fightFrame < 0 ? frame : fightFrame;
                        if (frame > fightFrame + 30)
                        {
                            fight.CompleteFight(); // the boss's health reached 0
                        }
                    }
                }

                bot.BeforeFrame();
            };
            GameScenes.Register(runtime, content);
            runtime.Scenes.LoadSceneNow(GameScenes.StartupIndex);
            host.Run();
            Assert.True(reached, "the run never reached the " + screen + " screen");
            Assert.Null(host.ScreenshotError);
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
                var colours = new HashSet<(byte, byte, byte)>();
                for (var y = 0; y < image.Height; y += 16)
                {
                    for (var x = 0; x < image.Width; x += 16)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        colours.Add((c.R, c.G, c.B));
                    }
                }

                Assert.True(colours.Count > 20, $"the screenshot looks blank ({colours.Count} colours)");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            if (keep is null)
            {
                File.Delete(shot);
            }
        }
    }
}
