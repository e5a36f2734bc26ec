using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Rendering;
using Gyrotops.Game.Core;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Progression;

/// <summary>
/// The top offer at the end of a level played with a road offer's top: keep it for a video, or
/// decline and see a shop page that offers it once more (declining marks it, so the shop shows
/// its rewarded unlock button). A kept top is owned and becomes the current common top. Every
/// path goes on to the global skill offer or the claim.
/// </summary>
public sealed partial class FinishClaim
{
    /// <summary>Seconds from a granted keep-it video to the claimed label.</summary>
    public const float KeptLabelDelay = 0.5f;

    /// <summary>Seconds the claimed label shows before the sequence goes on.</summary>
    public const float ClaimedSeconds = 1.5f;

    /// <summary>Seconds from a granted shop video to the claimed label.</summary>
    public const float ShopLabelDelay = 0.3f;

    /// <summary>The keep-it screen.</summary>
    public GameObject? OfferUI;

    /// <summary>Its rewarded button.</summary>
    public GameObject? OfferClaimBtn;

    /// <summary>Its decline, shown after "noThanksInterval" seconds.</summary>
    public GameObject? OfferNothanksButton;

    /// <summary>The top shown on the keep-it screen, entry id − 1 for top id; entry 0's parent is the display stand.</summary>
    public List<GameObject?> OfferSpinnerList = [];

    /// <summary>The label shown once the top is kept.</summary>
    public GameObject? OfferClaimedText;

    /// <summary>The shop page's 3D part.</summary>
    public GameObject? OfferShop;

    /// <summary>The shop page's UI; its first child is hidden on a claim.</summary>
    public GameObject? OfferShopUI;

    /// <summary>The shop page's rewarded unlock button.</summary>
    public GameObject? OfferShopFakeRWBtn;

    /// <summary>The top on the shop page, entry id − 1; entry 0's parent is the group's holder.</summary>
    public List<GameObject?> OfferShopGyrotops = [];

    /// <summary>The top's creature on the shop page, entry id − 1; entry 0's parent is the group's holder.</summary>
    public List<GameObject?> OfferShopMonsters = [];

    /// <summary>The shop page's way on without the top, shown after "noThanksInterval" seconds.</summary>
    public GameObject? OfferShopContinueBtn;

    /// <summary>The label shown on the shop page once the top is claimed.</summary>
    public GameObject? OfferShopClaimedText;

    /// <summary>The camera of the shop page (shaken on a claim); the main camera when unset.</summary>
    public Transform? OfferShopCamera;

    private OfferPhase offerPhase;
    private int offerId;

    /// <summary>Where the top offer stands.</summary>
    public OfferPhase OfferState => offerPhase;

    /// <summary>The offered top this level, or 0 when there was none.</summary>
    public int OfferedTopId => offerId;

    /// <summary>Whether the offered top was kept (on either screen); null when no top was offered.</summary>
    public bool? OfferTopKept => offerPhase switch
    {
        OfferPhase.None => null,
        OfferPhase.Keeping or OfferPhase.Kept or OfferPhase.ShopClaiming or OfferPhase.ShopClaimed => true,
        OfferPhase.Left => false,
        _ => null,
    };

    /// <summary>
    /// The end-of-level sequence's start (the controller calls it after the finish): the keep-it
    /// screen on a level played with a road offer's top, otherwise straight to the skill offer
    /// or the claim.
    /// </summary>
    public void OfferSpinnerUI()
    {
        var gm = Gm;
        if (gm == null || !gm.OfferLevel || offerPhase != OfferPhase.None || gm.CurrentGyrotopId < 1)
        {
            SkillIncrementalUI();
            return;
        }

        offerId = gm.CurrentGyrotopId;
        offerPhase = OfferPhase.KeepIt;
        Show(OfferUI);
        Show(OfferClaimBtn);
        Hide(OfferNothanksButton);
        Hide(OfferClaimedText);
        var model = Entry(OfferSpinnerList, offerId);
        if (model != null)
        {
            Show(model.Transform.Parent?.GameObject);
            Show(model);
        }

        Hide(gm.PlayUI);
        Hide(gm.FinCompleteReward);
        StartOfferNoThanks();
    }

