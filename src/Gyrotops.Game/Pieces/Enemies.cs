using System.Globalization;
using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Audio;
using Gyrotops.Game.Core;
using Gyrotops.Game.Runner;

namespace Gyrotops.Game.Pieces;

/// <summary>
/// What road enemy tops and mini bosses share: they stand on the road swaying and spinning,
/// follow the ground, are thrown down the road by a hit and fly away when beaten.
/// </summary>
/// <remarks>The level template sets the fields; the player's contacts call <see cref="TakeHit"/> and <see cref="DestroyGyrotop"/>.</remarks>
public abstract class RoadEnemyTop : Component
{
    /// <summary>Seconds a beaten top lives on.</summary>
    public const float BeatenLifetime = 2f;

    /// <summary>Hits that beat an even top.</summary>
    public const int HitsToBeat = 3;

    public Rigidbody? enemyRb;

    /// <summary>Half width of the road for the x clamp.</summary>
    public float clampValue = 5f;

    /// <summary>Acceleration along the ground frame's up axis while knocked away.</summary>
    public float gravity = -30f;

    /// <summary>Spin in degrees per frame (0 once beaten).</summary>
    public float spinSpeed = 12f;

    public float currentSpinSpeed;

    /// <summary>Layers of the ground ray.</summary>
    public int GroundLayer = Layers.AllLayers;

    public Vector3 GroundHitPos;

    public Transform? GroundRotateTransform;

    public Transform? MoveRotateTransform;

    public Transform? SpinTransform;

    /// <summary>Beaten: everything but the hit motion is skipped.</summary>
    public bool destroyed;

    /// <summary>Hits taken so far.</summary>
    public int maxHitCount;

    /// <summary>Direction of the last hit (enemy minus player position).</summary>
    public Vector3 hitDir;

    /// <summary>Being knocked away by a hit.</summary>
    public bool Hit;

    /// <summary>The floating label and health bar, hidden when beaten.</summary>
    public GameObject? CanvasG;

    /// <summary>Fill of the health bar: (3 − hits) / 3.</summary>
    public UiImage? HealthBarFill;

    public Vector3 velocitySide;

    public Vector3 velocityForward;

    public Vector3 velocityTotal;

    public float hitForce;

    private protected EX_GameManager? gm;

    // The player's collider while it overlaps this top, and this top's own trigger.
    private Collider? touchingPlayer;
    private Collider? ownTrigger;

    // The idle sway's tilt of the ground frame. Once it runs it sets the frame's whole rotation
    // every frame after the updates, so a ground look made before it would be written over: the
    // look waits, and is made after all (from where it would have been made) only if the sway
    // stops before the frame's animations run.
    private Tween? idleTilt;
    private long lookWaitedFrame = -1;
    private Vector3 waitedOrigin;
    private Vector3 waitedUp;

    /// <summary>The highest y the top may stand at.</summary>
    private protected abstract float HeightClamp { get; }

    /// <summary>Sways, takes its body and finds the controller.</summary>
    protected override void Start()
    {
        idleTilt = StartIdle(this, Runtime.Random.NextSingle() * 0.4f);
        enemyRb = GetComponent<Rigidbody>();
        ownTrigger = GetComponent<Collider>();
        gm = RunnerRefs.Controller(Runtime);
    }

    protected override void Update()
    {
        if (!destroyed)
        {
            CheckGround();
            Spin();
        }

        if (Hit)
        {
            HitMove();
        }

        if (destroyed)
        {
            return;
        }

        var p = Transform.Position;
        var clamped = new Vector3(Math.Clamp(p.X, -clampValue, clampValue), Math.Clamp(p.Y, 0f, HeightClamp), p.Z);
        if (clamped != p)
        {
            Transform.Position = clamped;
        }

        ShowLevel();
    }

