using System.Globalization;
using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Core;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Runner;

/// <summary>
/// The top's motion: clamp, spin, lean, trail effects, steering from the pointer drag, the
/// knock-back, dash, air and finish run-out branches, and the ground ray after each frame.
/// </summary>
public sealed partial class PlayerB
{
    /// <summary>Forward speed on ordinary ground.</summary>
    public const float GroundSpeed = 30f;

    /// <summary>Forward speed while the ground ray hits a ramp.</summary>
    public const float RampSpeed = 35f;

    /// <summary>Height allowance the ground eases <see cref="clampY"/> back to.</summary>
    public const float GroundClampY = 1.9f;

    /// <summary>Field of view of the main camera outside a dash.</summary>
    public const float BaseFieldOfView = 70f;

    /// <summary>The price <see cref="FindGyrotopUnlockCost"/> answers when the list has no usable entry: nobody can pay it.</summary>
    public const int MissingUnlockCost = int.MaxValue;

    /// <summary>The tag of ramp surfaces.</summary>
    public const string RampTag = CourseTags.Ramp;

    private const float AirFall = 25f;

    /// <summary>The drag (in screen widths) that holding A or D stands for.</summary>
    public const float KeySteerDrag = 0.12f;

    /// <summary>
    /// The price of common top <paramref name="i"/> + 1: the i-th entry (0-based) of the
    /// comma-separated "GtUnlockCosts" list, falling back to the tunable default. An index past
    /// the list or an entry that is no whole number is logged as an error and answered with
    /// <see cref="MissingUnlockCost"/>, so the top stays unbuyable instead of free.
    /// </summary>
    public int FindGyrotopUnlockCost(int i)
    {
        var list = UnlockCostList();
        var start = 0;
        for (var n = 0; ; n++)
        {
            var comma = list.IndexOf(',', start);
            var end = comma < 0 ? list.Length : comma;
            if (n == i)
            {
                var entry = list.AsSpan(start, end - start);
                if (int.TryParse(entry, NumberStyles.Integer, CultureInfo.InvariantCulture, out var cost))
                {
                    return cost;
                }

                Runtime.Log.Error("GtUnlockCosts entry " + i.ToString(CultureInfo.InvariantCulture) + " ('" + entry.ToString() + "') is not a whole number");
                return MissingUnlockCost;
            }

            if (comma < 0 || i < 0)
            {
                Runtime.Log.Error("GtUnlockCosts has no entry " + i.ToString(CultureInfo.InvariantCulture) + " (list '" + list + "')");
                return MissingUnlockCost;
            }

            start = comma + 1;
        }
    }

    /// <summary>First activation: body, throw attack, steering sensitivity and the shop prices of tops 1 onwards.</summary>
    protected override void Start()
    {
        playerRb = GetComponent<Rigidbody>();
        holoEnds = new Queue<GameObject?>(2);
        canThrowGtSkill = true;
        speedSideways = Runtime.Store.GetFloat(SettingsKeys.PlayerSens, 90f);
        var costs = Progression.GyrotopSelection.ParseUnlockCosts(UnlockCostList(), gyrotops.Count - 1, out var problem);
        if (problem is not null)
        {
            Runtime.Log.Warning(problem);
        }

        for (var j = 1; j < gyrotops.Count; j++)
        {
            gyrotops[j].UnlockCost = costs[j - 1];
        }
    }

    /// <summary>The frame step: clamp, spin and lean, effects, then the finish run-out or the steering.</summary>
    protected override void Update()
    {
        var gm = EX_GameManager.Instance;
        if (gm == null)
        {
            return;
        }

        if (canClamp)
        {
            ClampPosition();
        }

        if (gm.LevelStarted)
        {
            Spin();
            if (!finStop)
            {
                Rotate();
            }
        }

        if (canCheckParticles)
        {
            SetParticles();
        }

        if (gm.LevelCompleted && !finStop)
        {
            FinishRunOut();
        }
        else if (!OnSpline)
        {
            Movement(gm);
        }
    }

