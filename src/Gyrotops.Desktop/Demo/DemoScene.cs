using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Services;

namespace Gyrotops.Desktop.Demo;

/// <summary>
/// A small scene that exercises the renderer until the game scene exists: a road with
/// themed fog and sky, spinning tops, gems, a see-through gate, sparks, a trail, and a text
/// with a button.
/// </summary>
internal static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>Registers the scene; <paramref name="extraMeshes"/> adds a field of small meshes (for the benchmark).</summary>
    public static int Register(Runtime runtime, int extraMeshes = 0) =>
        runtime.Scenes.Register(Name, scene => Build(scene, extraMeshes));

    /// <summary>Live mesh renderers that the scene builds besides the extra field.</summary>
    public static int CountRenderers(Runtime runtime) => RenderWorld.For(runtime).Renderers.Count;

    public static void Build(Scene scene, int extraMeshes)
    {
        var rt = scene.Runtime;
        var rs = RenderSettings.For(rt);
        rs.Fog = true;
        rs.FogColor = new Color(0.93f, 0.78f, 0.86f);
        rs.FogStartDistance = 25f;
        rs.FogEndDistance = 95f;
        rs.Skybox = new SkyMaterial(new Color(0.32f, 0.42f, 0.88f), new Color(0.96f, 0.8f, 0.88f), "Dusk");
        rs.AmbientLight = new Color(0.45f, 0.45f, 0.52f);

        var cam = new GameObject("Main Camera", scene) { Tag = Camera.MainCameraTag };
        cam.AddComponent(new Camera { FieldOfView = 60f, NearClipPlane = 0.3f, FarClipPlane = 400f });
        cam.Transform.Position = new Vector3(0, 6.5f, -9f);
        cam.Transform.LookAt(new Vector3(0, 0, 9f));

        var sun = new GameObject("Sun", scene);
        sun.AddComponent(new Light { Color = new Color(1f, 0.97f, 0.9f), Intensity = 0.85f });
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);

        BuildRoad(scene);
        var topMaterial = new Material(Color.White, "Top");
        var player = AddTop(scene, "Player", new Vector3(0, 0, 0), new Color(0.2f, 0.55f, 1f), new Color(1f, 0.85f, 0.2f), topMaterial, 720f);
        player.GetComponent<DemoSpinner>()!.SwayAmplitude = 1.6f;
        player.GetComponent<DemoSpinner>()!.SwayHz = 0.6f;
        var trailAnchor = new GameObject("Trail", scene);
        trailAnchor.Transform.SetParent(player.Transform, false);
        trailAnchor.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        var trail = trailAnchor.AddComponent<TrailRenderer>();
        trail.StartColor = new Color(0.5f, 0.85f, 1f, 0.8f);
        trail.EndColor = new Color(0.5f, 0.85f, 1f, 0f);
        trail.StartWidth = 0.5f;
        trail.Lifetime = 1f;
        var sparks = new GameObject("Sparks", scene);
        sparks.Transform.SetParent(player.Transform, false);
        sparks.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        var emitter = sparks.AddComponent<ParticleEmitter>();
        emitter.MaxParticles = 96;
        emitter.RateOverTime = 60f;
        emitter.StartLifetime = 0.6f;
        emitter.StartSpeed = 3f;
        emitter.Spread = 0.8f;
        emitter.StartSize = 0.18f;
        emitter.Gravity = new Vector3(0, -6f, 0);
        emitter.StartColor = new Color(1f, 0.9f, 0.4f);
        emitter.EndColor = new Color(1f, 0.4f, 0.1f, 0f);
        emitter.Additive = true;

        AddTop(scene, "Enemy 1", new Vector3(-1.8f, 0, 7f), new Color(0.95f, 0.25f, 0.3f), Color.White, topMaterial, -540f);
        AddTop(scene, "Enemy 2", new Vector3(1.7f, 0, 12f), new Color(0.3f, 0.85f, 0.4f), new Color(0.1f, 0.2f, 0.1f), topMaterial, 600f);
        AddTop(scene, "Enemy 3", new Vector3(-0.6f, 0, 19f), new Color(0.7f, 0.35f, 0.95f), new Color(1f, 0.6f, 0.9f), topMaterial, -480f);
        AddTop(scene, "Enemy 4", new Vector3(1.2f, 0, 30f), new Color(1f, 0.6f, 0.15f), Color.Black, topMaterial, 500f);

        var gemMesh = Mesh.Sphere(0.25f, 6, 3, "Gem");
        var gemMaterial = new Material(new Color(1f, 0.3f, 0.85f), "Gem");
        for (var i = 0; i < 6; i++)
        {
            var gem = new GameObject($"Gem {i}", scene);
            gem.AddComponent(new MeshRenderer(gemMesh, gemMaterial));
            gem.AddComponent(new DemoSpinner { DegreesPerSecond = 180f });
            gem.Transform.Position = new Vector3((i % 2 == 0 ? -1f : 1f) * 0.8f, 0.5f, 4f + (i * 2.5f));
        }

        var gate = new GameObject("Gate", scene);
        gate.AddComponent(new MeshRenderer(Mesh.Box(new Vector3(5.6f, 2.6f, 0.15f), "Gate"), new Material(new Color(0.3f, 0.95f, 1f, 0.35f), "Gate")));
        gate.Transform.Position = new Vector3(0, 1.3f, 24f);

        if (extraMeshes > 0)
        {
            AddField(scene, extraMeshes);
        }

        var ui = new GameObject("Demo UI", scene);
        ui.AddComponent(new AudioSource { Volume = 0.5f });
        ui.AddComponent<DemoUi>();
    }

    /// <summary>A top: a point, a wide body with a ring, a shoulder and a handle, one coloured mesh.</summary>
    public static Mesh BuildTopMesh(Color body, Color accent)
    {
        var b = new MeshBuilder(1024, 4096);
        b.AddFrustum(new Vector3(0, 0, 0), 0.04f, 0.75f, 0.45f, 24, body);
        b.AddFrustum(new Vector3(0, 0.45f, 0), 0.75f, 0.75f, 0.12f, 24, body);
        b.AddTorus(new Vector3(0, 0.51f, 0), 0.76f, 0.07f, 24, 8, accent);
        b.AddFrustum(new Vector3(0, 0.57f, 0), 0.75f, 0.22f, 0.25f, 24, body);
        b.AddFrustum(new Vector3(0, 0.82f, 0), 0.1f, 0.1f, 0.35f, 12, accent);
        return b.ToMesh("Top");
    }

    private static GameObject AddTop(Scene scene, string name, Vector3 position, Color body, Color accent, Material material, float spin)
    {
        var top = new GameObject(name, scene);
        top.Transform.Position = position;
        top.AddComponent(new MeshRenderer(BuildTopMesh(body, accent), material));
        top.AddComponent(new DemoSpinner { DegreesPerSecond = spin });
        return top;
    }

    private static void BuildRoad(Scene scene)
    {
        var road = new GameObject("Road", scene);
        var pieceMesh = Mesh.Box(new Vector3(6f, 0.4f, 10f), "Road piece");
        var lineMesh = Mesh.Box(new Vector3(0.18f, 0.02f, 3f), "Road line");
        var railMesh = Mesh.Box(new Vector3(0.3f, 0.5f, 10f), "Road rail");
        var roadMaterial = new Material(new Color(0.36f, 0.38f, 0.5f), "Road");
        var lineMaterial = new Material(new Color(0.95f, 0.95f, 1f), "Road line") { Unlit = true };
        var railMaterial = new Material(new Color(1f, 0.55f, 0.3f), "Rail");
        for (var i = 0; i < 14; i++)
        {
            var z = -10f + (i * 10f);
            var piece = new GameObject($"Piece {i}", scene);
            piece.Transform.SetParent(road.Transform, false);
            piece.Transform.LocalPosition = new Vector3(0, -0.2f, z + 5f);
            piece.AddComponent(new MeshRenderer(pieceMesh, roadMaterial));

            var line = new GameObject("Line", scene);
            line.Transform.SetParent(piece.Transform, false);
            line.Transform.LocalPosition = new Vector3(0, 0.21f, 0);
            line.AddComponent(new MeshRenderer(lineMesh, lineMaterial));

            for (var side = -1; side <= 1; side += 2)
            {
                var rail = new GameObject("Rail", scene);
                rail.Transform.SetParent(piece.Transform, false);
                rail.Transform.LocalPosition = new Vector3(side * 3.15f, 0.25f, 0);
                rail.AddComponent(new MeshRenderer(railMesh, railMaterial));
            }
        }
    }

    // A block of small meshes over the road, all inside the camera's view.
    private static void AddField(Scene scene, int count)
    {
        var field = new GameObject("Field", scene);
        var cube = Mesh.Cube("Field cube");
        var ball = Mesh.Sphere(0.5f, 10, 6, "Field ball");
        var materials = new[]
        {
            new Material(new Color(0.9f, 0.9f, 0.3f), "Field A"),
            new Material(new Color(0.3f, 0.9f, 0.9f), "Field B"),
            new Material(new Color(0.9f, 0.4f, 0.9f), "Field C"),
        };
        var columns = 20;
        for (var i = 0; i < count; i++)
        {
            var row = i / columns;
            var col = i % columns;
            var go = new GameObject("Field item", scene);
            go.Transform.SetParent(field.Transform, false);
            var z = 6f + (row * 0.9f);
            go.Transform.LocalPosition = new Vector3(-3.8f + (col * 0.4f), 1.2f + (row % 3 * 0.15f), z);
            go.Transform.LocalScale = new Vector3(0.22f);
            go.AddComponent(new MeshRenderer(i % 2 == 0 ? cube : ball, materials[i % materials.Length]));
        }
    }
}