    /// <summary>An even-band hit: the third beats the top, the others throw it down the road.</summary>
    public void TakeHit(Vector3 dir)
    {
        maxHitCount += 1;
        KillIdle(this);
        gm ??= RunnerRefs.Controller(Runtime);
        gm?.CameraShake(0.15f);
        Runtime.Services.Get<IHaptics>()?.PlayContinuous(1f, 0.5f, 0.49f);
        if (maxHitCount >= HitsToBeat)
        {
            DestroyGyrotop();
            return;
        }

        Skills()?.LightSkillGem();
        Hit = true;
        hitDir = dir;
        hitForce = PlayerSpeed() * 3f;
        if (enemyRb != null)
        {
            enemyRb.IsKinematic = false;
        }
    }

    /// <summary>Beaten by a contact: the top sinks, tumbles and jumps away, pays the player and is gone after 2 s.</summary>
    public void DestroyGyrotop()
    {
        FlyAway(this, enemyRb, 12f);
        spinSpeed = 0f;
        gm ??= RunnerRefs.Controller(Runtime);
        Pay(SoulFirstOnContact);
        GameObject.Destroy(GameObject, BeatenLifetime);
    }

    /// <summary>Beaten by a thrown object, whatever its level: knocked up and away, pays the player and is gone after 2 s.</summary>
    public void ThrowObjHit()
    {
        KillIdle(this);
        Hide(CanvasG);
        destroyed = true;
        SinkFirstChild(this);
        spinSpeed = 0f;
        if (enemyRb != null)
        {
            enemyRb.IsKinematic = false;
            enemyRb.UseGravity = true;
            enemyRb.Constraints = RigidbodyConstraints.None;
        }

        GameObject.Layer = ContactLayers.Beaten;
        if (enemyRb != null)
        {
            var random = Runtime.Random;
            var a = random.Next(-1, 1);
            var r = 0.5f + (random.NextSingle() * 0.5f);
            enemyRb.AddForce(new Vector3(a, 4f, r) * 2f, ForceMode.VelocityChange);
            enemyRb.AddTorque(new Vector3(random.Next(-180, 180), random.Next(-180, 180), random.Next(-180, 180)), ForceMode.VelocityChange);
        }

        gm ??= RunnerRefs.Controller(Runtime);
        Pay(soulFirst: false);
        Transform.ScaleTo(0.01f, 1f).SetDelay(1f);
        GameObject.Destroy(GameObject, BeatenLifetime);
    }

    /// <summary>A top that drops into a fall volume vanishes with a hit effect and pays nothing.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag == CourseTags.Player)
        {
            touchingPlayer = other;
            return;
        }

        if (other.GameObject.Tag != CourseTags.Fall)
        {
            return;
        }

