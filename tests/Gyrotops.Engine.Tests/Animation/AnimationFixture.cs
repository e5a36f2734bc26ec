using System.Numerics;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Hosting;

namespace Gyrotops.Engine.Tests.Animation;

/// <summary>A headless runtime with one empty scene, stepped in frames of an exact binary fraction of a second.</summary>
internal sealed class AnimationFixture
{
    public AnimationFixture(float frameSeconds = 1f / 64f)
    {
        Runtime = new Runtime(seed: 7);
        Runtime.Scenes.Register("test", _ => { });
        Runtime.Scenes.LoadSceneNow(0);
        Host = new HeadlessHost(Runtime, frameSeconds);
    }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public AnimationSystem Animations => Runtime.Animations;

    public Transform NewObject(string name = "o", Vector3 position = default)
    {
        var t = new GameObject(name).Transform;
        t.Position = position;
        return t;
    }

    public void Seconds(float seconds) => Host.StepSeconds(seconds);

    public static void Near(float expected, float actual, float eps = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= eps, $"expected {expected}, got {actual}");

    public static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    public static void SameRotation(Quaternion expected, Quaternion actual, float eps = 1e-4f) =>
        Assert.True(1f - MathF.Abs(Quaternion.Dot(expected, actual)) <= eps, $"expected {expected}, got {actual}");
}
