using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Audio;
using Gyrotops.Game.Core;
using Gyrotops.Game.Runner;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.BossFight;

/// <summary>
/// The end of a boss fight: the win with its gem reward (tripled for a video) and the offer of
/// the boss's top, the second attempt offered after a first loss, and the final loss. Each offer
/// shows its video button at once and its decline button after the no-thanks delay.
/// </summary>
public sealed partial class BossFightManager
{
    /// <summary>Id of the pending appearance of a decline button; every handler cancels it first.</summary>
    public const string RewardedId = "BossRewarded";

    /// <summary>Flying gems per paid reward.</summary>
    public const int FlyingGemCount = 15;

    /// <summary>Layer the flying gems cross (the UI canvas).</summary>
    public UiRect? CanvasT;

    /// <summary>Where the flying gems land: the gem counter.</summary>
    public UiRect? GemMoveToPos;

    /// <summary>Template of a flying gem icon.</summary>
    public GameObject? GemTemplate;

    /// <summary>The win panel.</summary>
    public GameObject? GemUI;

    /// <summary>The reward amount on the win panel.</summary>
    public UiText? GemText;

    public GameObject? GemClaimRWButton;

    public GameObject? GemNothanksButton;

    /// <summary>The boss top claim panel.</summary>
    public GameObject? BossClaimUI;

    public GameObject? BossClaimRWButton;

    public GameObject? BossNothanksButton;

    /// <summary>One icon per boss id on the claim panel.</summary>
    public List<GameObject?> BossIconList = [];

    /// <summary>The second-attempt offer.</summary>
    public GameObject? TryAgainUI;

    public GameObject? TryAgainRWButton;

    public GameObject? TryAgainNothanksButton;

    /// <summary>The final-loss panel.</summary>
    public GameObject? FailUI;

    /// <summary>The runner's camera, brought back when a claimed top returns the game to its main screen.</summary>
    public GameObject? RunnerCamera;

    private EX_GameManager? Gm => Singleton<EX_GameManager>.Instance;

    private int RewardGem
    {
        get
        {
            var b = BossComponent;
            return b != null && (uint)CurrentBossID < (uint)b.BossBladesList.Count ? b.BossBladesList[CurrentBossID].RewardGem : 0;
        }
    }

    private BossB? BossComponent => Boss != null ? Boss.GetComponent<BossB>() : null;

    private Rigidbody? PlayerBody => Player != null ? Player.GetComponent<Rigidbody>() : null;

    private Rigidbody? BossBody => Boss != null ? Boss.GetComponent<Rigidbody>() : null;

    private float NoThanksDelay => ContactTuning.Read(Runtime).NoThanksInterval;

    /// <summary>The boss's health reached 0: the boss counts as beaten, flies off, and the reward shows.</summary>
    public void CompleteFight()
    {
        if (FightCompleted || FightFailed)
        {
            return;
        }

        Runtime.Store.SetInt(SettingsKeys.BossDefeated(CurrentBossID), 1);
        if (PlayerBody is { } pb)
        {
            pb.IsKinematic = true;
        }

        FightCompleted = true;
        var boss = BossBody;
        if (boss != null)
        {
            boss.Velocity = Vector3.Zero;
            boss.UseGravity = true;
            boss.Constraints = RigidbodyConstraints.None;
        }

        Hide(BossComponent?.Trail);
        if (Boss != null)
        {
            Runtime.Animations.Kill(Boss.Transform);
            Runtime.Animations.Kill(Boss);
        }

        if (boss != null)
        {
            var r = Runtime.Random;
            var force = new Vector3(r.Next(-3, 3), 3f, 4f + ((float)r.NextDouble() * 2f)) * 4f;
            boss.AddForce(force, ForceMode.VelocityChange);
            boss.AddTorque(new Vector3(r.Next(-180, 180), r.Next(-180, 180), 3 * r.Next(-180, 180)), ForceMode.VelocityChange);
        }

        Singleton<EX_TimeManager>.Instance?.DelayedCall(0.5f, ShowWin);
    }

    /// <summary>Hides the fight's bars, hearts, the run interface and the skill icon.</summary>
    public void CloseHealthBar()
    {
        var gm = Gm;
        Hide(BossUI);
        Hide(PlayerHealthBar);
        Hide(gm?.PlayUI);
        gm?.pSkills?.CloseSkillIcon();
    }