        gm ??= RunnerRefs.Controller(Runtime);
        gm?.InsParticle(gm.HitParticle, Transform.Position, 2f);
        GameObject.Destroy(GameObject);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (ReferenceEquals(other, touchingPlayer))
        {
            touchingPlayer = null;
        }
    }

    /// <summary>Levels the player gains for beating this top.</summary>
    private protected abstract int LevelsPaid(int playerLevel);

    /// <summary>Souls the poison skill gets for this top.</summary>
    private protected abstract int SoulCount { get; }

    /// <summary>The label and health bar, per frame while the top stands.</summary>
    private protected abstract void ShowLevel();

    /// <summary>Whether a contact beat feeds the poison soul before the dragon size-up.</summary>
    private protected virtual bool SoulFirstOnContact => false;

    // Pays the levels and feeds the skills.
    private void Pay(bool soulFirst)
    {
        if (gm != null)
        {
            gm.SetLevel(LevelsPaid(gm.playerLevel));
        }

        Runtime.Services.Get<IHaptics>()?.Play(HapticKind.HeavyImpact);
        var skills = Skills();
        if (skills == null)
        {
            return;
        }

        skills.LightSkillGem();
        if (soulFirst)
        {
            skills.PoisonSkillSoul(Transform.Position, SoulCount);
            skills.DragonSizeUp();
        }
        else
        {
            skills.DragonSizeUp();
            skills.PoisonSkillSoul(Transform.Position, SoulCount);
        }
    }

    private protected Skills? Skills() => gm != null ? gm.pSkills : null;

    // The ground frame leans toward the road's normal under the top.
    private void CheckGround()
    {
        var frame = GroundRotateTransform;
        if (frame == null)
        {
            return;
        }

        var up = frame.Up;
        var origin = frame.Position + (Vector3.UnitY * 0.1f);
        if (SwayOverwrites(frame))
        {
            lookWaitedFrame = Time.FrameCount;
            waitedOrigin = origin;
            waitedUp = up;
            return;
        }

        LookAtGround(frame, origin, up);
    }

    private void LookAtGround(Transform frame, Vector3 origin, Vector3 up)
    {
        if (Runtime.Physics.Raycast(origin, -up, out var hit, 0.2f, GroundLayer))
        {
            GroundHitPos = hit.Point;
            frame.Up = Mathx.Lerp(up, hit.Normal, 0.25f);
        }
    }

    // Whether the idle sway will set the ground frame's rotation later in this frame.
    private bool SwayOverwrites(Transform frame) =>
        idleTilt is { HasStarted: true, IsPlaying: true, IsInSequence: false } tilt && ReferenceEquals(tilt.Target, frame);

    /// <summary>
    /// The sway is about to stop: a ground look that waited for it this frame is made now, as it
    /// would have been in the update, since nothing will write over it any more.
    /// </summary>
    internal void LookIfWaited()
    {
        idleTilt = null;
        if (lookWaitedFrame != Time.FrameCount || GroundRotateTransform is not { } frame)
        {
            return;
        }

        lookWaitedFrame = -1;
        LookAtGround(frame, waitedOrigin, waitedUp);
    }

    private void Spin()
    {
        currentSpinSpeed = Mathx.Lerp(currentSpinSpeed, spinSpeed * 30f, 0.125f);
        SpinTransform?.Rotate(new Vector3(0f, spinSpeed, 0f));
    }

    // Thrown forward down the road and sideways away from the player until it slows down.
    private void HitMove()
    {
        var frame = GroundRotateTransform ?? Transform;
        var dt = Time.DeltaTime;
        velocitySide = Mathx.Lerp(velocitySide, frame.Right * hitDir.X * hitForce * 0.15f, dt * 50f);
        velocityForward = frame.Forward * hitForce;
        var total = velocitySide + velocityForward;
        if (enemyRb != null)
        {
            total = Mathx.Lerp(enemyRb.Velocity, total, dt * 10f);
        }

        velocityTotal = total + (frame.Up * gravity * dt);
        if (enemyRb != null)
        {
            enemyRb.Velocity = velocityTotal;
        }

        hitForce = Mathx.Lerp(hitForce, 0f, 0.05f);
        if (hitForce < PlayerSpeed() * 3f / 18f)
        {
            Hit = false;
            if (destroyed)
            {
                return;
            }

            if (enemyRb != null)
            {
                enemyRb.IsKinematic = true;
            }

            idleTilt = StartIdle(this, 0f);
            TouchAgain();
        }
    }

    // A top that comes to rest against the player was met while it still flew, when the contact
    // does not count; the two still overlap, so no new contact would ever begin: count it now.
    private void TouchAgain()
    {
        var player = touchingPlayer;
        if (player == null || ownTrigger == null || !player.Enabled || !ownTrigger.Enabled || !player.GameObject.ActiveInHierarchy)
        {
            return;
        }

        player.GameObject.GetComponent<PlayerB>()?.OnContact(ownTrigger);
    }

    private float PlayerSpeed()
    {
        var player = gm != null && gm.player != null ? gm.player.GetComponent<PlayerB>() : null;
        return player != null ? player.currentSpeed : 30f;
    }

    // ----- Shared by every enemy top -----

    /// <summary>The idle sway: the top slides 0.4 to the side and its first child tilts 15°, back and forth for ever.</summary>
    /// <returns>The tilt of the first child, if there is one.</returns>
    internal static Tween? StartIdle(Component top, float delay)
    {
        var id = top.InstanceId;
        var t = top.Transform;
        t.LocalMoveXTo(0.4f, 0.75f).SetRelative().SetDelay(delay).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).SetId(id);
        if (t.ChildCount > 0)
        {
            return t.GetChild(0).RotateBy(new Vector3(0f, 0f, 15f), 0.75f).SetDelay(delay).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).SetId(id);
        }

        return null;
    }

    internal static void KillIdle(Component top)
    {
        if (top is RoadEnemyTop road)
        {
            road.LookIfWaited();
        }

        top.Runtime.Animations.Kill(top.InstanceId);
    }

    internal static void SinkFirstChild(Component top)
    {
        if (top.Transform.ChildCount > 0)
        {
            top.Transform.GetChild(0).LocalMoveYTo(-0.75f, 0.1f);
        }
    }

    /// <summary>The beaten top's exit: label hidden, sunk, tumbling, and a jump aside and <paramref name="forward"/> units on; then it drops.</summary>
    internal static void FlyAway(Component top, Rigidbody? body, float forward)
    {
        KillIdle(top);
        var t = top.Transform;
        switch (top)
        {
            case RoadEnemyTop road:
                Hide(road.CanvasG);
                road.destroyed = true;
                break;
            case FinEnemyB fin:
                Hide(fin.CanvasG);
                fin.destroyed = true;
                break;
        }

        SinkFirstChild(top);
        if (body != null)
        {
            body.IsKinematic = true;
        }

        top.GameObject.Layer = ContactLayers.Beaten;
        t.RotateBy(new Vector3(360f, 0f, 0f), 0.25f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        var c = top.Runtime.Random.Next(-5, 5);
        var p = t.Position;
        var target = new Vector3(p.X + c + (c <= 0 ? -2f : 2f), p.Y + 3f, p.Z + forward);
        var jump = t.JumpTo(target, 1.2f, 1, 0.75f);
        if (body != null)
        {
            jump.OnComplete(DropBody, body);
        }
    }

    // The beaten top's body falls once its jump is over.
    private static readonly Action<object> DropBody = static o =>
    {
        var body = (Rigidbody)o;
        body.IsKinematic = false;
        body.UseGravity = true;
    };
}