    /// <summary>After each frame: the ground ray under the top.</summary>
    protected override void LateUpdate() => CheckGround();

    /// <summary>Ray under the top against <see cref="GroundLayer"/>: grounded, ground normal, landing squash, speed and height allowance.</summary>
    public void CheckGround()
    {
        var frame = GroundRotateTransform;
        if (frame == null)
        {
            grounded = false;
            return;
        }

        var up = frame.Up;
        var origin = frame.Position + (up * 0.5f);
        if (!Runtime.Physics.Raycast(origin, -up, out var hit, 0.7f, GroundLayer))
        {
            grounded = false;
            return;
        }

        if (LandScale)
        {
            LandScale = false;
            if (Transform.ChildCount > 0)
            {
                Transform.GetChild(0).ScaleBy(new Vector3(0.15f, -0.15f, 0.15f), 0.15f).SetLoops(2, LoopType.Yoyo);
            }

            Runtime.Services.Get<IHaptics>()?.PlayContinuous(0.35f, 0.25f, 0.25f);
        }

        GroundHitPos = hit.Point;
        grounded = true;
        frame.Up = Mathx.Lerp(up, hit.Normal, 0.25f);

        if (hit.GameObject.Tag == RampTag)
        {
            currentSpeed = RampSpeed;
        }
        else
        {
            currentSpeed = Mathx.Lerp(currentSpeed, GroundSpeed, 0.125f);
            clampY = Mathx.Lerp(clampY, GroundClampY, 0.125f);
        }
    }

    private string UnlockCostList()
    {
        var dp = Singleton<DPManager>.Instance;
        var fallback = dp != null ? dp.GtUnlockCosts : new DPManager().GtUnlockCosts;
        return Runtime.Store.GetString(SettingsKeys.GtUnlockCosts, fallback) ?? fallback;
    }

    /// <summary>True when the top is beside one of the level's narrow stretches, over nothing.</summary>
    internal bool OffTheRoad(Vector3 p)
    {
        for (var i = 0; i < narrowStretches.Count; i++)
        {
            var s = narrowStretches[i];
            if (p.Z >= s.StartZ && p.Z <= s.EndZ && MathF.Abs(p.X) > s.HalfWidth)
            {
                return true;
            }
        }

        return false;
    }

    private void ClampPosition()
    {
        var p = Transform.Position;
        var top = CurrentPlatformY + clampY + (JumpState ? 5f : 0f) + (inPortalArea ? 500f : 0f);
        // The floor holds a top over the road; one beside a narrow bridge, with no road under it,
        // drops into the fall volume below.
        var floor = !JumpState && !OnSpline && !inPortalArea && OffTheRoad(p) ? float.NegativeInfinity : 0f;
        var clamped = new Vector3(Math.Clamp(p.X, -clampValue, clampValue), MathF.Min(MathF.Max(p.Y, floor), top), p.Z);
        if (clamped != p)
        {
            Transform.Position = clamped;
        }

        GroundFrame.ClampRoll(GroundRotateTransform);
    }

    private void Spin()
    {
        currentSpinSpeed = Mathx.Lerp(currentSpinSpeed, currentSpeed * spinSpeed, 0.125f);
        SpinTransform?.Rotate(new Vector3(0f, spinSpeed * Time.TimeScale, 0f));
    }

    // The lean follows the drag; at the side limits the last lean is left to finish.
    private void Rotate()
    {
        var x = Transform.Position.X;
        if (x >= clampValue - 0.1f || x <= 0.1f - clampValue || MoveRotateTransform == null)
        {
            return;
        }

        var lean = Math.Clamp(delta.X * -150f, -20f, 20f);
        LeanTo(new Vector3(0f, 0f, lean), 1.5f - controlDelay);
    }