    /// <summary>The keep-it video was watched: the top is owned and current, then on.</summary>
    public void OfferSpinnerRwComplete()
    {
        if (offerPhase != OfferPhase.KeepIt)
        {
            return;
        }

        offerPhase = OfferPhase.Keeping;
        Hide(OfferClaimBtn);
        Hide(OfferNothanksButton);
        Runtime.Timers.Cancel(NoThanksIntervalId);
        Runtime.Timers.After(KeptLabelDelay, static o => ((FinishClaim)o).KeptLabel(), this, owner: this);
    }

    /// <summary>The keep-it offer was declined (or its video did not come): the shop page offers the top once more.</summary>
    public void OfferSpinnerRwNothanks()
    {
        if (offerPhase != OfferPhase.KeepIt)
        {
            return;
        }

        offerPhase = OfferPhase.Shop;
        Runtime.Timers.Cancel(NoThanksIntervalId);
        HideKeepIt();
        Show(OfferShop);
        Show(OfferShopUI);
        if (OfferShopFakeRWBtn != null)
        {
            OfferShopFakeRWBtn.SetActive(true);
            var t = OfferShopFakeRWBtn.Transform;
            t.LocalScale = new System.Numerics.Vector3(0.01f);
            t.ScaleTo(1f, 0.25f);
        }

        Hide(OfferShopContinueBtn);
        Hide(OfferShopClaimedText);
        ShowWithHolder(OfferShopGyrotops);
        ShowWithHolder(OfferShopMonsters);
        Runtime.Store.SetInt(SettingsKeys.SpinnerOffered(offerId), 1);
        StartOfferNoThanks();
    }

    /// <summary>The shop page's video was watched: the top jumps onto its stand, owned and current, then on.</summary>
    public void OfferSpinnerShopRwComplete()
    {
        if (offerPhase != OfferPhase.Shop)
        {
            return;
        }

        offerPhase = OfferPhase.ShopClaiming;
        Runtime.Timers.Cancel(NoThanksIntervalId);
        Hide(OfferShopContinueBtn);
        Hide(OfferShopFakeRWBtn);
        if (OfferShopUI != null && OfferShopUI.Transform.ChildCount > 0)
        {
            OfferShopUI.Transform.GetChild(0).GameObject.SetActive(false);
        }

        var top = Entry(OfferShopGyrotops, offerId);
        if (top != null)
        {
            var t = top.Transform;
            t.ScaleBy(0.2f, 0.15f).SetLoops(2, LoopType.Yoyo);
            var jump = t.LocalJumpTo(Transform.LocalPosition, 0.75f, 1, 0.4f);
            if (Gm?.LevelUpEase is { } ease)
            {
                jump.SetEase(ease);
            }
        }

        Own();
        Runtime.Timers.After(ShopLabelDelay, static o => ((FinishClaim)o).ShopClaimedLabel(), this, owner: this);
    }

    /// <summary>The shop page is left without the top (its continue button, or its video did not come).</summary>
    public void OfferShopContinue()
    {
        if (offerPhase != OfferPhase.Shop)
        {
            return;
        }

        offerPhase = OfferPhase.Left;
        Runtime.Timers.Cancel(NoThanksIntervalId);
        HideShop();
        SkillIncrementalUI();
    }

    // ----- Inside ---------------------------------------------------------------------------

    private void StartOfferNoThanks()
    {
        var seconds = new TuningReader(Runtime.Store, Dp).NoThanksInterval;
        Runtime.Timers.After(seconds, static o => ((FinishClaim)o).ShowOfferDecline(), this, NoThanksIntervalId, owner: this);
    }

    private void ShowOfferDecline()
    {
        if (offerPhase == OfferPhase.KeepIt)
        {
            Show(OfferNothanksButton);
        }
        else if (offerPhase == OfferPhase.Shop)
        {
            Show(OfferShopContinueBtn);
        }
    }