/// <summary>A road enemy top: its label reads "LV n" in the colour of its level band.</summary>
public sealed class EnemyB : RoadEnemyTop
{
    /// <summary>Label colour of the weak band.</summary>
    public static readonly Color WeakColor = Color.Green;

    /// <summary>Label and health-bar colour of the even band.</summary>
    public static readonly Color EvenColor = Color.Yellow;

    /// <summary>Label colour of the strong band.</summary>
    public static readonly Color StrongColor = Color.Red;

    /// <summary>The enemy's level.</summary>
    public int enemyLevel = 1;

    /// <summary>Stands on a raised platform: height clamp 12 instead of 2.</summary>
    public bool PlatformEnemy;

    /// <summary>Stands in a portal bonus area: height clamp 502.</summary>
    public bool PortalEnemy;

    public UiText? LevelText;

    /// <summary>Optional icon tinted like the label.</summary>
    public UiImage? SkullImage;

    private GameObject? healthBar;

    private protected override float HeightClamp => PortalEnemy ? 502f : PlatformEnemy ? 12f : 2f;

    private protected override int SoulCount => enemyLevel < 2 ? 1 : 5;

    /// <summary>Sways, writes its label and finds its health bar (the fill's frame).</summary>
    protected override void Start()
    {
        base.Start();
        // A top placed above the road's clamp stands on something raised.
        if (!PortalEnemy && Transform.Position.Y > 2f)
        {
            PlatformEnemy = true;
        }

        if (LevelText != null)
        {
            LevelText.Text = "LV " + enemyLevel.ToString(CultureInfo.InvariantCulture);
        }

        healthBar = HealthBarOf(HealthBarFill);
    }

    private protected override int LevelsPaid(int playerLevel) =>
        enemyLevel == 1 ? ContactTuning.Read(Runtime).GlobalEnemyMinorLevelFactor : enemyLevel;

    private protected override void ShowLevel()
    {
        if (gm == null)
        {
            return;
        }

        switch (LevelBands.Of(gm.playerLevel, enemyLevel))
        {
            case LevelBand.Weak:
                Tint(WeakColor);
                if (enemyLevel != 1)
                {
                    SetShown(healthBar, false);
                }

                break;
            case LevelBand.Even:
                Tint(EvenColor);
                SetShown(healthBar, true);
                if (HealthBarFill != null)
                {
                    HealthBarFill.FillAmount = (HitsToBeat - maxHitCount) / (float)HitsToBeat;
                    HealthBarFill.Color = EvenColor;
                }

                break;
            default:
                Tint(StrongColor);
                SetShown(healthBar, false);
                break;
        }
    }

