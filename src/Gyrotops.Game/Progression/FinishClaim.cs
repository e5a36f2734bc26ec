using System.Globalization;
using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Paths;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Core;
using Gyrotops.Game.Level;
using Gyrotops.Game.Runner;
using Gyrotops.Game.Tuning;
using Gyrotops.Game.Visuals;

namespace Gyrotops.Game.Progression;

/// <summary>
/// The end of a won level: the sequence top offer → global skill pick → <c>Win</c> → the claim
/// screen. On the claim screen the player top hangs from the pivot <see cref="GyrotopRotate"/> over
/// the ring of <see cref="ClaimArenaParts"/> segments and swings (variant 0 of "FinishClaimAB") or
/// circles (any other value); a ray under the top picks the segment, which lights up. The rewarded
/// button pays <see cref="TotalGemCount"/> × the segment's factor (× 1.5 when the ray misses the
/// ring), the no-thanks button pays <see cref="TotalGemCount"/>; both fly 15 gem icons to the gem
/// counter and go on to the next level.
/// </summary>
public sealed partial class FinishClaim : Component
{
    /// <summary>Id of the delayed call that shows the no-thanks button.</summary>
    public const string NoThanksIntervalId = "noThanksInterval";

    /// <summary>Id of the claim button's pulse, stopped when it is pressed.</summary>
    public const string FinClaimId = "FinClaim";

    /// <summary>Factor paid when the ray under the top misses the ring.</summary>
    public const float MissMultiplier = 1.5f;

    /// <summary>Gem icons that fly to the counter on a claim.</summary>
    public const int FlyingGemCount = 15;

    /// <summary>Where the top hangs under the pivot.</summary>
    public static readonly Vector3 HangPosition = new(0f, -11.3f, 0f);


    /// <summary>Largest tilt of the swinging variant, degrees either way.</summary>
    public const float SwingLimit = 16f;

    /// <summary>Tilt the circling variant settles at.</summary>
    public const float CircleTilt = 15f;

    /// <summary>The ring of segments; shown by <see cref="ActivateClaimUI"/>. Taken from the level's finish when unset.</summary>
    public GameObject? ClaimArena;

    /// <summary>The claim screen; the needle runs while it is active.</summary>
    public GameObject? ClaimUI;

    /// <summary>The rewarded claim button.</summary>
    public GameObject? ClaimButton;

    /// <summary>The plain claim button, shown after "noThanksInterval" seconds.</summary>
    public GameObject? NothanksButton;

    /// <summary>What the rewarded button pays now.</summary>
    public UiText? RewardedGemText;

    /// <summary>What the no-thanks button pays.</summary>
    public UiText? NoThanksGemText;

    /// <summary>The level's base gem reward, written by the controller's <c>Win</c>.</summary>
    public float TotalGemCount;

    /// <summary>Parent of the flying gem icons.</summary>
    public UiRect? CanvasT;

    /// <summary>Where the flying gem icons go (the gem counter).</summary>
    public UiRect? GemMoveToPos;

    /// <summary>Template of one flying gem icon (an element with a <see cref="UiRect"/>).</summary>
    public GameObject? GemTemplate;

    /// <summary>The player top once it hangs from the pivot.</summary>
    public GameObject? Gyrotop;

    /// <summary>The pivot the top hangs from. Taken from the level's finish when unset.</summary>
    public Transform? GyrotopRotate;

    /// <summary>Tilt step of this frame in the swinging variant, +1 or −1.</summary>
    public float xRotate;

    /// <summary>Direction of the swing in the swinging variant.</summary>
    public bool xUp;

    /// <summary>The pivot moves while set; a claim clears it.</summary>
    public bool MoveGyrotop = true;

    /// <summary>The spinning body of the top on the pivot.</summary>
    public Transform? SpinTransform;

    /// <summary>The segment under the top in the previous frame.</summary>
    public GameObject? prevPart;

    /// <summary>The segment under the top in this frame.</summary>
    public GameObject? currentPart;

    /// <summary>Scale of the top on the pivot (a third of its size unless the scene's models ask for more).</summary>
    public float HangScale = 0.3f;

    /// <summary>A thin line drawn from the pivot down to the hanging top (hidden until the claim); optional.</summary>
    public GameObject? Rope;

