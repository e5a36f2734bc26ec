using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Ui;

namespace Gyrotops.Game.Runner;

/// <summary>
/// How a skill controller sends one piece of a volley on its way: after a delay, detached, armed
/// and moving along its own forward axis (<see cref="ThrowPro"/>) or down its own up axis
/// (<see cref="SpikeFall"/>). The runner's <see cref="Skills"/> and the boss fight's controller
/// each arm their pieces their own way.
/// </summary>
public interface ISkillLauncher
{
    void ThrowPro(GameObject pro, float delay, float speed);

    void SpikeFall(GameObject pro, float delay, float speed);

    /// <summary>Detaches, arms and sends a piece at once.</summary>
    void Release(GameObject pro, float speed, bool drop);
}

/// <summary>
/// The volleys, bursts, spikes and turret shots of the attacking skills, written once for every
/// controller that fires them: each takes its templates and anchors from the caller and launches
/// its pieces through the caller's <see cref="ISkillLauncher"/>.
/// </summary>
public static class SkillVolleys
{
    // The pieces of the volley being laid out (filled and emptied within one call).
    [ThreadStatic]
    private static List<GameObject>? childScratch;

    private static readonly Action<object> StopLater = static o => Stop((GameObject)o);
    private static readonly Func<object, float> GetFill = static o => ((UiImage)o).FillAmount;
    private static readonly Action<object, float> SetFill = static (o, v) => ((UiImage)o).FillAmount = v;

    /// <summary>
    /// A copy of a skill's template under <paramref name="anchor"/> (at the template's local pose),
    /// from the runtime's <see cref="ObjectPool"/>: one made ahead while the level loaded when
    /// there is one, else a new copy, as <see cref="GameObject.Instantiate(GameObject, Transform)"/>.
    /// </summary>
    public static GameObject Copy(GameObject template, Transform anchor)
    {
        var runtime = anchor.GameObject.Runtime ?? Runtime.Current;
        return runtime is null ? GameObject.Instantiate(template, anchor) : ObjectPool.For(runtime).Take(template, anchor);
    }

    /// <summary>A copy of a skill's template at a world pose, from the runtime's pool as <see cref="Copy(GameObject, Transform)"/>.</summary>
    public static GameObject Copy(GameObject template, Vector3 position, Quaternion rotation)
    {
        var runtime = Runtime.Current;
        return runtime is null ? GameObject.Instantiate(template, position, rotation) : ObjectPool.For(runtime).Take(template, position, rotation);
    }

    /// <summary>
    /// Makes copies of a template ahead, while the level loads, for one volley more than a level
    /// has fired of it before (none for a template not used yet): firing them then copies nothing.
    /// </summary>
    public static void Prepare(Runtime runtime, GameObject? template)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (template == null)
        {
            return;
        }