    /// <summary>One flying gem, from a random point round the middle of the screen to the gem counter.</summary>
    public void GemMoveToText()
    {
        var delay = (float)Runtime.Random.NextDouble() * 0.15f;
        Singleton<EX_TimeManager>.Instance?.DelayedCall(delay, SpawnGem);
    }

    /// <summary>The gem reward's video was watched: three times the reward.</summary>
    public void GemRewardedComplete() => PayReward(3f);

    /// <summary>The gem reward declined (or its video failed): the reward once.</summary>
    public void GemNoThanks() => PayReward(1f);

    /// <summary>Offers the beaten boss's top.</summary>
    public void ShowClaimBossUI()
    {
        CancelPending();
        Show(BossClaimUI);
        Play(Gm?.BossFightClaimSound ?? AudioClipId.BossFightClaimSound);
        for (var i = 0; i < BossIconList.Count; i++)
        {
            SetShown(BossIconList[i], i == CurrentBossID);
        }

        Show(BossClaimRWButton);
        Singleton<EX_TimeManager>.Instance?.DelayedCall(NoThanksDelay, ShowBossNothanks, RewardedId);
    }

    /// <summary>
    /// The boss top's video was watched: the top is claimed, becomes current and the game goes back
    /// to its main screen without a reload; the unlock itself lands half a second later.
    /// </summary>
    public void BossClaimRewardedComplete()
    {
        CancelPending();
        FightStarted = false;
        FightFailed = false;
        FightCompleted = false;
        FightTryAgain = false;
        var gm = Gm;
        if (gm == null)
        {
            return;
        }

        Show(gm.ClickBlock);
        gm.CurrentGyrotopId = CurrentBossID;
        gm.CurrentGyrotopSelection = 1;
        var store = Runtime.Store;
        store.SetInt(SettingsKeys.GtSelection, 1);
        store.SetInt(SettingsKeys.CurrentId(1), CurrentBossID);

        var shop = gm.GyrotopSelectionSc;
        shop?.CloseGyrotops();
        if (shop != null)
        {
            shop.ShowingGyrotopID = CurrentBossID;
            shop.ShowingGyrotopSelectionID = 1;
        }

        var pb = gm.player != null ? gm.player.GetComponent<PlayerB>() : null;
        if (pb != null && (uint)CurrentBossID < (uint)pb.bossGyrotops.Count)
        {
            var rec = pb.bossGyrotops[CurrentBossID];
            Show(rec.GyrotopParent);
            if (rec.GyrotopList.Count > 0)
            {
                Show(rec.GyrotopList[0]);
            }
        }

        if (shop != null && (uint)CurrentBossID < (uint)shop.BossGyrotopMonsters.Count)
        {
            Show(shop.BossGyrotopMonsters[CurrentBossID]);
        }

        var selection = gm.BossFightSelectionSc;
        if (selection != null)
        {
            foreach (var ui in selection.MainUI)
            {
                Show(ui);
            }
        }

        if (shop != null)
        {
            // The upgrade buttons went away with the fight; the main screen has them again.
            Show(shop.IncrementalButtons);
            if (shop.LevelText != null)
            {
                shop.LevelText.Text = "Locked";
            }

            if (shop.GtSelectionSlider != null)
            {
                shop.GtSelectionSlider.Value = 1f;
            }

            shop.SetSkillText();
        }

        if (selection != null)
        {
            Hide(selection.BossFightUI);
            Hide(selection.BossFightArea);
        }

        if (shop != null)
        {
            if (shop.Stars.Count > 0 && shop.Stars[0] is { } star)
            {
                Hide(star.Transform.Parent?.GameObject);
            }

            Hide(shop.PlayButton);
            Hide(shop.UnlockButton);
            Hide(shop.UnlockCostText?.GameObject);
            Hide(shop.BossUnlockButton);
            shop.SetButtons();
        }

        gm.pSkills?.OpenSkillIcon();
        gm.pSkills?.OpenSkillText();
        Show(gm.SkillsParent);
        Show(gm.gemTextParent);
        Show(gm.ticketTextParent);
        Show(gm.PlayUI);
        var ui2 = Singleton<EX_UIManager>.Instance;
        if (ui2 != null && ui2.levelTxts.Count > 2)
        {
            Show(ui2.levelTxts[2]?.GameObject);
        }

        Show(gm.Tutorial);
        Hide(BossFightArea);
        Hide(BossClaimUI);
        Show(RunnerCamera);
        Singleton<EX_TimeManager>.Instance?.DelayedCall(0.5f, UnlockClaimedTop);
        gm.SetArenaNoticeImage();
        if (gm.Up100LvlButton != null && gm.Up100LvlButton.Transform.ChildCount > 0)
        {
            Show(gm.Up100LvlButton.Transform.GetChild(0).GameObject);
        }
    }

