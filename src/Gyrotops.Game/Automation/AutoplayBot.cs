using System.Globalization;
using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Core;
using Gyrotops.Game.Level;
using Gyrotops.Game.Pieces;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Services;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Automation;

/// <summary>How one level played by the bot went, for the run report.</summary>
public sealed record AutoplayLevel(
    int Level,
    string Asset,
    string Outcome,
    float Multiplier,
    float GemsCollected,
    float GemsAfter,
    int StartPlayerLevel,
    int EndPlayerLevel,
    long Frames,
    int? GlobalSkill = null,
    string Portal = "none",
    bool? OfferTopKept = null)
{
    /// <summary>Upgrades (start level and income, paid or rewarded) bought on the start screen before the run.</summary>
    public int UpgradesBought { get; init; }

    /// <summary>Gems the start screen's purchases took before the run.</summary>
    public float GemsSpent { get; init; }

    /// <summary>The top bought before the run, as "selection:id", or null.</summary>
    public string? TopBought { get; init; }

    /// <summary>The top the run was played with, as "selection:id".</summary>
    public string CurrentTop { get; init; } = "0:0";
}

/// <summary>
/// A bot that plays the game the way a player does: it looks at the screen's world (the road's
/// edges, the pieces ahead, the "LV n" labels of enemies and the "Lv n" label over its own top)
/// and answers with pointer input only — a tap to start, a drag to steer, presses on the end
/// panels' buttons. Call <see cref="BeforeFrame"/> before every frame; it writes the pointer
/// into <see cref="Input"/>, which must be the runtime's input source.
/// </summary>
/// <remarks>
/// The per-level report reads the controller's tallies (gems, level, multiplier) after the fact;
/// the steering never does.
/// </remarks>
public sealed partial class AutoplayBot
{
    /// <summary>How far ahead the bot looks, in road units.</summary>
    public const float LookAhead = 26f;

    /// <summary>The steering's sideways speed limit (units per second).</summary>
    public const float MaxSideSpeed = 22f;

    // How close to a deadly trap's band a lane may come (the top's radius and a little air).
    private const float HazardMargin = 1f;

    // Sliding out of a deadly trap's band: road ahead needed before the slide begins, and road
    // needed for each unit sideways.
    private const float SlideOutLead = 4f;
    private const float SlideOutRun = 3f;

    // Road the top covers in a frame at its running speed, for a weaker hand's late look.
    private const float SlideOutRoadPerFrame = 0.5f;

    // What a lane in a deadly band that can still be left is worth: worse than a bump or a row of
    // even tops, better than ramming a top that knocks us back.
    private const float SlideOutWorth = -45f;

    // How far to the side of a top that knocks us back the bot keeps.
    private const float StrongReach = 2.1f;

    // A trap part lower than this over the road can touch the top.
    private const float TouchHeight = 1.4f;

    private const float Sensitivity = 90f;
    private const float LaneStep = 0.5f;
    private const int WaitFrames = 25;
    private const string ClaimButtonName = "ClaimButton";
    private const string NothanksButtonName = "NothanksButton";

    private readonly Runtime runtime;
    private readonly List<AutoplayLevel> finished = [];
    private readonly List<Slab> road = [];
    private readonly List<GameObject> gems = [];
    private readonly List<GameObject> gates = [];
    private readonly List<EnemyB> enemies = [];
    private readonly List<GameObject> miniBosses = [];
    private readonly List<GameObject> bumps = [];
    private readonly List<Traps> traps = [];
    private readonly List<Hazard> hazards = [];
    private readonly List<PortalGate> portals = [];
    private readonly List<GameObject> scratch = [];
    private readonly List<Piece> ahead = [];

    private int seenLoad = -1;
    private int framesInScene;
    private long levelFrames;
    private Transform? player;

    // The analytics question's allow button in the loaded game scene.
    private GameObject? consentAllow;
    private UiText? playerLabel;
    private int playerLevelSeen;
    private EX_GameManager? gm;

    // The level being played.
    private bool recording;
    private int level;
    private string asset = string.Empty;
    private int startPlayerLevel;
    private int endPlayerLevel;
    private float gemsCollected;
    private string outcome = "unfinished";
    private float multiplier = 1f;
    private bool ended;
    private int endedAtFrame;
    private int claimPressedAt = -1;
    private GameObject? rewardedTried;
    private bool plainClaimPressed;