    /// <summary>Template of the factor label shown over each segment (a text with a <see cref="UiWorldAnchor"/>); optional.</summary>
    public GameObject? SegmentLabelTemplate;

    /// <summary>Where the segment labels go (inside <see cref="ClaimUI"/>).</summary>
    public UiRect? SegmentLabelParent;

    /// <summary>Camera position for the claim screen, relative to the ring's centre.</summary>
    public Vector3 ClaimCamOffset = new(0f, 16f, -10.5f);

    /// <summary>Point the camera looks at on the claim screen, relative to the ring's centre.</summary>
    public Vector3 ClaimCamLookAt = new(0f, 0f, -1.2f);

    /// <summary>Seconds the camera takes to reach the claim view.</summary>
    public float ClaimCamSeconds = 0.6f;

    /// <summary>
    /// Asks for the rewarded video of the claim button. The ad layer answers through
    /// <see cref="FinishMultiplierRWComplete"/> or <see cref="FinishMultiplierRWFailed"/>; until it
    /// exists nothing is asked and a test or a bot answers.
    /// </summary>
    public Action? RewardedRequested;

    private static readonly Func<object, Vector2> GetScreen = static o => ((UiRect)o).ScreenPosition;
    private static readonly Action<object, Vector2> SetScreen = static (o, v) => ((UiRect)o).ScreenPosition = v;

    private readonly List<Collider> colliders = [];
    private DPManager? dp;
    private bool claimed;
    private bool labelled;
    private float shownReward = float.NaN;
    private bool plainClaim;

    /// <summary>How many claim-button presses asked for a rewarded video.</summary>
    public int RewardedRequests { get; private set; }

    /// <summary>True once one of the two claims was made.</summary>
    public bool Claimed => claimed;

    private EX_GameManager? Gm => Singleton<EX_GameManager>.Instance;

    /// <summary>First activation: the swing starts upward or downward at random (even odds).</summary>
    protected override void Awake()
    {
        xUp = Runtime.Random.Next(0, 2) == 0;

        // A claim's icons fly together: their flights are made with the level, not in play.
        flights = NewFlights();
    }

    /// <summary>The needle: swing or circle the pivot, pick the segment, show what the rewarded button pays; spin the top.</summary>
    protected override void Update()
    {
        if (ClaimUI != null && ClaimUI.ActiveInHierarchy)
        {
            // Once the plain claim is taken the counter shows what is really paid.
            var reward = plainClaim ? TotalGemCount : TotalGemCount * FindClaimMultiplier();
            if (RewardedGemText != null && reward != shownReward)
            {
                shownReward = reward;
                RewardedGemText.Text = EX_GameManager.ReturnMoneyText(reward);
            }

            if (GyrotopRotate != null)
            {
                MovePivot(GyrotopRotate);
            }
        }

        if (SpinTransform != null)
        {
            SpinTransform.Rotate(new Vector3(0f, 35f * Time.TimeScale, 0f));
        }
    }

    /// <summary>
    /// The factor under the top: a ray from one unit above the top along its down vector, 3 units
    /// long, against the "ClaimPart" layer. A miss pays 1.5. A hit on another segment than last
    /// frame (the first hit included) lights the new one up and puts the old one back.
    /// </summary>
    public float FindClaimMultiplier()
    {
        if (Gyrotop == null)
        {
            return MissMultiplier;
        }

        var t = Gyrotop.Transform;
        var up = t.Up;
        if (!Runtime.Physics.Raycast(t.Position + up, -up, out var hit, 3f, 1 << LevelLayers.ClaimPart))
        {
            return MissMultiplier;
        }

        var part = hit.Collider.GetComponentInParent<ClaimArenaParts>();
        if (part == null)
        {
            return MissMultiplier;
        }

        currentPart = part.GameObject;
        if (currentPart != prevPart)
        {
            // The first segment under the top lights up too: it is the one a claim would pay.
            if (prevPart != null)
            {
                prevPart.GetComponent<ClaimArenaParts>()?.ResetColor();
            }

            part.GreenColor();
        }

        prevPart = currentPart;
        return part.Multiplier;
    }

