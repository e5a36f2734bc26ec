using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Core;
using Gyrotops.Game.Runner;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.BossFight;

/// <summary>
/// The player's top on the fight road: it runs forward on its own at the ground's speed, is
/// steered sideways by dragging (the runner top's steering), spins, hugs the road, rams the boss
/// and loses a heart to each boss projectile.
/// </summary>
public sealed partial class BossFightPlayer : Component
{
    /// <summary>Forward speed on the fight road.</summary>
    public const float GroundSpeed = 30f;

    /// <summary>Forward speed while the ground ray hits a ramp.</summary>
    public const float RampSpeed = 35f;

    /// <summary>Height allowance the ground eases <see cref="clampY"/> back to.</summary>
    public const float GroundClampY = 1.9f;

    /// <summary>Boss health a ram takes at damage factor 1.</summary>
    public const int RamDamage = 25;

    /// <summary>The boss's health never exceeds this after a hit.</summary>
    public const int MaxBossHealth = 123123;

    public Rigidbody? playerRb;

    /// <summary>Half width of the road: x is held within ±clampValue.</summary>
    public float clampValue = 4.5f;

    /// <summary>Height allowance above the stage floor; pulled towards 1.9 while grounded.</summary>
    public float clampY = GroundClampY;

    /// <summary>Steering sensitivity ("PlayerSens"), read when first active.</summary>
    public float speedSideways = 90f;

    /// <summary>Acceleration along the ground normal.</summary>
    public float gravity = -30f;

    /// <summary>Spin of the visual, degrees per frame at time scale 1.</summary>
    public float spinSpeed = 20f;

    public float currentSpinSpeed;

    public float currentSpeed = GroundSpeed;

    /// <summary>Drag offset: pointer start minus pointer now.</summary>
    public Vector3 delta;

    public bool holding;

    public Vector3 pos1;

    public Vector3 pos2;

    /// <summary>The ground ray hit last frame.</summary>
    public bool grounded;

    /// <summary>Never set in a fight.</summary>
    public bool hitEnemy;

    /// <summary>Never set in a fight.</summary>
    public bool moveCenter;

    /// <summary>Never set in a fight.</summary>
    public float hitForce;

    /// <summary>Never set in a fight.</summary>
    public bool finStop;

    public int GroundLayer;

    public Vector3 GroundHitPos;

    /// <summary>The part tilted to the ground normal; its axes steer the top.</summary>
    public Transform? GroundRotateTransform;

    /// <summary>The part that leans into steering.</summary>
    public Transform? MoveRotateTransform;

    /// <summary>The spinning visual.</summary>
    public Transform? SpinTransform;

    public TrailRenderer? Trail;

    public ParticleEmitter? TrailFire;

    /// <summary>Creature figure of the current top, set by the fight manager.</summary>
    public GameObject? holoMonster;

    /// <summary>Hearts left, 0..3.</summary>
    public float health = BossFightManager.StartHearts;

    public Vector3 velocityTotal;

    public Vector3 velocitySide;

    public Vector3 velocityForward;

    /// <summary>The fight manager (set by the stage builder).</summary>
    public BossFightManager? Manager;

    /// <summary>The player top models of the fight stage for one top selection, by top id.</summary>
    public sealed class BossFightPlayerClass
    {
        public List<GyrotopsMonsters> gtMonsters = [];
    }

    /// <summary>One top's models on the fight stage.</summary>
    public sealed class GyrotopsMonsters
    {
        public GameObject? GyrotopParent;

        /// <summary>Six level models, index = evolution index.</summary>
        public List<GameObject?> GyrotopList = [];

        public GameObject? MaxLvlSpinParticle;

        /// <summary>The creature shown when the top rams the boss.</summary>
        public GameObject? HoloMonster;
    }

    private EX_GameManager? Gm => RunnerRefs.Controller(Runtime);

    protected override void Start()
    {
        playerRb = GetComponent<Rigidbody>();
        speedSideways = Runtime.Store.GetFloat(SettingsKeys.PlayerSens, 90f);
    }

