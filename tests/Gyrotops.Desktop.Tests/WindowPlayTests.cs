using System.Numerics;
using Gyrotops.Desktop.Ads;
using Gyrotops.Desktop.RemoteConfig;
using Gyrotops.Engine;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Automation;
using Gyrotops.Game.Core;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Tuning;
using Raylib_cs;

namespace Gyrotops.Desktop.Tests;

/// <summary>
/// The real game in a real window, played through the X server's pointer: what the window
/// receives is what a player's mouse sends (moves, presses, drags, releases).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowPlayTests
{
    private const int Width = 360;
    private const int Height = 640;

    private readonly DisplayFixture display;

    public WindowPlayTests(DisplayFixture display) => this.display = display;

    [WindowFact]
    public void A_whole_level_played_with_the_mouse_is_won()
    {
        Assert.True(display.Available, display.Reason);
        using var game = new WindowGame(new MemorySettingsStore(), maxFrames: 9000);

        // The bot only decides where the hand goes; the press, drag and release go through X.
        var hand = new AutoplayBot(game.Runtime, new ScriptedInput { ScreenWidth = Width, ScreenHeight = Height }, levels: 1);
        game.Host.BeforeFrame = (host, _) =>
        {
            hand.BeforeFrame();
            game.Pointer(hand.Input.Pointer, hand.Input.Down);
            if (hand.Done)
            {
                host.StopRequested = true;
            }
        };
        game.Host.Run();

        var level = Assert.Single(hand.Levels);
        Assert.Equal("won", level.Outcome);
        Assert.True(game.Presses >= 2, $"only {game.Presses} presses reached the window");
        Assert.True(level.EndPlayerLevel > level.StartPlayerLevel, "nothing beaten on the way");
    }

    [WindowFact]
    public void Steering_off_the_narrow_bridge_with_the_mouse_loses_the_level()
    {
        Assert.True(display.Available, display.Reason);
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.AnalyticsConsent, 1); // answered before: no first-launch card
        store.SetInt(SettingsKeys.Level, 1); // the level whose road narrows to a bridge near its end
        using var game = new WindowGame(store, maxFrames: 2400);
        const float BridgeZ = 420f;
        var centre = new Vector2(Width * 0.5f, Height * 0.4f);
        long startedAt = -1;
        var x = centre.X;
        EX_GameManager? gm = null;
        game.Host.BeforeFrame = (host, frame) =>
        {
            gm ??= game.Runtime.FindObjectOfType<EX_GameManager>();
            if (gm == null || frame < 120)
            {
                return;
            }

            if (startedAt < 0)
            {
                // A tap starts the run; the next press drags steadily to the left edge and holds.
                game.Pointer(centre, down: true);
                startedAt = frame;
                return;
            }

            if (frame < startedAt + 40)
            {
                game.Pointer(centre, down: frame < startedAt + 4);
                return;
            }

            var top = game.Runtime.FindObjectOfType<Game.Runner.PlayerB>();
            if (top == null || top.Transform.Position.Z < BridgeZ)
            {
                return;
            }

            if (gm.state == STATE.Lose)
            {
                game.Pointer(new Vector2(x, centre.Y), down: false);
                host.StopRequested = true;
                return;
            }

            x = MathF.Max(2f, x - 3f);
            game.Pointer(new Vector2(x, centre.Y), down: true);
        };
        game.Host.Run();

        Assert.NotNull(gm);
        Assert.True(gm.LevelStarted, "the press did not start the level");
        Assert.True(gm.LevelFailed, "the top never left the bridge");
        Assert.Equal(STATE.Lose, gm.state);
        Assert.True(game.Runtime.FindObjectOfType<Game.Runner.PlayerB>()!.Transform.Position.X < -3f);
    }

    /// <summary>The game as the desktop program starts it (stand-in ads that close themselves, no remote document), in a small window.</summary>
    private sealed class WindowGame : IDisposable
    {
        private readonly RemoteConfigSource remote;
        private readonly XPointer pointer;
        private bool down;

        public WindowGame(MemorySettingsStore store, int maxFrames)
        {
            Runtime = new Runtime(store, 7);
            remote = RemoteConfigSource.FromOption(null, Runtime.Log);
            Runtime.Services.Register<IPublisherSdk>(remote);
            Runtime.AfterLateUpdate += remote.Pump;
            Runtime.Services.Register<IAdLayer>(new StandInAdLayer(Runtime, AdsMode.Ready, autoClose: true));
            Host = new RaylibHost(Runtime, new HostSettings { Width = Width, Height = Height, MaxFrames = maxFrames, TargetFps = 60, Audio = false });
            Host.Open();
            pointer = XPointer.Open();
            GameScenes.Register(Runtime, GameContent.Load(Runtime.Log));
            Runtime.Scenes.LoadSceneNow(GameScenes.StartupIndex);
        }

        public Runtime Runtime { get; }

        public RaylibHost Host { get; }

        public int Presses { get; private set; }

        /// <summary>Puts the X pointer on a window pixel (origin bottom-left, as the game counts) and presses or lifts the button.</summary>
        public void Pointer(Vector2 pixel, bool down)
        {
            var win = Raylib.GetWindowPosition();
            pointer.MoveTo((int)win.X + (int)pixel.X, (int)win.Y + Raylib.GetScreenHeight() - (int)pixel.Y);
            if (down != this.down)
            {
                pointer.Button(down);
                this.down = down;
                Presses += down ? 1 : 0;
            }
        }

        public void Dispose()
        {
            if (down)
            {
                pointer.Button(false);
            }

            pointer.Dispose();
            Host.Dispose();
            remote.Dispose();
            Runtime.Dispose();
        }
    }
}
