using System.Globalization;
using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Audio;
using Gyrotops.Game.Content;
using Gyrotops.Game.Level;
using Gyrotops.Game.Pieces;
using Gyrotops.Game.Runner;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Core;

// The run: the tap to start, pick-ups, the win and the loss, the chest and the three offers
// the controller shows itself (level offer, god mode, up 100 levels).
public sealed partial class EX_GameManager
{
    /// <summary>Id of the up-100-levels button's animations.</summary>
    public const string BubbleId = "BubbleDt";

    // When the up-100-levels bubble last came up (game time and frame), so a refresh can keep its
    // timeline.
    private double up100ShownAt;
    private long up100ShownFrame;

    // Refreshes within this many frames of the bubble coming up start it again: a scene's start
    // refreshes the shop several times over its first frames, and a window's staged load runs the
    // first of them a frame earlier than a load at once does.
    private const int Up100RestartFrames = 3;

    /// <summary>Id of the skill caption pulse.</summary>
    public const string SkillIconId = "SkillIcon";

    /// <summary>The highest gem pitch step; the pitch is step ÷ 25 + 0.5.</summary>
    public const float MaxPitchSteps = 25f;

    /// <summary>Seconds a pitch streak lasts after the last gem or hit.</summary>
    public const float PitchStreakSeconds = 1.5f;

    /// <summary>Fog distances during a run.</summary>
    public const float RunFogStart = 140f;

    public const float RunFogEnd = 400f;

    private static readonly Func<object, float> GetMaterialAlpha = static o => ((Material)o).Color.A;
    private static readonly Action<object, float> SetMaterialAlpha = static (o, a) =>
    {
        var m = (Material)o;
        var c = m.Color;
        m.Color = new Color(c.R, c.G, c.B, a);
    };

    private readonly List<UiText> scratchTexts = [];

    // Fade materials of taken gem pieces: each piece in flight has its own, reused once the piece
    // is gone. Kept by the runtime, not the scene, so a level takes over those of the levels before.
    private sealed class FadeMaterials
    {
        public readonly List<Material> Free = new(FadeMaterialsAhead);
        public readonly List<FadingPiece> Fading = new(FadeMaterialsAhead);
    }

    // Gem pieces fading at once at most in a level's busiest moment (gems taken together, four
    // pieces each): their fade copies are made at the first load, so none is made in play.
    private const int FadeMaterialsAhead = 64;

    /// <summary>Makes the gem pieces' fade copies ahead (a scene load calls it; once a runtime).</summary>
    internal void PrepareFadeMaterials()
    {
        var fade = Runtime.StateFor<FadeMaterials>();
        for (var n = fade.Free.Count + fade.Fading.Count; n < FadeMaterialsAhead; n++)
        {
            fade.Free.Add(new Material());
        }
    }

    private bool chestPaid;

    // Where the run began along the road: the progress bar counts from here to the finish.
    private float progressStartZ;

    /// <summary>The gems this run books when won: collected × income multiplier × level multiplier.</summary>
    public float LevelGemReward => collectedGemCount * incomeMultiplier * levelM;

    /// <summary>The tap on the start screen: the camera swings to the play pose, the finish and skills get ready, and the top may roll.</summary>
    public void StartLevel()
    {
        if (LevelStarted || state != STATE.Play)
        {
            return;
        }

        var store = Runtime.Store;
        var tuning = Tuning;
        if (tuning.ShowTapToStartTutorial == 1 && store.GetInt(SettingsKeys.TapToStartTutorial, 0) == 0)
        {
            store.SetInt(SettingsKeys.TapToStartTutorial, 1);
            SetShown(TapToStartText, false);
        }

        var finish = FindLevelFinish();
        progressStartZ = player != null ? player.Transform.Position.Z : 0f;
        var finishParent = finish != null ? finish.Transform.Parent : null;
        if (finishParent != null && !finishParent.GameObject.ActiveSelf)
        {
            finishParent.GameObject.SetActive(true);
        }

        Sdk?.LevelStarted(LevelNumber1Based);

        var camera = Camera.MainOf(Runtime);
        if (camera != null && GyrotopSelectionSc != null)
        {
            camera.Transform.LocalMoveTo(GyrotopSelectionSc.PlayCamPos, 1f);
            camera.Transform.LocalRotateTo(GyrotopSelectionSc.PlayCamRot, 1f);
        }

        Runtime.Animations.Complete(UpId);
        After(0.5f, static o => ((EX_GameManager)o).OnRunStarted());

        var look = RenderSettings.For(Runtime);
        look.FogStartDistance = RunFogStart;
        look.FogEndDistance = RunFogEnd;

        if (GyrotopSelectionSc != null)
        {
            HideTexts(GyrotopSelectionSc.CommonSkillTexts);
            HideTexts(GyrotopSelectionSc.BossSkillTexts);
        }

        pSkills?.ActivateCD();

        LevelStarted = true;
        SetShown(Tutorial, false);
        GyrotopSelectionSc?.HideStartScreenControls();
        SetShown(gemTextParent, false);
        SetShown(ticketTextParent, false);
        SetShown(WindParticle, true);

        Play(ButtonSounds, 1f);

        if (OfferGt != null)
        {
            OfferGt.GetComponent<GTOffer>()?.SetOffer();
        }

        finish?.setFinish();
        SetGodModeBtn();
    }

