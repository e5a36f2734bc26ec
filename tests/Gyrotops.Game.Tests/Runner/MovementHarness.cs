using System.Numerics;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Core;
using Gyrotops.Game.Runner;
using Gyrotops.Game.Tests.Harness;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.Runner;

/// <summary>
/// The real game scene on a fresh store, stepped headless at 60 frames a second: the player
/// top, its body, the camera rig and the controller as the game composes them. The run is
/// started by setting the controller's flag, as the tap to start does.
/// </summary>
internal sealed class MovementHarness : GameHarness
{
    public MovementHarness(MemorySettingsStore? store = null, int level1Based = 1)
        : base(AtLevel(store, level1Based), seed: 11, ports: HarnessPorts.NoAds)
    {
        LoadGameScene();
        Gm = Parts.Controller.Game;
        Player = Parts.Player.Player;
        Body = Parts.Player.Body;
        Follow = Parts.Camera.Follow;
    }

    public new EX_GameManager Gm { get; }

    public new PlayerB Player { get; }

    public Rigidbody Body { get; }

    public CameraFollow Follow { get; }

    public Vector3 Top => Player.Transform.Position;

    /// <summary>Starts the run the way the tap to start leaves it: the level flag set.</summary>
    public void Start(int settleFrames = 1)
    {
        Gm.LevelStarted = true;
        Host.Step(settleFrames);
    }

    /// <summary>Presses the pointer at a screen fraction for the next frame.</summary>
    public void Press(float x, float y = 0.4f) => PointerDown(x, y);

    /// <summary>Moves the held pointer to a screen fraction over the next frame.</summary>
    public void MoveTo(float x, float y = 0.4f) => PointerMove(x, y);

    public void Release() => PointerUp();

    private static MemorySettingsStore AtLevel(MemorySettingsStore? store, int level1Based)
    {
        var s = store ?? new MemorySettingsStore();
        s.SetInt(SettingsKeys.Level, level1Based - 1);
        return s;
    }
}