    /// <summary>
    /// Between the top offer and the claim: every "GlobalIncLevelGap" levels (the 1-based level a
    /// multiple of it), unless every global skill is full, the skill offer shows and books the
    /// level itself when it ends; otherwise the level is booked and the claim shows.
    /// </summary>
    public void SkillIncrementalUI()
    {
        var gm = Gm;
        if (gm == null)
        {
            Runtime.Log.Error("FinishClaim: no game controller to book the level");
            return;
        }

        var skills = gm.GlobalSkillsManagerSc;
        if (skills != null && skills.Phase == GlobalSkillPhase.Hidden && !skills.CheckSkillsFull() && IsSkillLevel())
        {
            skills.ShowGlobalIncUI();
            return;
        }

        gm.Win();
        ActivateClaimUI();
    }

    // The level just won, 1-based, against the gap (a gap below 1 never offers).
    private bool IsSkillLevel()
    {
        var gap = new TuningReader(Runtime.Store, Dp).GlobalIncLevelGap;
        var levels = Runtime.FindObjectOfType<EX_LevelManager>();
        var level = (levels != null ? levels.currentLevelNumber : Runtime.Store.GetInt(SettingsKeys.Level, 0)) + 1;
        return gap > 0 && level % gap == 0;
    }

    /// <summary>
    /// The claim screen: the top leaves the road and hangs 11.3 below the pivot at a third of its
    /// size, the ring and the screen show, and the no-thanks button follows after "noThanksInterval" seconds.
    /// </summary>
    public void ActivateClaimUI()
    {
        var gm = Gm;
        var finish = gm?.levelFinish;
        if (finish != null)
        {
            ClaimArena ??= finish.ClaimArena;
            GyrotopRotate ??= finish.GyrotopRotate;
        }

        if (NoThanksGemText != null)
        {
            NoThanksGemText.Text = EX_GameManager.ReturnMoneyText(TotalGemCount);
        }

        var player = gm?.player;
        if (player != null && GyrotopRotate != null)
        {
            HangTop(player, GyrotopRotate);
        }
        else
        {
            Runtime.Log.Error("FinishClaim: the claim needs the player top and the claim pivot");
        }

        SetShown(ClaimUI, true);
        SetShown(ClaimArena, true);
        SetShown(NothanksButton, false);
        SetInteractable(true);
        if (ClaimButton != null)
        {
            ClaimButton.Transform.ScaleBy(0.08f, 0.45f).SetLoops(-1, LoopType.Yoyo).SetId(FinClaimId);
        }

        if (Rope != null && GyrotopRotate != null)
        {
            var rope = Rope.Transform;
            rope.SetParent(GyrotopRotate, keepWorldPose: false);
            rope.LocalPosition = HangPosition * 0.5f;
            rope.LocalRotation = Quaternion.Identity;
            rope.LocalScale = new Vector3(1f, MathF.Abs(HangPosition.Y), 1f);
            Rope.SetActive(true);
        }

        LabelSegments();
        LookAtArena();
        var seconds = new TuningReader(Runtime.Store, Dp).NoThanksInterval;
        Runtime.Timers.After(seconds, static o => ((FinishClaim)o).ShowNoThanks(), this, NoThanksIntervalId, owner: this);
    }

    /// <summary>Freezes the needle.</summary>
    public void StopGyrotop() => MoveGyrotop = false;

    /// <summary>The rewarded claim was granted: 2 s later the total × the factor under the frozen top is paid, then the next level.</summary>
    public void ClaimBtnComplete()
    {
        if (!BeginClaim())
        {
            return;
        }

        Runtime.Timers.After(2f, static o => ((FinishClaim)o).PayRewarded(), this, owner: this);
    }

    /// <summary>The plain claim: 1.5 s later exactly the total is paid, and 0.5 s after that the next level.</summary>
    public void NoThankBtn()
    {
        if (claimed)
        {
            return;
        }

        plainClaim = true;
        BeginClaim();

        Runtime.Timers.After(1.5f, static o => ((FinishClaim)o).PayPlain(), this, owner: this);
    }

    /// <summary>One gem icon: appears near the middle of the screen, grows a little, flies to the gem counter and punches it.</summary>
    public void GemMoveToText()
    {
        var delay = (float)Runtime.Random.NextDouble() * 0.15f;
        Runtime.Timers.After(delay, static o => ((FinishClaim)o).SpawnGem(), this, owner: this);
    }

    // ----- The claim buttons' rewarded routing -----