    // One lean animation at a time: the newest target replaces the one before.
    private void LeanTo(Vector3 euler, float duration)
    {
        var frame = MoveRotateTransform!;
        var animations = frame.Animations();
        animations.Kill(this);
        frame.LocalRotateTo(euler, MathF.Max(duration, 0f)).SetId(this);
    }

    private void SetParticles()
    {
        var on = grounded && playerRb != null && playerRb.Velocity.Length() > 0.1f;
        if (Trail != null)
        {
            Trail.Emitting = on;
        }

        if (TrailFire != null && TrailFire.GameObject.ActiveSelf != on)
        {
            TrailFire.GameObject.SetActive(on);
        }
    }

    private void FinishRunOut()
    {
        var frame = GroundRotateTransform;
        if (playerRb == null || frame == null)
        {
            return;
        }

        var s = currentSpeed + (0.125f * (FinSpeed - currentSpeed));
        velocityForward = frame.Forward * s;
        playerRb.Velocity = velocityForward;
        if (MoveRotateTransform != null)
        {
            LeanTo(Vector3.Zero, 0.125f);
        }
    }

    private void Movement(EX_GameManager gm)
    {
        var rb = playerRb;
        var frame = GroundRotateTransform;
        if (rb == null || frame == null)
        {
            return;
        }

        var input = Runtime.Input;
        var running = gm.LevelStarted && !gm.LevelFailed && !gm.LevelCompleted;
        if (input.PointerPressed)
        {
            if (!running)
            {
                return;
            }

            // A press on a button is the button's, not a steer.
            if (!UiSystem.For(Runtime).PressStartedOverUi)
            {
                pos1 = Pointer(gm);
                holding = true;
            }
        }

        if (!running)
        {
            return;
        }

        if (input.PointerHeld && holding)
        {
            pos2 = Pointer(gm);
            delta = pos1 - pos2;
            pos1 = Mathx.Lerp(pos1, pos2, 0.05f);
        }

        if (input.PointerReleased)
        {
            holding = false;
        }

        // A and D steer like a steady drag to that side, easing in and out as a let-go pointer does.
        var keys = KeySteer(input);
        if (keys != 0 && !(input.PointerHeld && holding))
        {
            delta = Mathx.Lerp(delta, new Vector3(-keys * KeySteerDrag, 0f, 0f), 0.125f);
        }
        else if (!input.PointerHeld)
        {
            delta = Mathx.Lerp(delta, Vector3.Zero, 0.125f);
        }

        var dt = Time.DeltaTime;
        var right = frame.Right;
        var forward = frame.Forward;
        var up = frame.Up;

        if (moveCenter)
        {
            CentrePull(gm, rb, right, forward, up, dt);
        }

        if (hitEnemy)
        {
            Push(rb, forward * -hitForce, up, dt);
            hitForce = Mathx.Lerp(hitForce, 0f, 0.125f);
            if (hitForce < 5f)
            {
                hitEnemy = false;
            }
        }
        else if (grounded && DashMode)
        {
            Push(rb, forward * hitForce, up, dt);
            var cam = Camera.Main;
            if (cam != null)
            {
                var wide = Math.Clamp(currentSpeed != 0f ? hitForce / currentSpeed : 1f, 1f, 1.2f) * BaseFieldOfView;
                cam.FieldOfView = Mathx.Lerp(cam.FieldOfView, wide, 0.125f);
            }

            hitForce = Mathx.Lerp(hitForce, currentSpeed - 5f, 0.1f);
            if (hitForce < currentSpeed)
            {
                EndDash(rb, cam);
            }
        }
        else if (grounded)
        {
            velocitySide = Mathx.Lerp(velocitySide, right * (-delta.X) * speedSideways, dt * 50f);
            velocityForward = forward * currentSpeed;
            velocityTotal = velocitySide + velocityForward;
            var v = rb.Velocity;
            velocityTotal = new Vector3(
                Mathx.Lerp(v.X, velocityTotal.X, dt * 12.5f),
                Mathx.Lerp(v.Y, velocityTotal.Y, dt * 10f),
                Mathx.Lerp(v.Z, velocityTotal.Z, dt * 10f));
            if (!JumpState)
            {
                velocityTotal += up * gravity * dt;
            }

            rb.Velocity = velocityTotal;
        }
        else
        {
            var v = rb.Velocity;
            rb.Velocity = new Vector3(Mathx.Lerp(v.X, -(delta.X * speedSideways), dt * 50f), v.Y, v.Z) + (Vector3.UnitY * (-AirFall * dt));
        }
    }