    /// <summary>The object that shows the health bar: the fill's frame image, or the fill itself.</summary>
    internal static GameObject? HealthBarOf(UiImage? fill)
    {
        if (fill == null)
        {
            return null;
        }

        var parent = fill.Transform.Parent;
        return parent != null && parent.GetComponent<UiImage>() != null ? parent.GameObject : fill.GameObject;
    }

    private void Tint(Color color)
    {
        if (LevelText != null)
        {
            LevelText.Color = color;
        }

        if (SkullImage != null)
        {
            SkullImage.Color = color;
        }
    }
}

/// <summary>A mini boss top: three hits, no level label; it pays a fifth of the player's level.</summary>
public sealed class MiniBossEnemyB : RoadEnemyTop
{
    private float heightClamp = 2f;

    private protected override float HeightClamp => heightClamp;

    private protected override int SoulCount => 5;

    private protected override bool SoulFirstOnContact => true;

    protected override void Start()
    {
        base.Start();
        // A boss placed above the road's clamp stands on something raised.
        if (Transform.Position.Y > heightClamp)
        {
            heightClamp = 12f;
        }
    }

    /// <summary>The health bar follows the hits every frame, also once beaten.</summary>
    protected override void Update()
    {
        base.Update();
        if (HealthBarFill != null)
        {
            HealthBarFill.FillAmount = (HitsToBeat - maxHitCount) / (float)HitsToBeat;
        }
    }

    private protected override int LevelsPaid(int playerLevel) => (int)(playerLevel * 0.2f);

    private protected override void ShowLevel()
    {
    }
}

/// <summary>A finish enemy guarding one multiplier block: red while stronger than the player, white otherwise.</summary>
public sealed class FinEnemyB : Component
{
    public Rigidbody? enemyRb;

    public Transform? SpinTransform;

    /// <summary>Spin in degrees per frame.</summary>
    public float spinSpeed = 12f;

    /// <summary>Base level; the finish multiplies it by the top's finish-clear count.</summary>
    public int enemyLevel = 1;

    public bool destroyed;

    public GameObject? CanvasG;

    public UiText? LevelText;

    private EX_GameManager? gm;

    protected override void Start()
    {
        RoadEnemyTop.StartIdle(this, Runtime.Random.NextSingle() * 0.4f);
        enemyRb = GetComponent<Rigidbody>();
        gm = RunnerRefs.Controller(Runtime);
    }

    protected override void Update()
    {
        SpinTransform?.Rotate(new Vector3(0f, spinSpeed, 0f));
        if (destroyed || LevelText == null || gm == null)
        {
            return;
        }

        LevelText.Color = gm.playerLevel < enemyLevel ? Color.Red : Color.White;
    }

    /// <summary>Beaten: flies away backwards, gives one level and a rising finish note, and is gone after 2 s.</summary>
    public void DestroyGyrotop()
    {
        RoadEnemyTop.FlyAway(this, enemyRb, -1f);
        spinSpeed = 0f;
        gm ??= RunnerRefs.Controller(Runtime);
        if (gm != null)
        {
            gm.SetLevel(1);
            Runtime.Services.Get<IHaptics>()?.Play(HapticKind.MediumImpact);
            gm.SoundPitchTimer = 1.5f;
            gm.SoundPitchCounterGem_Finish = Math.Clamp(gm.SoundPitchCounterGem_Finish + 1f, 0f, 25f);
            if (gm.audioSource != null)
            {
                gm.audioSource.Pitch = (gm.SoundPitchCounterGem_Finish / 25f) + 0.5f;
                gm.audioSource.PlayOneShot(gm.FinEnemySound);
            }
        }

        GameObject.Destroy(GameObject, RoadEnemyTop.BeatenLifetime);
    }
}
