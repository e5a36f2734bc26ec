using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Core;
using Gyrotops.Game.Runner;

namespace Gyrotops.Game.BossFight;

/// <summary>
/// The boss top on the fight road. It races ahead and weaves; once far enough ahead it slows,
/// throws two projectiles and shows the stun marker that invites a ram; a ram knocks it forward,
/// after which it speeds away again. It ends the fight as won on the step after its health
/// reaches 0.
/// </summary>
public sealed class BossB : Component
{
    /// <summary>The boss's rhythm: slowing for a ram, or speeding away.</summary>
    public enum BossState
    {
        slowing = 0,
        speedUp = 1,
    }

    /// <summary>Id of the delayed projectile throws of a slowing phase.</summary>
    public const string BossSkillId = "BossSkill";

    /// <summary>Layer of the boss while the player passes it: it touches nothing of the player's.</summary>
    public const int PassingLayer = ContactLayers.Beaten;

    public BossState bossState = BossState.speedUp;

    /// <summary>The five bosses, by boss id.</summary>
    public List<BossBlades> BossBladesList = [];

    public int BossHealth;

    public int BossMaxHealth;

    public Rigidbody? bossRb;

    /// <summary>Hidden when the boss is beaten.</summary>
    public GameObject? Trail;

    public float clampValue = 4.5f;

    public float clampY = 1.9f;

    public float gravity = -30f;

    public float spinSpeed = 25f;

    /// <summary>Forward speed while knocked forward by a ram.</summary>
    public float HitSpeed;

    /// <summary>Sideways speed while knocked forward.</summary>
    public float HitSideSpeed;

    public float currentSpeed = 40f;

    /// <summary>Not read.</summary>
    public float moveSpeed;

    /// <summary>Sideways weave speed, +5 or −5.</summary>
    public float sideMovementForce = 5f;

    public bool grounded;

    /// <summary>Being knocked forward by a ram: no damage, no reaction to the player.</summary>
    public bool hitPlayer;

    /// <summary>Not read.</summary>
    public bool finStop;

    public int GroundLayer;

    public Vector3 GroundHitPos;

    public Transform? GroundRotateTransform;

    public Transform? MoveRotateTransform;

    public Transform? SpinTransform;

    /// <summary>Stun effect shown while the boss waits to be rammed.</summary>
    public GameObject? StunParticle;

    /// <summary>Time on the passing layer since the player last overtook the boss.</summary>
    public float layerDelay;

    /// <summary>Time since the slowing phase began.</summary>
    public float slowDelay = 4f;

    public float slowVelocity = 4f;

    public float speedUpVelocity = 50f;

    /// <summary>The on-screen target marker kept over the boss while it waits to be rammed.</summary>
    public GameObject? HitCross;

    /// <summary>Lead over the player at which the boss starts to slow.</summary>
    public float maxDist = 25f;

    public Vector3 velocityTotal;

    public Vector3 velocitySide;

    public Vector3 velocityForward;

    /// <summary>The fight manager (set by the stage builder).</summary>
    public BossFightManager? Manager;

    /// <summary>Slowing phases begun in this scene.</summary>
    public int SlowingPhases { get; private set; }

    /// <summary>One boss of the fights.</summary>
    public sealed class BossBlades
    {
        public int BossID;

        /// <summary>Full health.</summary>
        public int BossHealth;

        /// <summary>The boss's top model.</summary>
        public GameObject? GyrotopParent;

        public GameObject? MaxLvlSpinParticle;

        /// <summary>Gems for beating it.</summary>
        public int RewardGem;
    }

    /// <summary>The stun marker is up: the boss waits to be rammed.</summary>
    public bool Stunned => HitCross != null && HitCross.ActiveSelf;

    protected override void Start()
    {
        bossRb = GetComponent<Rigidbody>();
        Runtime.Timers.StartRoutine(Weave(), this);
        Runtime.Timers.After(1.5f, static o => ((BossB)o).UseSkill(), this, owner: this);
    }

    // Every 2 s, starting 2 s from the first activation.
    private System.Collections.IEnumerator Weave()
    {
        var wait = new WaitForSeconds(2f);
        while (true)
        {
            yield return wait;
            ChangeSideSpeed();
        }
    }

    /// <summary>Picks the weave's direction: +5 or −5 with even chance.</summary>
    public void ChangeSideSpeed() => sideMovementForce = Runtime.Random.Next(0, 2) == 1 ? 5f : -5f;

