using Gyrotops.Engine;
using Gyrotops.Game.Tests.Harness;

namespace Gyrotops.Game.Tests.Core;

/// <summary>A headless game with scenes made by the test (the generic manager bases need no game scene).</summary>
internal sealed class CoreHarness : GameHarness
{
    public CoreHarness(params Action<Scene>[] scenes)
        : base(seed: 7, frameSeconds: 1f / 64f, ports: HarnessPorts.NoAds)
    {
        UseScenes(scenes.Length == 0 ? [_ => { }] : scenes).LoadNow();
    }

    /// <summary>Loads a scene the way the game does (at the end of a frame).</summary>
    public void Load(int index)
    {
        Runtime.Scenes.LoadScene(index);
        Host.Step();
    }

    public int CountOf<T>()
        where T : class
    {
        var list = new List<T>();
        Runtime.FindObjectsOfType(list, includeInactive: true);
        return list.Count;
    }
}