    private void KeptLabel()
    {
        Punch(OfferClaimedText);
        Own();
        Runtime.Timers.After(0.15f, static o => ((FinishClaim)o).ShakeStand(), this, owner: this);
        Runtime.Timers.After(ClaimedSeconds, static o => ((FinishClaim)o).AfterKept(), this, owner: this);
    }

    private void ShakeStand()
    {
        Gm?.CameraShake(0.2f);
        var model = Entry(OfferSpinnerList, offerId);
        var stand = model != null ? model.Transform.Parent : null;
        stand?.ShakeRotation(2f, 0.15f, 40, 90f, fadeOut: true);
    }

    private void AfterKept()
    {
        offerPhase = OfferPhase.Kept;
        HideKeepIt();
        SkillIncrementalUI();
    }

    private void ShopClaimedLabel()
    {
        Punch(OfferShopClaimedText);
        Runtime.Timers.After(0.15f, static o => ((FinishClaim)o).ShakeShopCamera(), this, owner: this);
        Runtime.Timers.After(ClaimedSeconds, static o => ((FinishClaim)o).AfterShopClaim(), this, owner: this);
    }

    private void ShakeShopCamera()
    {
        var cam = OfferShopCamera ?? Camera.MainOf(Runtime)?.Transform;
        cam?.ShakePosition(0.025f, 0.25f, 40, 90f, fadeOut: true);
    }

    private void AfterShopClaim()
    {
        offerPhase = OfferPhase.ShopClaimed;
        HideShop();
        SkillIncrementalUI();
    }

    // The offered top is owned and the current common top; the stored selection stays as it was.
    private void Own()
    {
        var s = Gm?.CurrentGyrotopSelection ?? 0;
        Runtime.Store.SetInt(SettingsKeys.Unlocked(s, offerId), 1);
        Runtime.Store.SetInt(SettingsKeys.CurrentId(s), offerId);
    }

    private static void Punch(GameObject? label)
    {
        if (label == null)
        {
            return;
        }

        label.SetActive(true);
        label.Transform.ScaleBy(0.2f, 0.15f).SetLoops(2, LoopType.Yoyo);
    }

    private void HideKeepIt()
    {
        Hide(OfferUI);
        var model = Entry(OfferSpinnerList, offerId);
        if (model != null)
        {
            Hide(model);
            Hide(model.Transform.Parent?.GameObject);
        }
    }

    private void HideShop()
    {
        Hide(OfferShop);
        Hide(OfferShopUI);
        HideHolder(OfferShopGyrotops);
        HideHolder(OfferShopMonsters);
    }

    private void ShowWithHolder(List<GameObject?> list)
    {
        if (list.Count > 0 && list[0] is { } first && first != null)
        {
            Show(first.Transform.Parent?.GameObject);
        }

        for (var i = 0; i < list.Count; i++)
        {
            SetShown(list[i], i == offerId - 1);
        }
    }

    private static void HideHolder(List<GameObject?> list)
    {
        if (list.Count > 0 && list[0] is { } first && first != null)
        {
            Hide(first.Transform.Parent?.GameObject);
        }
    }

    private static GameObject? Entry(List<GameObject?> list, int id) =>
        (uint)(id - 1) < (uint)list.Count ? list[id - 1] : null;
}

/// <summary>Where the end-of-level top offer stands.</summary>
public enum OfferPhase
{
    /// <summary>No top offered this level.</summary>
    None,

    /// <summary>The keep-it screen is open.</summary>
    KeepIt,

    /// <summary>The keep-it video was watched; the claimed label shows.</summary>
    Keeping,

    /// <summary>Kept on the keep-it screen.</summary>
    Kept,

    /// <summary>The shop page is open.</summary>
    Shop,

    /// <summary>The shop page's video was watched; the claimed label shows.</summary>
    ShopClaiming,

    /// <summary>Claimed on the shop page.</summary>
    ShopClaimed,

    /// <summary>Left the shop page without the top.</summary>
    Left,
}