    protected override void Update()
    {
        var m = Manager;
        if (m == null || m.FightFailed || m.FightCompleted)
        {
            return;
        }

        ClampPosition();
        if (m.FightStarted)
        {
            Spin();
            Rotate();
        }

        SetParticles();
        Movement();
    }

    /// <summary>After each frame: the ground ray, the ramp speed and the height allowance.</summary>
    protected override void LateUpdate() => CheckGround();

    /// <summary>Ray under the top against <see cref="GroundLayer"/>; a ramp sets the speed to 35, the road eases it back to 30.</summary>
    public void CheckGround()
    {
        var frame = GroundRotateTransform;
        if (frame == null)
        {
            grounded = false;
            return;
        }

        var up = frame.Up;
        if (!Runtime.Physics.Raycast(frame.Position + (up * 0.5f), -up, out var hit, 0.7f, GroundLayer))
        {
            grounded = false;
            return;
        }

        GroundHitPos = hit.Point;
        grounded = true;
        frame.Up = Mathx.Lerp(up, hit.Normal, 0.25f);
        if (hit.GameObject.Tag == CourseTags.Ramp)
        {
            currentSpeed = RampSpeed;
        }
        else
        {
            currentSpeed = Mathx.Lerp(currentSpeed, GroundSpeed, 0.125f);
            clampY = Mathx.Lerp(clampY, GroundClampY, 0.125f);
        }
    }

    private void ClampPosition()
    {
        var p = playerRb != null ? playerRb.Position : Transform.Position;
        var clamped = new Vector3(Math.Clamp(p.X, -clampValue, clampValue), Math.Clamp(p.Y, BossFightManager.StageFloor, BossFightManager.StageFloor + clampY), p.Z);
        if (clamped != Transform.Position)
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

    private void Rotate()
    {
        var x = Transform.Position.X;
        if (MoveRotateTransform == null || x >= clampValue - 0.1f || x <= -clampValue - 0.1f)
        {
            return;
        }

        var lean = Math.Clamp(delta.X * -150f, -20f, 20f);
        var animations = MoveRotateTransform.Animations();
        animations.Kill(this);
        MoveRotateTransform.LocalRotateTo(new Vector3(0f, 0f, lean), 1.5f).SetId(this);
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

    private void Movement()
    {
        var rb = playerRb;
        var frame = GroundRotateTransform;
        var gm = Gm;
        if (rb == null || frame == null || gm == null)
        {
            return;
        }

        var input = Runtime.Input;
        if (input.PointerPressed && !UiSystem.For(Runtime).PressStartedOverUi)
        {
            pos1 = Pointer(gm);
            holding = true;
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

        // A and D steer as on the road: a steady drag to that side, easing in and out.
        var keys = PlayerB.KeySteer(input);
        if (keys != 0 && !(input.PointerHeld && holding))
        {
            delta = Mathx.Lerp(delta, new Vector3(-keys * PlayerB.KeySteerDrag, 0f, 0f), 0.125f);
        }
        else if (!input.PointerHeld)
        {
            delta = Mathx.Lerp(delta, Vector3.Zero, 0.125f);
        }

        var dt = Time.DeltaTime;
        var v = rb.Velocity;
        if (grounded)
        {
            velocitySide = Mathx.Lerp(velocitySide, frame.Right * (-delta.X) * speedSideways, dt * 50f);
            velocityForward = frame.Forward * currentSpeed;
            var target = velocitySide + velocityForward;
            velocityTotal = new Vector3(
                Mathx.Lerp(v.X, target.X, dt * 12.5f),
                Mathx.Lerp(v.Y, target.Y, dt * 10f),
                Mathx.Lerp(v.Z, target.Z, dt * 10f)) + (frame.Up * gravity * dt);
            rb.Velocity = velocityTotal;
        }
        else
        {
            rb.Velocity = new Vector3(Mathx.Lerp(v.X, -delta.X * speedSideways, dt * 50f), v.Y, v.Z) + new Vector3(0f, -25f * dt, 0f);
        }
    }

    private static Vector3 Pointer(EX_GameManager gm)
    {
        var (x, y) = gm.GetMousePosition();
        return new Vector3(x, y, 0f);
    }
}