    /// <summary>
    /// Adds gems to the run's tally (the portal tally inside a bonus area) with a buzz; with
    /// <paramref name="playSound"/> the gem sound rises in pitch over a streak, and the top either
    /// grows one level (common top 2) or sparkles (other common tops but 4).
    /// </summary>
    public void CollectGem(float gem, bool playSound, Vector3 gemPos)
    {
        if (PlayerInPortalArea)
        {
            portalCollectedGemCount += gem;
        }
        else
        {
            collectedGemCount += gem;
        }

        Haptics?.Play(HapticKind.RigidImpact);
        if (!playSound)
        {
            return;
        }

        SoundPitchCounterEnemy = 0f;
        SoundPitchTimer = PitchStreakSeconds;
        SoundPitchCounterGem_Finish = Math.Clamp(SoundPitchCounterGem_Finish + 1f, 0f, MaxPitchSteps);
        Play(GemSound, (SoundPitchCounterGem_Finish / MaxPitchSteps) + 0.5f);

        // Growth gives a level with every gem and pulses its caption; the boss tops and the
        // void area take their gems without the gem effect.
        var top = CurrentTop;
        if (top.Skill == SkillKind.Growth)
        {
            Runtime.Animations.Complete(SkillIconId);
            var shop = GyrotopSelectionSc;
            var captions = shop == null ? null : top.IsBoss ? shop.BossSkillTexts : shop.CommonSkillTexts;
            if (captions is not null && (uint)top.Id < (uint)captions.Count && captions[top.Id] is { } caption && caption != null)
            {
                caption.Transform.ScaleBy(0.1f, 0.15f).SetLoops(2, LoopType.Yoyo).SetId(SkillIconId);
            }

            SetLevel(1);
            return;
        }

        if (top.IsBoss || top.Skill == SkillKind.VoidArea)
        {
            return;
        }

        InsParticle(GemParticle, gemPos, 2f);
    }

    /// <summary>Knocks a gem piece away: it flies forward and up, shrinks and fades, and goes 0.65 s later together with its gem.</summary>
    public void TakeGem(GameObject? gem)
    {
        if (gem == null)
        {
            return;
        }

        var t = gem.Transform;
        var owner = t.Parent?.Parent?.GameObject;
        if (t.Parent != null)
        {
            t.SetParent(null, keepWorldPose: true);
        }

        var body = gem.GetComponent<Rigidbody>() ?? gem.AddComponent<Rigidbody>();
        body.IsKinematic = false;
        body.Enabled = true;
        var random = Runtime.Random;
        var kick = new Vector3(random.Next(-1, 1), 0.5f + (float)(random.NextDouble() * 0.5), 4f + (float)(random.NextDouble() * 3.0));
        body.AddForce(kick * 3f, ForceMode.VelocityChange);

        t.ScaleTo(0.01f, 0.35f).SetDelay(0.3f);
        var look = gem.GetComponent<MeshRenderer>();
        if (look != null)
        {
            look.Visible = true;   // pieces wait unseen inside their gem until they burst
        }

        if (look?.Material is { } shared)
        {
            var own = FadeMaterialFor(gem, shared);
            look.Material = own;
            Runtime.Animations.To(own, GetMaterialAlpha, SetMaterialAlpha, 0f, 0.35f).SetDelay(0.3f);
        }

        GameObject.Destroy(gem, 0.65f);
        if (owner != null)
        {
            GameObject.Destroy(owner, 0.65f);
        }
    }