    // Knock-back and dash: no side steering, the forward push eased in, the ground pull unless jumping.
    private void Push(Rigidbody rb, Vector3 forwardVelocity, Vector3 up, float dt)
    {
        velocitySide = Vector3.Zero;
        velocityForward = forwardVelocity;
        velocityTotal = Mathx.Lerp(rb.Velocity, velocitySide + velocityForward, dt * 10f);
        if (!JumpState)
        {
            velocityTotal += up * gravity * dt;
        }

        rb.Velocity = velocityTotal;
    }

    private void EndDash(Rigidbody rb, Camera? cam)
    {
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        DashMode = false;
        if (cam != null)
        {
            AnimationSystem.For(cam).To(cam, GetFieldOfView, SetFieldOfView, BaseFieldOfView, 0.2f);
        }

        var trail = SpinTransform != null ? SpinTransform.GetComponent<TrailRenderer>() : null;
        if (trail != null)
        {
            trail.Emitting = false;
        }
    }

    // The finish strip pulls the top to the middle; once there the run-out takes over.
    private void CentrePull(EX_GameManager gm, Rigidbody rb, Vector3 right, Vector3 forward, Vector3 up, float dt)
    {
        var x = Transform.Position.X;
        velocitySide = right * (x > 0f ? -60f : 60f);
        velocityForward = forward * currentSpeed;
        velocityTotal = velocitySide + velocityForward;
        velocityTotal = Mathx.Lerp(rb.Velocity, velocityTotal, dt * 10f) + (up * gravity * dt);
        rb.Velocity = velocityTotal;
        if (MathF.Abs(Transform.Position.X) >= 0.5f)
        {
            return;
        }

        var cam = Camera.Main;
        var rig = cam != null ? cam.Transform.Parent : null;
        rig?.LocalRotateTo(new Vector3(0f, -15f, 0f), 0.5f);

        // Up and steeper over the strip: the finish enemies the top beats jump up and back, and
        // from the run's lower pose they would pass between the camera and the top.
        cam?.Transform.LocalMoveTo(Scenes.GameScenes.FinishCamPos, 0.5f);
        cam?.Transform.LocalRotateTo(Scenes.GameScenes.FinishCamRot, 0.5f);
        rb.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation;
        Transform.MoveXTo(0f, 0.15f);
        // Down to the road under the top: our finish strips may stand on a raised last stretch.
        Transform.MoveYTo(CurrentPlatformY, 0.15f);
        GroundRotateTransform!.Up = Vector3.UnitY;
        gm.LevelCompleted = true;
    }

    /// <summary>−1 for A (left), +1 for D (right), 0 for neither or both (the boss fight's top steers by it too).</summary>
    internal static int KeySteer(InputState input) =>
        (input.IsKeyHeld(Key.D) ? 1 : 0) - (input.IsKeyHeld(Key.A) ? 1 : 0);

    private static Vector3 Pointer(EX_GameManager gm)
    {
        var (x, y) = gm.GetMousePosition();
        return new Vector3(x, y, 0f);
    }

    private static float GetFieldOfView(object c) => ((Camera)c).FieldOfView;

    private static void SetFieldOfView(object c, float v) => ((Camera)c).FieldOfView = v;
}
