using Gyrotops.Engine;
using Gyrotops.Engine.Storage;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Core;
using Gyrotops.Game.Runner;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Tests.Harness;

namespace Gyrotops.Game.Tests.GameCore;

/// <summary>
/// The real game scene on a store, loaded straight away (no start-up scene, no ad layer) at 50
/// frames a second, with its first frame run: the controller's start-up is done. The level
/// source is the content's, recording every resource name asked of it.
/// </summary>
internal sealed class CoreGame : GameHarness
{
    /// <param name="store">The settings the game starts from.</param>
    /// <param name="beforeStart">Runs once the scene is built and awake, before its first frame (the controller's start-up).</param>
    /// <param name="beforeLoad">Runs before the game scene is built.</param>
    /// <param name="seed">The runtime's random seed.</param>
    /// <param name="content">The content to build from; the shipped content when null.</param>
    public CoreGame(
        MemorySettingsStore? store = null,
        Action<CoreGame>? beforeStart = null,
        Action<CoreGame>? beforeLoad = null,
        int seed = 7,
        GameContent? content = null)
        : base(store, seed, 1f / 50f, HarnessPorts.NoAds)
    {
        var c = content ?? Content;
        RegisterGame(c);
        Runtime.Services.Register<ILevelSource>(new LevelSource(name =>
        {
            Requested.Add(name);
            return c.LevelAssets(name);
        }));
        beforeLoad?.Invoke(this);
        Runtime.Scenes.LoadSceneNow(GameScenes.GameIndex);
        beforeStart?.Invoke(this);
        Host.Step();
    }

    /// <summary>Every resource name asked of the level source, in order.</summary>
    public List<string> Requested { get; } = [];

    /// <summary>The start screen's HUD and panels.</summary>
    public GameUi Screen => Parts.Screen.Ui;

    public EX_LevelManager Lm => Parts.Level.Levels;

    /// <summary>The name of the level built by the latest load.</summary>
    public string? BuiltLevel => Lm.LoadedName;

    /// <summary>The player top's transform that holds its models (hops and pulses).</summary>
    public Transform Top => Parts.Player.GroundFrame;

    public UiText LevelLabelText => Screen.LevelLabel.Transform.GetChild(0).GetComponent<UiText>()!;

    public UiImage LevelLabelImage => Screen.LevelLabel.Transform.GetChild(0).GetChild(2).GetComponent<UiImage>()!;

    /// <summary>The models of common top <paramref name="id"/> on the player.</summary>
    public PlayerB.Gyrotops Common(int id) => Parts.Player.Player.gyrotops[id];

    /// <summary>The models of boss top <paramref name="id"/> on the player.</summary>
    public PlayerB.BossGyrotops Boss(int id) => Parts.Player.Player.bossGyrotops[id];

    /// <summary>The "on" icon of a switch (its first child); the "off" icon is <see cref="OffIcon"/>.</summary>
    public static GameObject OnIcon(UiButton button) => button.Transform.GetChild(0).GameObject;

    public static GameObject OffIcon(UiButton button) => button.Transform.GetChild(1).GameObject;

    /// <summary>Reloads the game scene the way the game does and runs the start-up frame.</summary>
    public void Reload()
    {
        Runtime.Scenes.ReloadActiveScene();
        Host.Step();
        Host.Step();
    }
}