    // A private copy of the piece's material to fade: a spare one of an earlier piece that has gone,
    // or the one the piece already fades when it is taken again.
    private Material FadeMaterialFor(GameObject piece, Material shared)
    {
        var fade = Runtime.StateFor<FadeMaterials>();
        var fadingPieces = fade.Fading;
        var freeFadeMaterials = fade.Free;
        Material? own = null;
        for (var i = fadingPieces.Count - 1; i >= 0; i--)
        {
            var f = fadingPieces[i];
            if (f.Piece == null)
            {
                Runtime.Animations.Kill(f.Material);
                freeFadeMaterials.Add(f.Material);
                fadingPieces[i] = fadingPieces[^1];
                fadingPieces.RemoveAt(fadingPieces.Count - 1);
            }
            else if (ReferenceEquals(f.Piece, piece) && ReferenceEquals(f.Material, shared))
            {
                own = shared;
            }
        }

        if (own is not null)
        {
            Runtime.Animations.Kill(own);
            return own;
        }

        if (freeFadeMaterials.Count > 0)
        {
            own = freeFadeMaterials[^1];
            freeFadeMaterials.RemoveAt(freeFadeMaterials.Count - 1);
            own.CopyFrom(shared);
        }
        else
        {
            own = shared.Clone();
        }

        fadingPieces.Add(new FadingPiece(piece, own));
        return own;
    }

    private readonly record struct FadingPiece(GameObject Piece, Material Material);

    /// <summary>A size gate: the top grows by 0.2 with the size-up sound.</summary>
    public void AddSize()
    {
        GyrotopSize += 0.2f;
        Runtime.Animations.Complete(SizeUpId);
        if (player != null)
        {
            player.Transform.ScaleTo(PlayerScale, 0.25f).SetId(SizeUpId);
        }

        Play(SizeUpSound, 1f);
    }

    /// <summary>The run is won with this level multiplier: after <paramref name="time"/> s the claim sequence opens; after 0.5 s the fanfare and confetti.</summary>
    public void CallWin(float time, float LevelMulti)
    {
        levelM = LevelMulti;
        After(time, static o => ((EX_GameManager)o).OfferSpinnerScene());
        After(0.5f, static o => ((EX_GameManager)o).WinFanfare());
    }

    /// <summary>Opens the end-of-level claim; a scene with no claim screens books the level at once.</summary>
    public void OfferSpinnerScene()
    {
        if (finClaim != null)
        {
            finClaim.OfferSpinnerUI();
        }
        else
        {
            Win();
        }
    }

    /// <summary>Books a won level once: the level's gem reward for the claim, the analytics call, the next level stored and the level-complete panel.</summary>
    public override void Win()
    {
        if (state is STATE.Lose or STATE.Win)
        {
            return;
        }

        SetShown(FinCompleteReward, false);
        SetShown(gemTextParent, true);
        if (finClaim != null)
        {
            finClaim.TotalGemCount = LevelGemReward;
        }

        Sdk?.LevelCompleted(LevelNumber1Based);
        base.Win();
    }

    /// <summary>
    /// The stars of a won level from how far up the finish strip the top got: three for the
    /// last block (or a level without blocks), two for half of them, else one.
    /// </summary>
    public static int StarsFor(int blocksCleared, int blocks)
    {
        if (blocks <= 0 || blocksCleared >= blocks)
        {
            return 3;
        }

        return blocksCleared * 2 >= blocks ? 2 : 1;
    }

    protected override int WinStars => StarsFor(finCounter, FindLevelFinish()?.Multipliers.Count ?? 0);

    /// <summary>Books a lost level once: the collected gems, times the income multiplier, are banked and shown on the game-over panel.</summary>
    public override void Lose()
    {
        if (state is STATE.Lose or STATE.Win)
        {
            return;
        }

        Play(LevelFailedSound, 1f);
        pSkills?.CloseSkillIcon();
        SetShown(gemTextParent, false);

        collectedGemCount *= incomeMultiplier;
        if (FinCollectedGemText != null)
        {
            FinCollectedGemText.Text = ReturnMoneyText(collectedGemCount);
            var t = FinCollectedGemText.Transform;
            t.LocalScale = new Vector3(0.01f);
            t.ScaleTo(1f, 0.25f);
        }

        SetShown(FinCollectedGemParent, true);
        gemCount += collectedGemCount;
        SetGem();
        Sdk?.LevelFailed(LevelNumber1Based);
        base.Lose();
    }

