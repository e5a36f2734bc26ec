using Gyrotops.Engine;
using Gyrotops.Engine.Rendering;
using Gyrotops.Game.Runner;

namespace Gyrotops.Game.Scenes;

/// <summary>The camera hangs on a rig that follows the top; the run moves it to the play pose.</summary>
internal sealed record CameraRig(GameObject Rig, Camera Camera, CameraFollow Follow);

/// <summary>Builds <see cref="CameraRig"/> in the start-screen pose.</summary>
internal static class CameraBuilder
{
    public static CameraRig Build(Scene scene, Transform target)
    {
        var rig = new GameObject("CameraRig", scene);
        rig.Transform.Position = GameScenes.PlayerStart;
        var camGo = new GameObject("Main Camera", scene) { Tag = Camera.MainCameraTag };
        camGo.Transform.SetParent(rig.Transform, false);
        camGo.Transform.LocalPosition = GameScenes.StartCamPos;
        camGo.Transform.LocalEulerAngles = GameScenes.StartCamRot;
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClipPlane = 600f;
        var follow = rig.AddComponent<CameraFollow>();
        follow.target = target;
        return new CameraRig(rig, cam, follow);
    }
}
