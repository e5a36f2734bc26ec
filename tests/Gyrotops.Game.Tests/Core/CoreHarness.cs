using Gyrotops.Engine;
using Gyrotops.Engine.Hosting;

namespace Gyrotops.Game.Tests.Core;

/// <summary>A headless game with scenes made by the test.</summary>
internal sealed class CoreHarness : IDisposable
{
    public CoreHarness(params Action<Scene>[] scenes)
    {
        Runtime = new Runtime(seed: 7);
        if (scenes.Length == 0)
        {
            scenes = [_ => { }];
        }

        foreach (var build in scenes)
        {
            Runtime.Scenes.Register("scene" + Runtime.Scenes.SceneCount, build);
        }

        Runtime.Scenes.LoadSceneNow(0);
        Host = new HeadlessHost(Runtime, 1f / 64f);
    }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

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

    public void Dispose() => Runtime.Dispose();
}