    /// <summary>On to the next stage of the level, or the win after the last one.</summary>
    public void NextStage()
    {
        var bar = Runtime.FindObjectOfType<StageUIManager>();
        if (currentStageIndex + 1 < stageCount)
        {
            currentStageIndex += 1;
            bar?.NextStage();
            return;
        }

        bar?.Finish();
        Win();
    }

    // ----- Chest ----------------------------------------------------------------------------

    /// <summary>
    /// The chest's gems for this top's full finish clears: entry (clears − 1) of the
    /// comma-separated "ChestRewards" list, the last entry for every later clear. An entry that
    /// is not a whole number is logged as a configuration error and pays nothing.
    /// </summary>
    public int FindChestReward()
    {
        // Read in place (the chest is shown in play: splitting the list made an array and a text per entry).
        var list = (Tuning.ChestRewards ?? string.Empty).AsSpan();
        var finish = FindLevelFinish();
        var clears = finish != null ? finish.currentGyrotopFinCompleteCount : 1;
        var index = Math.Clamp(clears - 1, 0, list.Count(',')); // the last entry when there are fewer
        var entry = list;
        for (var i = 0; i < index; i++)
        {
            entry = entry[(entry.IndexOf(',') + 1)..];
        }

        var end = entry.IndexOf(',');
        entry = (end >= 0 ? entry[..end] : entry).Trim();
        if (int.TryParse(entry, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var reward))
        {
            return reward;
        }

        Runtime.Log.Error("ChestRewards: entry " + (index + 1).ToString(CultureInfo.InvariantCulture) + " ('" + entry.ToString()
            + "') is not a whole number");
        return 0;
    }

    /// <summary>Shows the chest reward with its rewarded button, and the decline after the no-thanks delay.</summary>
    public void ShowChestRewardUI()
    {
        chestPaid = false;
        SetShown(playerLevelText, false);
        SetShown(FinCompleteReward, true);
        SetShown(ChestRWBtn, true);
        if (FinCompleteReward != null && FinCompleteReward.GetComponentInChildren<UiText>(includeInactive: true) is { } text)
        {
            text.Text = ReturnMoneyText(FindChestReward());
        }

        After(Tuning.NoThanksInterval, static o => ((EX_GameManager)o).ShowChestNoThanks());
    }

    /// <summary>The chest's ad was watched: three times the chest, then the win.</summary>
    public void ChestRWComplete() => PayChest(3);

    /// <summary>The chest declined (or its ad failed): the chest once, then the win.</summary>
    public void ChestRWNothanks() => PayChest(1);

    // ----- Level offer ----------------------------------------------------------------------

    /// <summary>The level offer's ad was watched: the levels are granted and the pop-up closes.</summary>
    public void LevelOfferPopUpComplete()
    {
        IncrementalsSc?.Up100LwRewarded();
        SetShown(LevelOfferPopUp, false);
    }

    /// <summary>The level offer declined (or its ad failed): the pop-up closes with a click.</summary>
    public void LevelOfferPopUpNoThanks()
    {
        SetShown(LevelOfferPopUp, false);
        Play(ButtonSounds, 1f);
    }

    // ----- God mode -------------------------------------------------------------------------

    /// <summary>On the god-mode levels, the offer shows 1 s into the run, pulsing, for "godModeShowSec" seconds.</summary>
    public void SetGodModeBtn()
    {
        if (Tuning.IsGodModeLevel(LevelNumber1Based))
        {
            After(1f, static o => ((EX_GameManager)o).ShowGodModeOffer());
        }
    }

    /// <summary>God mode was granted: a huge level, the god-mode label and model in place of the top's own.</summary>
    public void GodModeRwComplete()
    {
        GodModeOfferLevel = true;
        SetShown(GodModeOfferUI, false);
        SetLevel(100000);
        if (playerLevelText != null && playerLevelText.Transform.ChildCount > 1)
        {
            playerLevelText.Transform.GetChild(0).GameObject.SetActive(false);
            playerLevelText.Transform.GetChild(1).GameObject.SetActive(true);
        }

        var pb = player != null ? player.GetComponent<PlayerB>() : null;
        if (pb != null)
        {
            ShowGodModeModel(pb);
        }

        Runtime.Animations.Complete(UpId);
        PulseTop();
        HopTop();
        SetShown(OfferGt, false);
    }

