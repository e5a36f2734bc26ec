using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Hosting;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Core;
using Gyrotops.Game.Runner;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.Runner;

/// <summary>
/// The real game scene on a fresh store, stepped headless at 60 frames a second: the player
/// top, its body, the camera rig and the controller as the game composes them. The run is
/// started by setting the controller's flag, as the tap to start does.
/// </summary>
internal sealed class MovementHarness : IDisposable
{
    private static readonly Lazy<GameContent> Content = new(() => GameContent.Load(new Log()));

    public MovementHarness(MemorySettingsStore? store = null, int level1Based = 1)
    {
        Store = store ?? new MemorySettingsStore();
        Store.SetInt(SettingsKeys.Level, level1Based - 1);
        Runtime = new Runtime(Store, 11);
        Runtime.Services.Register<IPublisherSdk>(new ScriptedPublisherSdk(Runtime.Log));
        Runtime.Services.Register<IHaptics>(Haptics);
        Runtime.Services.Register<IAudioPort>(new HeadlessAudio());
        GameScenes.Register(Runtime, Content.Value);
        Runtime.Scenes.LoadSceneNow(GameScenes.GameIndex);
        Host = new HeadlessHost(Runtime);
        Host.Step();
        Gm = Runtime.FindObjectOfType<EX_GameManager>()!;
        Player = Runtime.FindObjectOfType<PlayerB>()!;
        Body = Player.GetComponent<Rigidbody>()!;
        Follow = Runtime.FindObjectOfType<CameraFollow>()!;
    }

    public MemorySettingsStore Store { get; }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public HeadlessHaptics Haptics { get; } = new();

    public EX_GameManager Gm { get; }

    public PlayerB Player { get; }

    public Rigidbody Body { get; }

    public CameraFollow Follow { get; }

    public Vector3 Top => Player.Transform.Position;

    public ScriptedInput Input => Host.Input;

    /// <summary>Starts the run the way the tap to start leaves it: the level flag set.</summary>
    public void Start(int settleFrames = 1)
    {
        Gm.LevelStarted = true;
        Host.Step(settleFrames);
    }

    /// <summary>Presses the pointer at a screen fraction for the next frame.</summary>
    public void Press(float x, float y = 0.4f)
    {
        Input.MoveToViewport(x, y);
        Input.Down = true;
        Host.Step();
    }

    /// <summary>Moves the held pointer to a screen fraction over the next frame.</summary>
    public void MoveTo(float x, float y = 0.4f)
    {
        Input.MoveToViewport(x, y);
        Host.Step();
    }

    public void Release()
    {
        Input.Down = false;
        Host.Step();
    }

    public void Dispose() => Runtime.Dispose();
}
