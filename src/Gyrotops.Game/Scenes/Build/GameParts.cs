using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Rendering;

namespace Gyrotops.Game.Scenes;

/// <summary>
/// Everything one load of the game scene was built from, one rig per subsystem, in build order.
/// <para>
/// A new subsystem (boss stage, arena, upgrades and shop screens, offers) plugs in the same way:
/// add a static builder under <c>Scenes/Build/</c> whose <c>Build</c> makes its objects and returns
/// a record of them, call it from <see cref="GameScenes.BuildGame"/> at its place in the order
/// (before <see cref="ControllerBuilder.Wake"/> if the controller needs its references when it
/// wakes), and add its record here so tests and later builders reach it.
/// </para>
/// </summary>
internal sealed class GameParts
{
    public required CoreRig Core { get; init; }

    public required WorldRig World { get; init; }

    public required PlayerRig Player { get; init; }

    public required CameraRig Camera { get; init; }

    public required ManagerRig Managers { get; init; }

    public required ScreenRig Screen { get; init; }

    public required ControllerRig Controller { get; init; }

    public required ShopRig Shop { get; init; }

    public required ArenaRig Arena { get; init; }

    public required BossSelectionRig BossSelection { get; init; }

    public required OfferRig Offers { get; init; }

    public required LevelRig Level { get; init; }

    public required BossStageRig BossStage { get; init; }

    public required CheatsRig Cheats { get; init; }

    /// <summary>The parts of the latest game scene built on <paramref name="runtime"/>, or null before the first.</summary>
    public static GameParts? Latest(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.StateFor<Holder>().Parts;
    }

    internal static void Remember(Runtime runtime, GameParts parts) => runtime.StateFor<Holder>().Parts = parts;

    private sealed class Holder
    {
        public GameParts? Parts { get; set; }
    }
}

internal static class BuildHelpers
{
    /// <summary>A spinning top's trail (off until it moves) and its trail fire (hidden until a dash).</summary>
    public static (TrailRenderer Trail, ParticleEmitter Fire) TrailAndFire(Scene scene, Transform top)
    {
        var trail = Child(scene, "Trail", top).GameObject.AddComponent<TrailRenderer>();
        trail.StartWidth = 0.35f;
        trail.StartColor = new Color(1f, 1f, 1f, 0.5f);
        trail.Emitting = false;
        var fire = Child(scene, "TrailFire", top).GameObject.AddComponent<ParticleEmitter>();
        fire.RateOverTime = 40f;
        fire.StartLifetime = 0.35f;
        fire.StartSpeed = 1.5f;
        fire.StartSize = 0.22f;
        fire.StartColor = new Color(1f, 0.65f, 0.15f);
        fire.EndColor = new Color(1f, 0.2f, 0f, 0f);
        fire.Gravity = new Vector3(0f, 2f, 0f);
        fire.Additive = true;
        fire.GameObject.SetActive(false);
        return (trail, fire);
    }

    /// <summary>A new empty object under <paramref name="parent"/>.</summary>
    public static Transform Child(Scene scene, string name, Transform parent)
    {
        var go = new GameObject(name, scene);
        go.Transform.SetParent(parent, false);
        return go.Transform;
    }
}
