using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Hosting;
using Gyrotops.Game.Content;
using Gyrotops.Game.Core;
using Gyrotops.Game.Level;
using Gyrotops.Game.Tests.Harness;

namespace Gyrotops.Game.Tests.Level;

/// <summary>A headless game with one empty scene into which a level is placed.</summary>
internal sealed class LevelHarness : GameHarness
{
    public LevelHarness()
        : base(seed: 3, frameSeconds: 1f / 50f, ports: HarnessPorts.NoAds)
    {
        UseScenes(_ => { }).LoadNow();
    }

    public static LevelCatalog Catalog => Content.Levels;

    public GameObject? Built { get; private set; }

    public static LevelDefinition Shipped(string name) => Catalog.Get(name) ?? throw new InvalidOperationException("no shipped level " + name);

    /// <summary>Builds and places a level, then runs one frame so physics knows its colliders.</summary>
    public GameObject Place(LevelDefinition level, ILevelLooks? looks = null)
    {
        Runtime.MakeCurrent();
        var asset = LevelAssets.Create(level, looks);
        asset.InitiliazeLevel();
        Built = asset.Built!;
        Host.Step();
        return Built;
    }

    /// <summary>Every object under <paramref name="root"/>, itself included, active or not.</summary>
    public static List<GameObject> All(GameObject root)
    {
        var list = new List<GameObject>();
        var stack = new Stack<Transform>();
        stack.Push(root.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            list.Add(t.GameObject);
            for (var i = t.ChildCount - 1; i >= 0; i--)
            {
                stack.Push(t.GetChild(i));
            }
        }

        return list;
    }

    public static List<GameObject> Tagged(GameObject root, string tag) => All(root).FindAll(g => g.Tag == tag);

    /// <summary>The object with the tag nearest to a world point, if one is within <paramref name="within"/>.</summary>
    public static GameObject? TaggedAt(GameObject root, string tag, Vector3 at, float within = 0.01f)
    {
        GameObject? best = null;
        var bestD = within;
        foreach (var g in All(root))
        {
            if (g.Tag != tag)
            {
                continue;
            }

            var d = Vector3.Distance(g.Transform.Position, at);
            if (d <= bestD)
            {
                best = g;
                bestD = d;
            }
        }

        return best;
    }

}