    /// <summary>God mode declined by a failed ad: the offer goes.</summary>
    public void GodModeRwFailed() => SetShown(GodModeOfferUI, false);

    // ----- Up 100 levels --------------------------------------------------------------------

    /// <summary>Hides every variant of the up-100-levels button and straightens it.</summary>
    public void CloseUp100LvButton()
    {
        var variants = Up100Variants();
        if (variants == null)
        {
            return;
        }

        for (var i = 0; i < variants.ChildCount; i++)
        {
            var v = variants.GetChild(i);
            v.LocalRotation = Quaternion.Identity;
            v.GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Shows one variant of the up-100-levels button, picked at random: it grows in after 1 s and
    /// rocks from 1.6 s on. The shop refreshes on every upgrade bought; while a variant is already
    /// up, the new pick keeps the bubble's timeline, so quick buys never hold it at scale 0.
    /// </summary>
    public void ActivateUp100LvButton()
    {
        var variants = Up100Variants();
        var wasShown = variants != null && Up100VariantShown(variants);
        CloseUp100LvButton();
        if (variants == null || variants.ChildCount == 0)
        {
            Runtime.Log.Error("ActivateUp100LvButton: the button needs at least one variant under its first child");
            return;
        }

        var now = Runtime.Clock.Time;
        var frame = Runtime.Clock.FrameCount;
        if (!wasShown || frame - up100ShownFrame < Up100RestartFrames)
        {
            up100ShownAt = now;
            up100ShownFrame = frame;
        }

        // Seconds into the bubble: 0 for a fresh one, else how long the last one has been up.
        var t = (float)(now - up100ShownAt);
        var v = variants.GetChild(Runtime.Random.Next(variants.ChildCount));
        v.GameObject.SetActive(true);
        Runtime.Animations.Kill(BubbleId);
        v.LocalRotation = Quaternion.Identity;
        var grown = Math.Clamp((t - 1f) / 0.5f, 0f, 1f);
        v.LocalScale = new Vector3(grown);
        if (grown < 1f)
        {
            v.ScaleTo(1f, 0.5f * (1f - grown)).SetDelay(Math.Max(0f, 1f - t)).SetId(BubbleId);
        }

        v.RotateBy(new Vector3(0f, 0f, 10f), 1f).SetDelay(Math.Max(0f, 1.6f - t)).SetLoops(-1, LoopType.Yoyo).SetId(BubbleId);
    }

    private static bool Up100VariantShown(Transform variants)
    {
        for (var i = 0; i < variants.ChildCount; i++)
        {
            if (variants.GetChild(i).GameObject.ActiveSelf)
            {
                return true;
            }
        }

        return false;
    }

    // ----- Helpers --------------------------------------------------------------------------

    /// <summary>The level's finish strip: the wired one, else the one of the built level.</summary>
    /// <summary>
    /// The run's progress (0 … 1): how much of the road from the run's start to the finish
    /// strip the top has covered. 0 before the level starts or without a finish.
    /// </summary>
    public float RunProgress
    {
        get
        {
            var finish = levelFinish;
            if (!LevelStarted || player == null || finish == null)
            {
                return 0f;
            }

            var span = finish.Transform.Position.Z - progressStartZ;
            return span > 0f ? Math.Clamp((player.Transform.Position.Z - progressStartZ) / span, 0f, 1f) : 1f;
        }
    }

    // Once a frame while the level runs: the bar under the gem counter follows the top.
    private void FeedProgressBar()
    {
        if (LevelStarted && player != null && FindLevelFinish() != null)
        {
            Singleton<EX_UIManager>.Instance?.UpdateProgressBar(RunProgress, 1f);
        }
    }

    private Finish? FindLevelFinish()
    {
        if (levelFinish == null)
        {
            var root = Runtime.FindObjectOfType<LevelRoot>();
            if (root != null && root.Finish != null)
            {
                levelFinish = root.Finish;
            }
        }

        return levelFinish;
    }

    // Half a second into the run: the level label, and the area of the tops whose skill has one.
    private void OnRunStarted()
    {
        SetShown(playerLevelText, true);
        var skill = CurrentTop.Skill;
        var skills = pSkills;
        if (skills == null)
        {
            return;
        }

        if (skill == SkillKind.VoidArea)
        {
            SetShown(skills.VoidArea, true);
            SetShown(skills.VoidAreaParticle, true);
        }
        else if (skill == SkillKind.AreaBurst)
        {
            SetShown(skills.MagicaArea, true);
            SetShown(skills.MagicaAreaParticle, true);
        }
        else if (skill == SkillKind.Turret)
        {
            SetShown(skills.EnemyArea, true);
            skills.FindCurrentTurrent();
        }
    }

    private void WinFanfare()
    {
        Haptics?.Play(HapticKind.Success);
        Play(LevelCompleteSound, 1f);
        Singleton<EX_UIManager>.Instance?.ConfettiEnable();
    }

    private void PayChest(int factor)
    {
        if (chestPaid)
        {
            return;
        }

        chestPaid = true;
        SetShown(ChestRWBtn, false);
        SetShown(ChestNothanksBtn, false);
        gemCount += FindChestReward() * (float)factor;
        SetGem();
        CallWin(1f, Finish.PaidMultiplier(finCounter));
    }

    private void ShowChestNoThanks()
    {
        if (!chestPaid)
        {
            SetShown(ChestNothanksBtn, true);
        }
    }

    private void ShowGodModeOffer()
    {
        var offer = GodModeOfferUI;
        if (offer == null || state != STATE.Play)
        {
            return;
        }

        offer.SetActive(true);
        offer.Transform.ScaleBy(0.1f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        After(Tuning.GodModeShowSec, static o => ((EX_GameManager)o).HideGodModeOffer());
    }

    private void HideGodModeOffer()
    {
        var offer = GodModeOfferUI;
        if (offer == null)
        {
            return;
        }

        offer.Transform.KillAnimations();
        offer.Transform.LocalScale = Vector3.One;
        offer.SetActive(false);
    }

    // The first common and the first boss record hang every top model under the same frames:
    // hiding those frames hides the top, and the god-mode model takes its place.
    private void ShowGodModeModel(PlayerB pb)
    {
        var god = GodModeModel(pb);
        if (god.Model == null)
        {
            return; // no god-mode model in this scene: keep the top's own model
        }

        if (pb.gyrotops.Count > 0)
        {
            HideParentOf(pb.gyrotops[0].GyrotopParent);
            HideParentOf(pb.gyrotops[0].MaxLvlSpinParticle);
        }

        if (pb.bossGyrotops.Count > 0)
        {
            HideParentOf(pb.bossGyrotops[0].GyrotopParent);
            HideParentOf(pb.bossGyrotops[0].MaxLvlSpinParticle);
        }

        SetShown(god.Model, true);
        SetShown(god.Particle, true);
    }

    private static void HideParentOf(GameObject? go)
    {
        if (go != null && go.Transform.Parent is { } parent)
        {
            parent.GameObject.SetActive(false);
        }
    }

    private Transform? Up100Variants()
    {
        if (Up100LvlButton == null || Up100LvlButton.Transform.ChildCount == 0)
        {
            return null;
        }

        return Up100LvlButton.Transform.GetChild(0);
    }

    private void HideTexts(List<GameObject?> owners)
    {
        for (var i = 0; i < owners.Count; i++)
        {
            var owner = owners[i];
            if (owner == null)
            {
                continue;
            }

            scratchTexts.Clear();
            owner.GetComponentsInChildren(scratchTexts, includeInactive: true);
            for (var k = 0; k < scratchTexts.Count; k++)
            {
                scratchTexts[k].Enabled = false;
            }
        }

        scratchTexts.Clear();
    }

    // What the controller reads of the player top's own state.
    private bool PlayerInPortalArea => player != null && player.GetComponent<PlayerB>() is { } pb && pb.inPortalArea;

    private static (GameObject? Model, GameObject? Particle) GodModeModel(PlayerB pb) => (pb.GodModeGyrotop, pb.GodModeGyrotopParticle);

    private void Play(AudioClipId clip, float pitch)
    {
        if (audioSource == null)
        {
            return;
        }

        audioSource.Pitch = pitch;
        audioSource.PlayOneShot(clip);
    }
}