    /// <summary>The boss top declined (or its video failed): back to the runner.</summary>
    public void BossClaimNothanks()
    {
        CancelPending();
        Reload();
    }

    /// <summary>A first loss, on time or hearts: the second attempt is offered.</summary>
    public void ShowTryAgainUI() => Lose(false);

    /// <summary>A loss on the second attempt: the fight is over.</summary>
    public void ShowFailedUI() => Lose(true);

    /// <summary>The second attempt's video was watched: the fight starts again, the boss keeping its health.</summary>
    public void TryAgainRWCompleted()
    {
        CancelPending();
        FightTryAgain = true;
        foreach (var h in PlayerHeartList)
        {
            Show(h);
        }

        Hide(TryAgainUI);
        Show(Gm?.PlayUI);
        var follow = FightCameraFollow;
        if (follow != null)
        {
            follow.Enabled = true;
            if (PlayerStart != null)
            {
                follow.Transform.LocalPosition = PlayerStart.Position;
            }
        }

        Gm?.pSkills?.OpenSkillIcon();
        ClearRoad();
        StartFight();
    }

    /// <summary>The second attempt declined (or its video failed): back to the runner.</summary>
    public void TryAgainRWNothanks()
    {
        CancelPending();
        Reload();
    }

    /// <summary>The final-loss panel's button: back to the runner.</summary>
    public void FailBtn()
    {
        CancelPending();
        Reload();
    }

    // The follow component of the fight's camera, in the fight stage.
    private CameraFollow? FightCameraFollow => BossFightArea != null ? BossFightArea.GetComponentInChildren<CameraFollow>(true) : null;

    private void Lose(bool final)
    {
        CancelPending();
        if (FightCompleted || FightFailed)
        {
            return;
        }

        var follow = FightCameraFollow;
        if (follow != null)
        {
            follow.Enabled = false;
        }

        if (BossBody is { } bb)
        {
            bb.IsKinematic = true;
        }

        FightFailed = true;
        var body = PlayerBody;
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.UseGravity = true;
            body.Constraints = RigidbodyConstraints.None;
        }

        var fighter = Player != null ? Player.GetComponent<BossFightPlayer>() : null;
        if (fighter?.Trail != null)
        {
            Hide(fighter.Trail.GameObject);
        }

        if (Player != null)
        {
            Runtime.Animations.Kill(Player.Transform);
            Runtime.Animations.Kill(Player);
        }

        if (body != null)
        {
            var r = Runtime.Random;
            var force = new Vector3(r.Next(-3, 3), 3f, 0.5f + ((float)r.NextDouble() * 0.5f)) * 4f;
            body.AddForce(force, ForceMode.VelocityChange);
            float a = r.Next(-180, 180), b = r.Next(-180, 180), c = r.Next(-180, 180);
            var torque = final ? new Vector3(a, b, 10f * c) : new Vector3(a, b, c) * 10f;
            body.AddTorque(torque, ForceMode.VelocityChange);
        }