    protected override void Update()
    {
        var m = Manager;
        if (m == null || m.FightCompleted || m.FightFailed)
        {
            return;
        }

        if (BossHealth == 0)
        {
            Hide(StunParticle);
            Hide(HitCross);
            m.CompleteFight();
        }

        ClampPosition();
        if (!m.FightStarted)
        {
            return;
        }

        Spin();
        Movement();
        var dt = Runtime.Clock.DeltaTime;
        if (slowDelay < 4f)
        {
            slowDelay += dt;
            return;
        }

        if (bossState == BossState.speedUp)
        {
            currentSpeed = Mathx.Lerp(currentSpeed, speedUpVelocity, 2f * dt);
            if (BossHealth > 0)
            {
                Hide(StunParticle);
                Hide(HitCross);
            }
        }
        else
        {
            currentSpeed = Mathx.Lerp(currentSpeed, slowVelocity, 5f * dt);
            if (BossHealth > 0 && !hitPlayer)
            {
                Show(StunParticle);
                Show(HitCross);
                PlaceHitCross(m);
            }
        }

        if (hitPlayer || m.Player == null)
        {
            return;
        }

        var z = Transform.Position.Z;
        var playerZ = m.Player.Transform.Position.Z;
        if (z > playerZ + maxDist)
        {
            if (bossState == BossState.speedUp)
            {
                StartSlowing();
            }

            bossState = BossState.slowing;
        }

        if (z < playerZ)
        {
            if (bossState != BossState.speedUp)
            {
                SpeedAway();
            }

            bossState = BossState.speedUp;
            GameObject.Layer = PassingLayer;
            layerDelay = 0f;
        }
        else if (GameObject.Layer == PassingLayer)
        {
            if (layerDelay > 1f)
            {
                GameObject.Layer = 0;
            }
            else
            {
                layerDelay += dt;
            }
        }
    }

    // A new slowing phase: the throws still pending from the last one are dropped, two new ones follow.
    private void StartSlowing()
    {
        Runtime.Timers.Cancel(BossSkillId);
        Runtime.Timers.After(0.5f, static o => ((BossB)o).UseSkill(), this, BossSkillId, owner: this);
        Runtime.Timers.After(2.5f, static o => ((BossB)o).UseSkill(), this, BossSkillId, owner: this);
        currentSpeed = 30f;
        slowDelay = 0f;
        slowVelocity = Range(2.5f, 5f);
        SlowingPhases++;
    }

    private void SpeedAway()
    {
        maxDist = Runtime.Random.Next(20, 30);
        currentSpeed = 40f;
        speedUpVelocity = Range(45f, 55f);
    }

    private void UseSkill()
    {
        var skills = GetComponent<BossSkills>();
        skills?.UseSkill();
    }

    private void PlaceHitCross(BossFightManager m)
    {
        var cam = m.FightCamera;
        var rect = HitCross != null ? HitCross.GetComponent<UiRect>() : null;
        if (cam == null || rect == null)
        {
            return;
        }

        var up = Transform.ChildCount > 0 ? Transform.GetChild(0).Up : Vector3.UnitY;
        var p = cam.WorldToScreenPoint(Transform.Position + (up * 1.2f));
        rect.SetScreenPosition(new Vector2(p.X, p.Y));
    }

    private void ClampPosition()
    {
        var p = bossRb != null ? bossRb.Position : Transform.Position;
        var clamped = new Vector3(Math.Clamp(p.X, -clampValue, clampValue), Math.Clamp(p.Y, BossFightManager.StageFloor, BossFightManager.StageFloor + clampY), p.Z);
        if (clamped != Transform.Position)
        {
            Transform.Position = clamped;
        }

        GroundFrame.ClampRoll(GroundRotateTransform);
    }

    /// <summary>Turns the visual by <see cref="spinSpeed"/> × time scale degrees.</summary>
    public void Spin() => SpinTransform?.Rotate(new Vector3(0f, spinSpeed * Time.TimeScale, 0f));

    /// <summary>The weave and run, or the knock forward after a ram, which ends below 45.</summary>
    public void Movement()
    {
        var rb = bossRb;
        var frame = GroundRotateTransform;
        if (rb == null || frame == null)
        {
            return;
        }

        var dt = Runtime.Clock.DeltaTime;
        var v = rb.Velocity;
        if (hitPlayer)
        {
            velocitySide = Mathx.Lerp(velocitySide, frame.Right * HitSideSpeed, 50f * dt);
            velocityForward = frame.Forward * HitSpeed;
            var target = velocitySide + velocityForward;
            velocityTotal = Mathx.Lerp(v, target, 10f * dt) + (frame.Up * gravity * dt);
            rb.Velocity = velocityTotal;
            HitSpeed = Mathx.Lerp(HitSpeed, currentSpeed, dt);
            if (HitSpeed < 45f)
            {
                SpeedAway();
                bossState = BossState.speedUp;
                hitPlayer = false;
            }

            return;
        }

        velocitySide = Mathx.Lerp(velocitySide, frame.Right * sideMovementForce, 50f * dt);
        velocityForward = frame.Forward * currentSpeed;
        var t = velocitySide + velocityForward;
        velocityTotal = new Vector3(Mathx.Lerp(v.X, t.X, 12.5f * dt), Mathx.Lerp(v.Y, t.Y, 10f * dt), Mathx.Lerp(v.Z, t.Z, 10f * dt)) + (frame.Up * gravity * dt);
        rb.Velocity = velocityTotal;
    }

    /// <summary>After each frame: the ground ray tilts the ground frame towards the road's normal.</summary>
    protected override void LateUpdate()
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
        frame.Up = Mathx.Lerp(up, hit.Normal, Runtime.Clock.DeltaTime);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var m = Manager;
        if (collision.Tag == CourseTags.Ground && m != null && !m.FightFailed && !m.FightCompleted && bossRb != null)
        {
            bossRb.UseGravity = false;
        }
    }

    private float Range(float a, float b) => a + ((b - a) * (float)Runtime.Random.NextDouble());
}
