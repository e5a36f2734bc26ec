using Gyrotops.Engine;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Core;
using Gyrotops.Game.Services;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Scenes;

/// <summary>The scene's first objects: parameters, time manager, publisher bridge, UI event system.</summary>
internal sealed record CoreRig(DPManager Tuning, EX_TimeManager Time, QuokkaSdk Publisher, EventSystem Events);

/// <summary>Builds <see cref="CoreRig"/>.</summary>
internal static class CoreBuilder
{
    public static CoreRig Build(Scene scene)
    {
        var dp = new GameObject(nameof(DPManager), scene).AddComponent<DPManager>();
        var time = new GameObject(nameof(EX_TimeManager), scene).AddComponent<EX_TimeManager>();
        var quokka = new GameObject(nameof(QuokkaSdk), scene).AddComponent<QuokkaSdk>();
        quokka.DP = dp;
        var events = new GameObject(EventSystem.TagName, scene) { Tag = EventSystem.TagName }.AddComponent<EventSystem>();
        return new CoreRig(dp, time, quokka, events);
    }
}

/// <summary>The light and the look of the world; the level's theme replaces fog and sky.</summary>
internal sealed record WorldRig(GameObject Sun, RenderSettings Look);

/// <summary>Builds <see cref="WorldRig"/>.</summary>
internal static class WorldBuilder
{
    public static WorldRig Build(Scene scene)
    {
        var sun = new GameObject("SceneLight", scene);
        sun.AddComponent<Light>().Intensity = 1f;
        sun.Transform.EulerAngles = new System.Numerics.Vector3(50f, -30f, 0f);
        var look = RenderSettings.For(scene.Runtime);
        look.Fog = true;
        look.FogStartDistance = 40f;
        look.FogEndDistance = 160f;
        return new WorldRig(sun, look);
    }
}