        Singleton<EX_TimeManager>.Instance?.DelayedCall(0.5f, final ? ShowFailPanel : ShowTryAgainPanel);
    }

    private void ShowWin()
    {
        CloseHealthBar();
        if (GemText != null)
        {
            GemText.Text = EX_GameManager.ReturnMoneyText(RewardGem);
        }

        Show(GemUI);
        Show(GemClaimRWButton);
        Play(Gm?.BossFightWinSound ?? AudioClipId.BossFightWinSound);
        Singleton<EX_TimeManager>.Instance?.DelayedCall(NoThanksDelay, ShowGemNothanks, RewardedId);
    }

    private void ShowGemNothanks()
    {
        if (BossBody is { } bb)
        {
            bb.IsKinematic = true;
        }

        Show(GemNothanksButton);
    }

    private void ShowBossNothanks() => Show(BossNothanksButton);

    private void ShowTryAgainPanel()
    {
        CloseHealthBar();
        Play(Gm?.BossFightFailSound ?? AudioClipId.BossFightFailSound);
        Show(TryAgainUI);
        Show(TryAgainRWButton);
        Singleton<EX_TimeManager>.Instance?.DelayedCall(NoThanksDelay, ShowTryAgainNothanks, RewardedId);
    }

    private void ShowTryAgainNothanks()
    {
        if (PlayerBody is { } pb)
        {
            pb.IsKinematic = true;
        }

        Show(TryAgainNothanksButton);
    }

    private void ShowFailPanel()
    {
        CloseHealthBar();
        Play(Gm?.BossFightFailSound ?? AudioClipId.BossFightFailSound);
        Show(FailUI);
        Singleton<EX_TimeManager>.Instance?.DelayedCall(1f, StopPlayer);
    }

    private void StopPlayer()
    {
        if (PlayerBody is { } pb)
        {
            pb.IsKinematic = true;
        }
    }

    private void PayReward(float factor)
    {
        CancelPending();
        if (rewardPaid)
        {
            // Both buttons go out with the first press; a second result of the same offer pays nothing.
            return;
        }

        rewardPaid = true;
        for (var i = 0; i < FlyingGemCount; i++)
        {
            GemMoveToText();
        }

        Show(Gm?.gemTextParent);
        Hide(GemClaimRWButton);
        Hide(GemNothanksButton);
        pendingFactor = factor;
        Singleton<EX_TimeManager>.Instance?.DelayedCall(2f, AddReward);
    }

    private void AddReward()
    {
        var gm = Gm;
        if (gm == null)
        {
            return;
        }

        gm.gemCount += RewardGem * pendingFactor;
        gm.SetGem();
        var pb = gm.player != null ? gm.player.GetComponent<PlayerB>() : null;
        var owned = pb != null && (uint)CurrentBossID < (uint)pb.bossGyrotops.Count && pb.bossGyrotops[CurrentBossID].Unlocked;
        if (owned)
        {
            Reload();
            return;
        }

        Hide(GemUI);
        ShowClaimBossUI();
    }

    private void UnlockClaimedTop() => Gm?.GyrotopSelectionSc?.UnlockShowingBossGyrotop();

    private void SpawnGem()
    {
        if (GemTemplate == null || CanvasT == null)
        {
            return;
        }

        var icon = GameObject.Instantiate(GemTemplate, CanvasT.Transform);
        icon.SetActive(true);
        var rect = UiRect.Of(icon);
        var w = (float)Runtime.Input.ScreenWidth;
        var h = (float)Runtime.Input.ScreenHeight;
        var r = Runtime.Random;
        var u = (((float)r.NextDouble() * 2f) - 1f) * 0.3f * w;
        var v = (((float)r.NextDouble() * 2f) - 1f) * 0.3f * h;
        rect.SetScreenPosition(new Vector2((0.5f * w) + u, (0.5f * h) + v));
        var t = icon.Transform;
        t.ScaleBy(0.2f, 0.25f);
        t.ScaleTo(0.01f, 0.25f).SetDelay(1.25f);
        var target = GemMoveToPos != null ? GemMoveToPos.ScreenPosition : rect.ScreenPosition;
        var flight = new GemFlight(this, icon);
        Runtime.Animations.To(rect, GetScreen, SetScreen, target, 0.5f).SetDelay(1f).OnComplete(flight.Arrive);
    }

    private void PulseGemCounter()
    {
        var counter = Gm?.gemTextParent;
        if (counter == null)
        {
            return;
        }

        counter.Transform.CompleteAnimations();
        counter.Transform.ScaleBy(0.1f, 0.15f).SetLoops(2, LoopType.Yoyo);
    }

    private void CancelPending() => Singleton<EX_TimeManager>.Instance?.Cancel(RewardedId);

    private void Reload() => Singleton<EX_UIManager>.Instance?.ReplayButton();

    private void Play(AudioClipId clip)
    {
        var source = Gm?.audioSource;
        if (source != null)
        {
            source.Pitch = 1f;
            source.PlayOneShot(clip);
        }
    }

    private static Vector2 GetScreen(object rect) => ((UiRect)rect).ScreenPosition;

    private static void SetScreen(object rect, Vector2 p) => ((UiRect)rect).SetScreenPosition(p);

    private bool rewardPaid;

    private float pendingFactor = 1f;

    private sealed class GemFlight(BossFightManager owner, GameObject icon)
    {
        public void Arrive()
        {
            owner.PulseGemCounter();
            if (icon != null)
            {
                GameObject.Destroy(icon);
            }
        }
    }
}