    // Pointer: the anchor the top steers by trails the finger, as it does for a player.
    private bool holding;
    private float anchorX;
    private float pointerX = 0.5f;
    private int pressPhase;
    private Vector2 pressAt;

    public AutoplayBot(Runtime runtime, ScriptedInput input, int? levels = null)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        Input = input ?? throw new ArgumentNullException(nameof(input));
        LevelLimit = levels;
    }

    /// <summary>Take the rewarded claim at the end of a level instead of the plain one.</summary>
    public bool TakeRewardedClaim { get; init; }

    /// <summary>
    /// Accept every rewarded offer (chest, claim, level offer) and wait while its video plays;
    /// an offer whose video does not come (no ad loaded, a failure) is declined once its
    /// decline shows. Off: every offer is declined.
    /// </summary>
    public bool AcceptRewardedOffers { get; init; }

    /// <summary>True while the ad manager waits for a rewarded result.</summary>
    public static bool RewardedPending => ADManager.Instance is { RewardedPending: true };

    /// <summary>The pointer the bot moves.</summary>
    public ScriptedInput Input { get; }

    /// <summary>Stop after this many levels have been played to their end (null: never).</summary>
    public int? LevelLimit { get; }

    /// <summary>Levels played to their end, in order.</summary>
    public IReadOnlyList<AutoplayLevel> Levels => finished;

    /// <summary>True once <see cref="LevelLimit"/> levels have been played to their end.</summary>
    public bool Done => LevelLimit is { } n && finished.Count >= n;

    /// <summary>The levels played, with the one in progress (if any) as "unfinished".</summary>
    public List<AutoplayLevel> Report()
    {
        var all = new List<AutoplayLevel>(finished);
        if (recording)
        {
            all.Add(Snapshot(ended ? outcome : "unfinished"));
        }

        return all;
    }

    /// <summary>Looks at the scene and sets the pointer for the coming frame.</summary>
    public void BeforeFrame()
    {
        var scenes = runtime.Scenes;

        // A scene being built a step a frame runs no game frame: nothing to see or press yet.
        if (scenes.IsBuilding)
        {
            return;
        }

        if (scenes.LoadCount != seenLoad)
        {
            OnSceneLoaded();
            seenLoad = scenes.LoadCount;
        }

        framesInScene++;
        if (gm == null || scenes.ActiveScene.BuildIndex != GameScenes.GameIndex)
        {
            Release();
            return;
        }

        if (recording && !ended)
        {
            levelFrames++;
        }

        if (pressPhase > 0)
        {
            ContinuePress();
            return;
        }

        if (RewardedPending)
        {
            Release(); // the video plays; its result comes back by itself
            return;
        }

        if (BossFrame())
        {
            return;
        }

        WatchOffers();
        if (OfferScreens())
        {
            return;
        }

        ReadPlayerLevel();
        if (!gm.LevelStarted)
        {
            StartScreen();
        }
        else if (gm.state == STATE.Play)
        {
            if (Offer(gm.ChestRWBtn, gm.ChestNothanksBtn))
            {
                // The chest after a cleared finish: the rewarded ×3 or the plain reward.
            }
            else if (!gm.LevelFailed && !gm.LevelCompleted)
            {
                Steer();
            }
            else
            {
                Release();
            }

            gemsCollected = gm.collectedGemCount;
            endPlayerLevel = gm.playerLevel;
        }
        else
        {
            EndScreen();
        }
    }

    // ----- Phases -----------------------------------------------------------------------------

    private void OnSceneLoaded()
    {
        CloseArenaVisit();

        // A reload with no level result (back from the arena or a boss fight) goes on with the same
        // level entry: what its start screen already spent stays counted.
        var sameEntry = recording && !ended;
        BossSceneLoaded();
        if (recording && ended)
        {
            finished.Add(Snapshot(outcome));
            recording = false;
        }

        framesInScene = 0;
        ResetOffers();
        claimPressedAt = -1;
        rewardedTried = null;
        plainClaimPressed = false;
        Release();
        pressPhase = 0;
        gm = runtime.Scenes.ActiveScene.BuildIndex == GameScenes.GameIndex ? runtime.FindObjectOfType<EX_GameManager>() : null;
        if (gm == null)
        {
            consentAllow = null;
            return;
        }

        // The scene builds the question's panel with it (shown or not): found once, not every frame.
        consentAllow = runtime.FindByName(ConsentPanel.AllowButtonName, includeInactive: true);

        CollectScene();
        ResetEconomy(sameEntry);
        recording = !Done;
        ended = false;
        outcome = "unfinished";
        multiplier = 1f;
        levelFrames = 0;
        gemsCollected = 0f;
        var lm = runtime.FindObjectOfType<EX_LevelManager>();
        level = (lm?.currentLevelNumber ?? runtime.Store.GetInt(SettingsKeys.Level, 0)) + 1;
        asset = lm?.LoadedName ?? string.Empty;
        startPlayerLevel = playerLevelSeen = gm.playerLevel;
        endPlayerLevel = startPlayerLevel;
    }

    private void StartScreen()
    {
        Release();

        // The first-launch analytics question: the bot's runs are logged, so it allows (while it
        // waits anyway, so the run plays the same frames as one where the question was answered).
        var consent = consentAllow;
        if (framesInScene > 1 && !Done && Shown(consent))
        {
            PressButton(consent!);
            return;
        }

        if (framesInScene < WaitFrames || Done)
        {
            return;
        }

        // Decline the level offer once its decline shows; otherwise tap the road to start.
        if (Shown(gm!.LevelOfferPopUp))
        {
            Offer(gm.LevelOfferPopUpClaimBtn, gm.LevelOfferPopUpNoThanksBtn);
            return;
        }

        if (SpendGems())
        {
            return;
        }

        if (TryEnterBossFight())
        {
            return;
        }

        if (ArenaTurn())
        {
            return;
        }

        startPlayerLevel = gm.playerLevel;
        currentTop = TopName(gm.CurrentGyrotopSelection, gm.CurrentGyrotopId);
        BeginPress(new Vector2(0.5f, 0.7f));
    }

    private void EndScreen()
    {
        Release();
        if (!ended)
        {
            ended = true;
            endedAtFrame = framesInScene;
            outcome = gm!.state == STATE.Win ? "won" : "lost";
            multiplier = gm.state == STATE.Win ? gm.levelM : 1f;
            endPlayerLevel = gm.playerLevel;
        }

        if (framesInScene - endedAtFrame < WaitFrames || Done)
        {
            return;
        }

        // The claim screen: its rewarded button when offers are taken, else (or when the video
        // did not come) the plain claim once it shows.
        var rewardedClaim = TakeRewardedClaim || AcceptRewardedOffers;
        var rw = runtime.FindByName(ClaimButtonName);
        var plain = runtime.FindByName(NothanksButtonName);
        if (rewardedClaim && Shown(rw) && rewardedTried != rw)
        {
            rewardedTried = rw;
            claimPressedAt = framesInScene;
            PressButton(rw!);
            return;
        }

        if (Shown(plain) && !plainClaimPressed)
        {
            plainClaimPressed = true;
            claimPressedAt = framesInScene;
            PressButton(plain!);
            return;
        }

        if (Shown(rw) || Shown(plain))
        {
            return;
        }

        if (claimPressedAt >= 0 && framesInScene - claimPressedAt < 200)
        {
            return; // the claim goes on to the next level by itself
        }

        var name = outcome == "won" ? RunUiNames.NextLevelButton : RunUiNames.ReplayButton;
        var button = runtime.FindByName(name);
        if (button != null && button.ActiveInHierarchy)
        {
            // The level's record closes when the next load begins, with the gems as they stand then.
            PressButton(button);
        }
    }

    private void Steer()
    {
        // Chest reward at the end of a cleared finish.
        if (Offer(gm!.ChestRWBtn, gm.ChestNothanksBtn))
        {
            return;
        }

        if (player == null)
        {
            Release();
            return;
        }

        var p = player.Position;
        var target = SkilledTarget(ChooseLane(p));
        var side = Math.Clamp((target - p.X) * 5f, -MaxSideSpeed, MaxSideSpeed);
        var wanted = anchorX + (side / Sensitivity);
        if (!holding)
        {
            PointerDown(0.5f);
            return;
        }

        if (wanted < 0.04f || wanted > 0.96f)
        {
            // Out of screen: lift the finger; it comes down again in the middle next frame.
            Release();
            return;
        }

        pointerX = wanted;
        anchorX += 0.05f * (pointerX - anchorX);
        Input.Down = true;
        Input.MoveToViewport(pointerX, 0.35f);
    }

    // ----- Choosing where to go -----------------------------------------------------------------

    private float ChooseLane(Vector3 p)
    {
        var half = HalfWidthAt(p.Z + 4f, out var centre) - 0.7f;
        if (half < 0.1f)
        {
            return centre;
        }

        GatherAhead(p);
        var best = p.X;
        var bestScore = float.NegativeInfinity;
        for (var x = centre - half; x <= centre + half + 1e-3f; x += LaneStep)
        {
            var score = LaneScore(x) - (MathF.Abs(x - p.X) * 0.05f);
            if (score > bestScore)
            {
                bestScore = score;
                best = x;
            }
        }

        return best;
    }

    // The pieces that matter this frame, once for all the lanes tried: where each stands, how far
    // to the side it reaches, how near it is and what it is worth (negative: keep away).
    private void GatherAhead(Vector3 p)
    {
        ahead.Clear();
        var playerLevel = playerLevelSeen;
        for (var i = 0; i < gems.Count; i++)
        {
            Consider(gems[i], p, 1.1f, 1f);
        }

        for (var i = 0; i < gates.Count; i++)
        {
            var g = gates[i];
            if (g == null || !g.ActiveInHierarchy)
            {
                continue;
            }

            var gate = g.GetComponent<Gates>();
            var width = g.GetComponent<BoxCollider>() is { } box ? box.Size.X / 2f : 1.5f;
            Consider(g, p, width, gate != null && gate.SizeGate ? 6f : 2f);
        }

        for (var i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e == null || e.destroyed || Nearness(e.GameObject, p) == 0f)
            {
                continue;
            }

            var enemyLevel = ReadLevel(e.LevelText, "LV ", e.enemyLevel);
            var strong = enemyLevel != 1 && enemyLevel >= playerLevel + 20;
            var worth = enemyLevel == 1 || enemyLevel < playerLevel - 20
                ? 4f     // beaten at once: its level is ours
                : strong ? -60f : -3f;   // knocks us back; three hits

            // A top that knocks us back is given a wide berth: the gap between it and the road's
            // edge is too narrow to slip through.
            Consider(e.GameObject, p, strong ? StrongReach : 1.6f, worth);
        }

        for (var i = 0; i < miniBosses.Count; i++)
        {
            Consider(miniBosses[i], p, 2f, -8f);
        }

        for (var i = 0; i < bumps.Count; i++)
        {
            var b = bumps[i];
            if (b == null)
            {
                continue;
            }

            var width = b.GetComponent<BoxCollider>() is { } box ? (box.Size.X * b.Transform.LossyScale.X / 2f) + 0.8f : 1.5f;
            Consider(b, p, width, -20f);
        }

        GatherTrapSweeps(p);

        // A trap that ends the level (its warning stripes tell it): keep out of the whole band
        // its low parts sweep, wherever in its cycle it is now.
        for (var i = 0; i < hazards.Count; i++)
        {
            var h = hazards[i];
            if (h.Trap == null || !h.Trap.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var dz = h.Z - p.Z;
            if (dz < -1.5f || dz > LookAhead)
            {
                continue;
            }

            // A side of the band the road goes on beyond is a way out: far enough ahead, a lane
            // inside the band is still safe if the top can slide out that way in time.
            var min = h.MinX - HazardMargin;
            var max = h.MaxX + HazardMargin;
            var roadHalf = HalfWidthAt(h.Z, out var roadCentre) - 0.7f;
            var way = new Piece(0f, 0f, 1f - (MathF.Max(dz, 0f) / (LookAhead * 1.5f)), -400f)
            {
                Band = true,
                MinX = min,
                MaxX = max,
                Deadly = true,
                Dz = MathF.Max(dz, 0f),
                LeftOpen = min - LaneStep >= roadCentre - roadHalf,
                RightOpen = max + LaneStep <= roadCentre + roadHalf,
            };
            ahead.Add(way);
        }

        // The road offer's top draws a bot that takes offers (it can keep the top for a video);
        // the others leave it be. A portal gate above our level stops the top for its entry offer:
        // a bot that takes offers buys the entry, the others go round it.
        for (var i = 0; i < roadOffers.Count; i++)
        {
            Consider(roadOffers[i], p, 1.4f, AcceptRewardedOffers ? 10f : -10f);
        }

        for (var i = 0; i < portals.Count; i++)
        {
            var g = portals[i];
            if (g != null && g.PortalLevel > playerLevel)
            {
                Consider(g.GameObject, p, 2.6f, AcceptRewardedOffers ? 8f : -60f);
            }
        }
    }

    private void Consider(GameObject? go, Vector3 p, float reach, float worth)
    {
        var near = Nearness(go, p);
        if (near > 0f)
        {
            ahead.Add(new Piece(go!.Transform.Position.X, reach, near, worth));
        }
    }

    // What lane x is worth: the pieces within their reach of it, nearer ones counting more.
    private float LaneScore(float x)
    {
        var score = 0f;
        for (var i = 0; i < ahead.Count; i++)
        {
            var piece = ahead[i];
            if (piece.Band ? x >= piece.MinX && x <= piece.MaxX : MathF.Abs(piece.X - x) <= piece.Reach)
            {
                score += piece.Near * (piece.Band && CanSlideOut(piece, x) ? SlideOutWorth : piece.Worth);
            }
        }

        return score;
    }

    // A lane inside a deadly trap's band that the top can still leave before it gets there: the
    // nearer open side lies within the sideways slide the distance left allows. Such a lane is
    // only a poor one, not a deadly one, so a strong top standing in the only lane clear of the
    // band is passed beside, not rammed again and again.
    private bool CanSlideOut(Piece band, float x)
    {
        if (!band.Deadly)
        {
            return false;
        }

        var way = float.PositiveInfinity;
        if (band.LeftOpen)
        {
            way = x - band.MinX + LaneStep;
        }

        if (band.RightOpen)
        {
            way = MathF.Min(way, band.MaxX - x + LaneStep);
        }

        // A weaker hand needs more road: it looks again only after its reaction time and may
        // wander off its line by up to its wander.
        var late = ReactionFrames * SlideOutRoadPerFrame;
        var off = (1f - Skill) * WidestWander;
        return band.Dz >= SlideOutLead + late + ((way + off) * SlideOutRun);
    }

    // How much a piece ahead matters: 0 when it is gone, behind or beyond the look-ahead, else
    // more the nearer it is.
    private static float Nearness(GameObject? go, Vector3 p)
    {
        if (go == null || !go.ActiveInHierarchy)
        {
            return 0f;
        }

        var dz = go.Transform.Position.Z - p.Z;
        if (dz < -0.5f || dz > LookAhead)
        {
            return 0f;
        }

        return 1f - (MathF.Max(dz, 0f) / (LookAhead * 1.5f));
    }

    private float HalfWidthAt(float z, out float centre)
    {
        centre = 0f;
        var best = -1f;
        for (var i = 0; i < road.Count; i++)
        {
            var s = road[i];
            if (z >= s.MinZ && z <= s.MaxZ && s.HalfWidth > best)
            {
                best = s.HalfWidth;
                centre = s.CentreX;
            }
        }

        if (best < 0f)
        {
            // Over a gap: keep to the middle of the nearest slab behind.
            for (var i = 0; i < road.Count; i++)
            {
                if (road[i].MaxZ <= z && road[i].HalfWidth > best)
                {
                    best = road[i].HalfWidth;
                    centre = road[i].CentreX;
                }
            }
        }

        return MathF.Max(best, 0f);
    }

    // ----- What the scene shows --------------------------------------------------------------

    private void CollectScene()
    {
        road.Clear();
        gems.Clear();
        gates.Clear();
        enemies.Clear();
        miniBosses.Clear();
        bumps.Clear();
        traps.Clear();
        portals.Clear();
        player = runtime.FindWithTag(CourseTags.Player)?.Transform;
        var label = gm?.playerLevelText;
        playerLabel = label != null ? label.GetComponentInChildren<UiText>(includeInactive: true) : null;

        scratch.Clear();
        runtime.FindAllWithTag(CourseTags.Ground, scratch);
        for (var i = 0; i < scratch.Count; i++)
        {
            var go = scratch[i];
            if (go.GetComponent<BoxCollider>() is not { } box)
            {
                continue;
            }

            var t = go.Transform;
            var c = t.Position + box.Center;
            road.Add(new Slab(c.Z - (box.Size.Z / 2f), c.Z + (box.Size.Z / 2f), c.X, box.Size.X / 2f));
        }

        Find(CourseTags.Gem, gems);
        Find(CourseTags.Gate, gates);
        Find(CourseTags.MiniBoss, miniBosses);
        Find(CourseTags.Bump, bumps);
        scratch.Clear();
        runtime.FindAllWithTag(CourseTags.Enemy, scratch);
        for (var i = 0; i < scratch.Count; i++)
        {
            if (scratch[i].GetComponent<EnemyB>() is { } e)
            {
                enemies.Add(e);
            }
        }

        runtime.FindObjectsOfType(traps);
        hazards.Clear();
        for (var i = 0; i < traps.Count; i++)
        {
            if (traps[i].GameObject.Tag == CourseTags.Fall && SweepOf(traps[i]) is { } h)
            {
                hazards.Add(h);
            }
        }

        CollectTrapSweeps();
        runtime.FindObjectsOfType(portals);
        Find(CourseTags.GtOffer, roadOffers);
        scratch.Clear();
    }

    // The band of x that a deadly trap's low parts (those a top can touch) cover over its cycle:
    // its collider's corners followed through the moves and the turns about the road's axis.
    private Hazard? SweepOf(Traps trap)
    {
        var box = trap.GetComponent<BoxCollider>();
        if (box == null)
        {
            return null;
        }

        var t = trap.Transform;
        var pivot = t.Position;
        var roadY = runtime.Physics.Raycast(pivot + (Vector3.UnitY * 0.5f), -Vector3.UnitY, out var hit, 40f, 1 << LevelLayers.Ground)
            ? hit.Point.Y
            : 0f;
        var scale = t.LossyScale;
        var half = new Vector2(box.Size.X * scale.X / 2f, box.Size.Y * scale.Y / 2f);
        var centre = new Vector2(box.Center.X * scale.X, box.Center.Y * scale.Y);
        var angle = t.EulerAngles.Z * Mathx.Deg2Rad;
        var offset = 0f;
        var min = float.PositiveInfinity;
        var max = float.NegativeInfinity;
        Sample(pivot, roadY, centre, half, offset, angle, ref min, ref max);
        for (var i = 0; i < trap.Phases.Count; i++)
        {
            var phase = trap.Phases[i];
            const int Steps = 12;
            for (var k = 1; k <= Steps; k++)
            {
                var f = (float)k / Steps;
                var (o, a) = phase.mode switch
                {
                    mode.move => (offset + (phase.vector.X * f), angle),
                    mode.rotate => (offset, angle + (phase.vector.Z * Mathx.Deg2Rad * f)),
                    _ => (offset, angle),
                };
                Sample(pivot, roadY, centre, half, o, a, ref min, ref max);
            }

            if (phase.mode == mode.move)
            {
                offset += phase.vector.X;
            }
            else if (phase.mode == mode.rotate)
            {
                angle += phase.vector.Z * Mathx.Deg2Rad;
            }
        }

        return min <= max ? new Hazard(trap, pivot.Z, min, max) : null;
    }

    // Widens [min, max] by the corners of the trap's box that are low enough to touch a top.
    private static void Sample(Vector3 pivot, float roadY, Vector2 centre, Vector2 half, float offset, float angle, ref float min, ref float max)
    {
        var (sin, cos) = MathF.SinCos(angle);
        for (var c = 0; c < 4; c++)
        {
            var local = centre + new Vector2((c & 1) == 0 ? -half.X : half.X, (c & 2) == 0 ? -half.Y : half.Y);
            var x = pivot.X + offset + (local.X * cos) - (local.Y * sin);
            var y = pivot.Y + (local.X * sin) + (local.Y * cos);
            if (y - roadY < TouchHeight)
            {
                min = MathF.Min(min, x);
                max = MathF.Max(max, x);
            }
        }
    }

    private void Find(string tag, List<GameObject> into)
    {
        into.Clear();
        runtime.FindAllWithTag(tag, into);
    }

    private void ReadPlayerLevel() => playerLevelSeen = ReadLevel(playerLabel, "Lv ", playerLevelSeen);

    // The number after the label's prefix ("Lv 12", "LV 40"); the fallback when it reads otherwise.
    private static int ReadLevel(UiText? label, string prefix, int fallback)
    {
        if (label == null)
        {
            return fallback;
        }

        var text = label.Text;
        if (text.Length <= prefix.Length || !text.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
        {
            return fallback;
        }

        return int.TryParse(text.AsSpan(prefix.Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    private static bool Shown(GameObject? go) => go != null && go.ActiveInHierarchy;

    // An open offer: its rewarded button once when offers are taken, else (or when the video did
    // not come) the decline once it shows. False when neither button shows.
    private bool Offer(GameObject? rewarded, GameObject? decline)
    {
        if (AcceptRewardedOffers && Shown(rewarded) && rewardedTried != rewarded)
        {
            rewardedTried = rewarded;
            PressButton(rewarded!);
            return true;
        }

        if (Shown(decline))
        {
            PressButton(decline!);
            return true;
        }

        if (Shown(rewarded))
        {
            Release(); // the decline is still to come
            return true;
        }

        return false;
    }

    // ----- Pointer -----------------------------------------------------------------------------

    private void PointerDown(float x)
    {
        holding = true;
        pointerX = anchorX = x;
        Input.MoveToViewport(x, 0.35f);
        Input.Down = true;
    }

    private void Release()
    {
        holding = false;
        Input.Down = false;
    }

    private void PressButton(GameObject button)
    {
        var w = Input.ScreenWidth;
        var h = Input.ScreenHeight;
        if (!UiSystem.TrySpaceOf(button.Transform, w, h, out var space) || w <= 0 || h <= 0)
        {
            return;
        }

        var c = (space.Min + space.Max) / 2f;
        BeginPress(new Vector2(c.X / w, c.Y / h));
    }

    // A press is a frame with the pointer up over the spot, one down, one up.
    private void BeginPress(Vector2 viewport)
    {
        holding = false;
        pressAt = viewport;
        pressPhase = 1;
        Input.Down = false;
        Input.MoveToViewport(viewport.X, viewport.Y);
    }

    private void ContinuePress()
    {
        Input.MoveToViewport(pressAt.X, pressAt.Y);
        if (pressPhase == 1)
        {
            Input.Down = true;
            pressPhase = 2;
        }
        else
        {
            Input.Down = false;
            pressPhase = 0;
        }
    }

    private AutoplayLevel Snapshot(string result) => new(
        level,
        asset,
        result,
        MathF.Round(multiplier, 3),
        gemsCollected,
        gm != null ? gm.gemCount : runtime.Store.GetFloat(SettingsKeys.GemCount, 0f),
        startPlayerLevel,
        endPlayerLevel,
        levelFrames,
        pickedSkill,
        PortalWord(portal),
        offerTopKept)
    {
        UpgradesBought = upgradesBought,
        GemsSpent = gemsSpent,
        TopBought = topBought,
        CurrentTop = currentTop,
    };

    private readonly record struct Slab(float MinZ, float MaxZ, float CentreX, float HalfWidth);

    // A piece ahead: lanes within Reach of X (or, for a band, from MinX to MaxX) count Near × Worth.
    private readonly record struct Piece(float X, float Reach, float Near, float Worth)
    {
        public bool Band { get; init; }

        public float MinX { get; init; }

        public float MaxX { get; init; }

        // A deadly band: how far ahead it is and which of its sides the road goes on beyond.
        public bool Deadly { get; init; }

        public float Dz { get; init; }

        public bool LeftOpen { get; init; }

        public bool RightOpen { get; init; }
    }

    // A deadly trap at road distance Z and the band of x its low parts sweep.
    private readonly record struct Hazard(Traps Trap, float Z, float MinX, float MaxX);
}