        var pool = ObjectPool.For(runtime);
        var most = pool.MostInAScene(template);
        if (most > 0)
        {
            pool.Prepare(template, most + 1);
        }
    }

    /// <summary>A fire ball or rock volley: each child grows to 0.4 (the first at once, the others after 0.05 s) and child k flies 0.35 + 0.45 k s later at 100.</summary>
    public static void Volley(ISkillLauncher launcher, GameObject? template, Transform? anchor)
    {
        if (template == null || anchor == null)
        {
            return;
        }

        var volley = Copy(template, anchor);
        volley.SetActive(true);
        var balls = Children(volley);
        for (var k = 0; k < balls.Count; k++)
        {
            var grow = balls[k].Transform.ScaleTo(0.4f, 0.1f);
            if (k > 0)
            {
                grow.SetDelay(0.05f);
            }

            launcher.ThrowPro(balls[k], 0.35f + (0.45f * k), 100f);
        }

        GameObject.Destroy(volley, 0.35f + (0.45f * balls.Count) + 0.5f);
        balls.Clear();
    }

    /// <summary>The area burst: its first child grows to 1 in 0.5 s, it flies after 0.5 s at 75, stops after 1.25 s and is gone after 3 s.</summary>
    public static void Burst(ISkillLauncher launcher, GameObject? template, Transform? anchor)
    {
        if (template == null || anchor == null)
        {
            return;
        }

        var burst = Copy(template, anchor);
        burst.SetActive(true);
        if (burst.Transform.ChildCount > 0)
        {
            burst.Transform.GetChild(0).ScaleTo(1f, 0.5f);
        }

        launcher.ThrowPro(burst, 0.5f, 75f);
        burst.Runtime!.Timers.After(1.25f, StopLater, burst, owner: burst);
        GameObject.Destroy(burst, 3f);
    }

    /// <summary>The poison slice, widened and spread by the evolution <paramref name="level"/>, flying at once at 75.</summary>
    public static void PoisonSlice(ISkillLauncher launcher, GameObject? template, Transform? anchor, int level)
    {
        if (template == null || anchor == null)
        {
            return;
        }

        var slice = Copy(template, anchor);
        slice.SetActive(true);
        var s = slice.Transform.LocalScale;
        slice.Transform.LocalScale = new Vector3(0.75f + (level * 0.05f), s.Y, s.Z);
        var image = slice.GetComponentInChildren<UiImage>();
        if (image != null)
        {
            image.FillAmount = 0f;
            slice.Runtime!.Animations.To(image, GetFill, SetFill, 1f, 0.15f);
        }

        var particle = slice.GetComponentInChildren<ParticleEmitter>();
        if (particle != null)
        {
            particle.ShapeRadius = 1f + (level * 0.25f);
        }

        launcher.ThrowPro(slice, 0f, 75f);
    }

    /// <summary>The flower spikes of one evolution level: every spike flies at once at 45.</summary>
    public static void FlowerSpikes(ISkillLauncher launcher, GameObject? template, Transform? anchor)
    {
        if (template == null || anchor == null)
        {
            return;
        }

        var spikes = Copy(template, anchor);
        spikes.SetActive(true);
        var list = Children(spikes);
        for (var k = 0; k < list.Count; k++)
        {
            launcher.ThrowPro(list[k], 0f, 45f);
        }

        list.Clear();
        GameObject.Destroy(spikes, 1f);
    }

    /// <summary>The dragon spikes, made at <paramref name="at"/>: each grows to 1 (staggered by 0.05 s) and spike k drops 0.25 + 0.05 k s later at 20.</summary>
    public static void DragonSpikes(ISkillLauncher launcher, GameObject? template, Vector3 at)
    {
        if (template == null)
        {
            return;
        }

        var spikes = Copy(template, at, Quaternion.Identity);
        spikes.SetActive(true);
        var list = Children(spikes);
        for (var k = 0; k < list.Count; k++)
        {
            var grow = list[k].Transform.ScaleTo(1f, 0.15f);
            if (k > 0)
            {
                grow.SetDelay(0.05f);
            }

            launcher.SpikeFall(list[k], 0.25f + (0.05f * k), 20f);
        }

        GameObject.Destroy(spikes, 0.25f + (0.05f * list.Count) + 0.5f);
        list.Clear();
    }

    /// <summary>The template of an evolution level from a per-level list (clamped), or null for an empty list.</summary>
    public static GameObject? ForLevel(List<GameObject?> templates, int level) =>
        templates.Count == 0 ? null : templates[Math.Clamp(level, 0, templates.Count - 1)];

    /// <summary>
    /// One turret shot at <paramref name="aim"/>: the turret turns to it about its vertical axis in
    /// 0.1 s, a bullet leaves the turret's first child (or <paramref name="fallbackMuzzle"/>)
    /// facing the target at <paramref name="speed"/>, and the muzzle flashes.
    /// </summary>
    public static void TurretShot(ISkillLauncher launcher, GameObject? turret, GameObject? bulletTemplate, Vector3 aim, Vector3 fallbackMuzzle, float speed, string resetId, Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(launcher);
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Animations.Kill(resetId);
        var muzzle = fallbackMuzzle;
        if (turret != null)
        {
            turret.Transform.LookAtTo(aim, 0.1f, verticalAxisOnly: true);
            muzzle = turret.Transform.ChildCount > 0 ? turret.Transform.GetChild(0).Position : turret.Transform.Position;
        }

        if (bulletTemplate != null)
        {
            var bullet = Copy(bulletTemplate, muzzle, Quaternion.Identity);
            bullet.SetActive(true);
            var dir = aim - muzzle;
            dir = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : Vector3.UnitZ;
            bullet.Transform.LookAt(aim);
            launcher.Release(bullet, 0f, false);
            var rb = bullet.GetComponent<Rigidbody>();
            if (rb != null)
            {
                rb.Velocity = dir * speed;
            }
        }

        FireParticle(turret);
    }

    /// <summary>The muzzle flash: a copy of the turret's second child under the turret, gone after 2 s.</summary>
    public static void FireParticle(GameObject? turret)
    {
        if (turret == null || turret.Transform.ChildCount < 2)
        {
            return;
        }

        var flash = turret.Transform.GetChild(1).GameObject;
        var copy = Copy(flash, turret.Transform);
        copy.Transform.LocalPosition = flash.Transform.LocalPosition;
        copy.SetActive(true);
        GameObject.Destroy(copy, 2f);
    }

    /// <summary>Shows the turret of evolution <paramref name="level"/> (hiding the one shown before) and returns it.</summary>
    public static GameObject? FindCurrentTurret(List<GameObject?> turrets, GameObject? current, int level)
    {
        if (turrets.Count == 0)
        {
            return current;
        }

        current ??= turrets[0];
        if (current != null && current == turrets[0] && !current.ActiveSelf)
        {
            current.SetActive(true);
        }

        var wanted = turrets[Math.Clamp(level, 0, turrets.Count - 1)];
        if (current != wanted)
        {
            current?.SetActive(false);
            wanted?.SetActive(true);
            current = wanted;
        }

        return current;
    }

    /// <summary>Detaches a piece keeping its world pose, switches its collider on and its body to moving (velocity untouched).</summary>
    public static void Arm(GameObject pro)
    {
        pro.Transform.SetParent(null, true);
        var col = pro.GetComponent<Collider>();
        if (col != null)
        {
            col.Enabled = true;
        }

        var rb = pro.GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.IsKinematic = false;
        }
    }

    /// <summary>Sends an armed piece along its own forward axis or, dropping, down its own up axis.</summary>
    public static void Send(GameObject pro, float speed, bool drop)
    {
        var rb = pro.GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.Velocity = drop ? pro.Transform.Up * -speed : pro.Transform.Forward * speed;
        }
    }

    private static void Stop(GameObject go)
    {
        var rb = go == null ? null : go.GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.IsKinematic = true;
        }
    }

    // The children of a volley, in order, in a list the caller empties when done.
    private static List<GameObject> Children(GameObject root)
    {
        var t = root.Transform;
        var list = childScratch ??= new List<GameObject>(16);
        list.Clear();
        for (var k = 0; k < t.ChildCount; k++)
        {
            list.Add(t.GetChild(k).GameObject);
        }

        return list;
    }
}