    /// <summary>The claim button: stops its pulse and the needle, then asks for the rewarded video.</summary>
    public void FinishMultiplierRWButton()
    {
        if (claimed)
        {
            return;
        }

        Runtime.Animations.Kill(FinClaimId);
        StopGyrotop();
        RewardedRequests++;
        RewardedRequested?.Invoke();
    }

    /// <summary>The claim's video was watched to the end.</summary>
    public void FinishMultiplierRWComplete() => ClaimBtnComplete();

    /// <summary>The claim's video failed or was skipped: the no-video notice, then the plain claim.</summary>
    public void FinishMultiplierRWFailed()
    {
        if (!claimed)
        {
            Gm?.ShowNoAdsLoadedText();
        }

        DeclineClaim();
    }

    /// <summary>The no-thanks button: the plain claim.</summary>
    public void FinishMultiplierRWNothanksButton() => DeclineClaim();

    private void DeclineClaim()
    {
        Runtime.Animations.Kill(FinClaimId);
        StopGyrotop();
        NoThankBtn();
    }

    // ----- Inside -----

    private DPManager Dp => dp ??= Singleton<DPManager>.Instance ?? new DPManager();

    private void MovePivot(Transform pivot)
    {
        if (new TuningReader(Runtime.Store, Dp).FinishClaimAB == 0)
        {
            xRotate = xUp ? 1f : -1f;
            var tilt = EX_GameManager.AngleConvert(pivot.LocalEulerAngles.X);
            if (tilt >= SwingLimit)
            {
                xUp = false;
            }
            else if (tilt <= -SwingLimit)
            {
                xUp = true;
            }

            if (MoveGyrotop)
            {
                Ease(pivot, tilt + xRotate);
            }
        }
        else if (MoveGyrotop)
        {
            Ease(pivot, CircleTilt);
        }
    }

    // Moves the pivot's angles a part of the way to (x, Y + 10, 0): X tilts first, the yaw acts after it.
    private void Ease(Transform pivot, float targetX)
    {
        var e = pivot.LocalEulerAngles;
        var x = EX_GameManager.AngleConvert(e.X);
        var z = EX_GameManager.AngleConvert(e.Z);
        var t = MathF.Min(1f, 10f * Time.FrameDeltaTime);
        pivot.LocalEulerAngles = new Vector3(x + ((targetX - x) * t), e.Y + (10f * t), z - (z * t));
    }

    private void HangTop(GameObject player, Transform pivot)
    {
        var t = player.Transform;
        t.SetParent(pivot, keepWorldPose: false);
        Gyrotop = player;
        t.KillAnimations();
        var body = player.GetComponent<PlayerB>();
        if (body != null)
        {
            SpinTransform = body.SpinTransform;
            body.Enabled = false;
        }

        var skills = player.GetComponent<Skills>();
        if (skills != null)
        {
            skills.Enabled = false;
        }

        var rb = player.GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.IsKinematic = true;
        }

        colliders.Clear();
        player.GetComponentsInChildren(colliders, includeInactive: true);
        foreach (var c in colliders)
        {
            c.Enabled = false;
        }

        colliders.Clear();
        var follower = player.GetComponent<SplineFollower>();
        if (follower != null)
        {
            GameObject.Destroy(follower);
        }

        t.LocalRotation = Quaternion.Identity;
        if (t.ChildCount > 0)
        {
            t.GetChild(0).LocalRotation = Quaternion.Identity;
        }

