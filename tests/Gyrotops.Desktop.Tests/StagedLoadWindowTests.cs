using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Rendering;

namespace Gyrotops.Desktop.Tests;

/// <summary>
/// The window's frames of a staged load: each is a load frame named for what it did, and the new
/// scene's first draw (its meshes uploaded) happens out of sight, before the frame that shows it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class StagedLoadWindowTests
{
    private readonly DisplayFixture display;

    public StagedLoadWindowTests(DisplayFixture display) => this.display = display;

    private sealed class StartWitness : Component
    {
        public bool Started { get; private set; }

        protected override void Start() => Started = true;
    }

    private static void AddCamera(Scene scene)
    {
        var cam = new GameObject("Main Camera", scene) { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.1f);
    }

    private static IEnumerable<string> BuildBox(Scene scene)
    {
        AddCamera(scene);
        yield return "camera";
        var box = new GameObject("box", scene);
        box.Transform.Position = new Vector3(0f, 0f, 5f);
        box.AddComponent(new MeshRenderer(Mesh.Cube("test box"), new Material(new Color(0.2f, 0.8f, 0.3f), "green")));
        box.AddComponent<StartWitness>();
    }

    [WindowFact]
    public void A_staged_load_names_its_frames_and_draws_the_new_scene_out_of_sight_first()
    {
        Assert.True(display.Available, display.Reason);
        using var runtime = new Runtime();
        var host = new RaylibHost(runtime, new HostSettings { Width = 120, Height = 200, TargetFps = 0, Audio = false });
        try
        {
            host.Open();
            var empty = runtime.Scenes.Register("empty", AddCamera);
            var boxScene = runtime.Scenes.RegisterStaged("box", BuildBox);
            runtime.Scenes.LoadSceneNow(empty);
            host.Frame(1f / 60f);
            Assert.Equal((true, RaylibHost.AfterAtOnceStep), (host.LastFrameLoaded, host.LastLoadStep));

            runtime.Scenes.LoadScene(boxScene);
            var seen = new List<(bool Load, string? Step, int Uploaded, bool Started)>();
            for (var i = 0; i < 6; i++)
            {
                host.Frame(1f / 60f);
                var box = runtime.FindByName("box");
                seen.Add((host.LastFrameLoaded, host.LastLoadStep, host.Renderer.CachedMeshes, box?.GetComponent<StartWitness>()?.Started ?? false));
            }

            Assert.Equal(
                [
                    (true, RaylibHost.AskStep, 0, false),
                    (true, "camera", 0, false),
                    (true, SceneManager.LastStepName, 0, false),
                    (true, RaylibHost.OutOfSightStep, 1, false),     // the box reaches the GPU here, behind the held picture
                    (true, RaylibHost.StartsStep, 1, true),
                    (false, null, 1, true),
                ],
                seen);
        }
        finally
        {
            host.Dispose();
        }
    }
}