        t.LocalPosition = HangPosition;
        t.LocalScale = new Vector3(HangScale);
    }

    // The camera turns to the ring so the hanging top and the segments read at a glance.
    private void LookAtArena()
    {
        var cam = Camera.MainOf(Runtime);
        if (cam == null || ClaimArena == null)
        {
            return;
        }

        var centre = ClaimArena.Transform.Position;
        var at = centre + ClaimCamOffset;
        var dir = Vector3.Normalize(centre + ClaimCamLookAt - at);
        var pitch = MathF.Asin(-dir.Y) * Mathx.Rad2Deg;
        var yaw = MathF.Atan2(dir.X, dir.Z) * Mathx.Rad2Deg;
        // Off its rig first: nothing that follows the top may carry the camera while it swings.
        var ct = cam.Transform;
        ct.KillAnimations();
        ct.SetParent(null, keepWorldPose: true);
        ct.MoveTo(at, ClaimCamSeconds);
        ct.RotateTo(new Vector3(pitch, yaw, 0f), ClaimCamSeconds);
    }

    // "x2", "x1.5" … over each segment, so the player sees what the ring pays.
    private void LabelSegments()
    {
        if (SegmentLabelTemplate == null || SegmentLabelParent == null || ClaimArena == null || labelled)
        {
            return;
        }

        labelled = true;
        var parts = new List<ClaimArenaParts>();
        ClaimArena.GetComponentsInChildren(parts, includeInactive: true);
        foreach (var part in parts)
        {
            var label = GameObject.Instantiate(SegmentLabelTemplate, SegmentLabelParent.Transform);
            var text = label.GetComponentInChildren<UiText>(includeInactive: true);
            if (text != null)
            {
                text.Text = "x" + part.Multiplier.ToString("0.##", CultureInfo.InvariantCulture);
            }

            var anchor = label.GetComponent<UiWorldAnchor>();
            if (anchor != null)
            {
                anchor.Target = part.Transform;
            }
        }
    }

    private void ShowNoThanks() => SetShown(NothanksButton, true);

    private bool BeginClaim()
    {
        if (claimed)
        {
            return false;
        }

        claimed = true;
        MoveGyrotop = false;
        Runtime.Timers.Cancel(NoThanksIntervalId);
        Runtime.Animations.Kill(FinClaimId);
        SetInteractable(false);
        for (var i = 0; i < FlyingGemCount; i++)
        {
            GemMoveToText();
        }

        return true;
    }

    private void PayRewarded()
    {
        var gm = Gm;
        if (gm == null)
        {
            return;
        }

        gm.gemCount += TotalGemCount * FindClaimMultiplier();
        gm.SetGem();
        NextLevel();
    }

    private void PayPlain()
    {
        var gm = Gm;
        if (gm == null)
        {
            return;
        }

        gm.gemCount += TotalGemCount;
        gm.SetGem();
        Runtime.Timers.After(0.5f, static o => ((FinishClaim)o).NextLevel(), this, owner: this);
    }

    private void NextLevel()
    {
        var ui = Singleton<EX_UIManager>.Instance;
        if (ui != null)
        {
            ui.NextLevelButton();
        }
    }

    // The claim's flying gem icons: made with the level (see Awake), kept for the next ones.
    private IconFlights? flights;

    private void SpawnGem()
    {
        if (GemTemplate == null || CanvasT == null)
        {
            return;
        }

        var icon = ObjectPool.For(Runtime).Take(GemTemplate, CanvasT.Transform);
        var rect = UiRect.Of(icon);
        var w = (float)Runtime.Input.ScreenWidth;
        var h = (float)Runtime.Input.ScreenHeight;
        var r = Runtime.Random;
        var r1 = (((float)r.NextDouble() * 2f) - 1f) * 0.3f * w;
        var r2 = (((float)r.NextDouble() * 2f) - 1f) * 0.3f * h;
        rect.SetScreenPosition(new Vector2((0.5f * w) + r1, (0.5f * h) + r2));

        var t = icon.Transform;
        t.ScaleBy(0.2f, 0.25f);
        flights ??= NewFlights();
        var arrive = flights.Take(icon);
        var target = GemMoveToPos != null ? GemMoveToPos.ScreenPosition : rect.ScreenPosition;
        Runtime.Animations.To(rect, GetScreen, SetScreen, target, 0.5f).SetDelay(1f).OnComplete(arrive);
        t.ScaleTo(0.01f, 0.25f).SetDelay(1.25f);
    }

    private IconFlights NewFlights() => new(this, static claim => ((FinishClaim)claim).PunchCounter(), FlyingGemCount);

    private void PunchCounter()
    {
        var counter = Gm?.gemTextParent;
        if (counter == null)
        {
            return;
        }

        var t = counter.Transform;
        t.CompleteAnimations();
        t.ScaleBy(0.1f, 0.15f).SetLoops(2, LoopType.Yoyo);
    }

    private void SetInteractable(bool on)
    {
        SetInteractable(ClaimButton, on);
        SetInteractable(NothanksButton, on);
    }

    private static void SetInteractable(GameObject? go, bool on)
    {
        var button = go == null ? null : go.GetComponent<UiButton>();
        if (button != null)
        {
            button.Interactable = on;
        }
    }
}
