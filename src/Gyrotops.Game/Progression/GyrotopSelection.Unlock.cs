using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Services;
using Gyrotops.Game.Core;
using Gyrotops.Game.Runner;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Progression;

// Buying and claiming: the unlock show (the model brightens, the figure strikes, the top hops)
// and the commit at the hop's end, about 0.4 s after the press, under the input blocker.
public sealed partial class GyrotopSelection
{
    /// <summary>Seconds the input blocker stays up after a buy or claim.</summary>
    public const float ClickBlockSeconds = 0.5f;

    private UnlockKind pendingKind;
    private int pendingSelection;
    private int pendingId;

    private enum UnlockKind
    {
        None,
        Buy,
        Claim,
        Boss,
    }

    /// <summary>True from a buy or claim press until its commit.</summary>
    public bool UnlockPending => pendingKind != UnlockKind.None;

    /// <summary>The buy button: buys the shown common top with gems, or shakes the grey button when they do not reach.</summary>
    public void BuyGyrotop()
    {
        var gm = Gm;
        if (gm == null)
        {
            return;
        }

        ReportBuyGyrotop();
        if (!LockedCommonShown(out var record) || UnlockPending)
        {
            return;
        }

        if (!Priceable(record.UnlockCost) || record.UnlockCost > gm.gemCount)
        {
            ShakeGrey();
            return;
        }

        PlayButtonSound(gm);
        Runtime.Services.Get<IHaptics>()?.Play(HapticKind.RigidImpact);
        BeginUnlock(gm, UnlockKind.Buy, 0, ShowingGyrotopID);

        var store = Runtime.Store;
        if (Tuning.ShowShopTutorial == 1 && store.GetInt(SettingsKeys.ShopTutorial, 0) == 0 && gm.Shop_BuyTutorialUI != null)
        {
            Hide(gm.Shop_BuyTutorialUI);
            store.SetInt(SettingsKeys.ShopTutorial, 1);
        }
    }

    /// <summary>The rewarded claim of the shown (offered) common top was granted: it is unlocked for free.</summary>
    public void CommonClaimRW()
    {
        var gm = Gm;
        if (gm == null || !LockedCommonShown(out _) || UnlockPending)
        {
            return;
        }

        PlayButtonSound(gm);
        Runtime.Services.Get<IHaptics>()?.Play(HapticKind.RigidImpact);
        BeginUnlock(gm, UnlockKind.Claim, 0, ShowingGyrotopID);
    }

    /// <summary>Claims the shown boss top (its ad was watched, its fight was won, or the Z key): it becomes the current top.</summary>
    public void UnlockShowingBossGyrotop()
    {
        var gm = Gm;
        if (gm == null || UnlockPending)
        {
            return;
        }

        if (!ShowsBoss || Player?.Record(1, ShowingGyrotopID) is null)
        {
            Runtime.Log.Info("bossbuy: no boss top shown");
            return;
        }

        Runtime.Log.Info("bossbuy");
        Runtime.Store.SetInt(SettingsKeys.GtSelection, 1);
        gm.CurrentGyrotopSelection = 1;
        BeginUnlock(gm, UnlockKind.Boss, 1, ShowingGyrotopID);
    }

    private bool LockedCommonShown(out PlayerB.Gyrotops record)
    {
        record = null!;
        if (ShowsBoss || Player?.Record(0, ShowingGyrotopID) is not PlayerB.Gyrotops r || IsOwned(0, ShowingGyrotopID, r))
        {
            return false;
        }

        record = r;
        return true;
    }

    private void ShakeGrey()
    {
        var target = UnlockGrayButton ?? UnlockButton;
        if (target == null)
        {
            return;
        }

        var t = target.Transform;
        t.CompleteAnimations();
        t.ShakeRotation(0.15f, new Vector3(0f, 0f, 10f), 40, 90f, fadeOut: true);
    }

    private void BeginUnlock(EX_GameManager gm, UnlockKind kind, int selection, int id)
    {
        pendingKind = kind;
        pendingSelection = selection;
        pendingId = id;
        Runtime.Animations.Complete(EX_GameManager.UpId);
        Runtime.Timers.After(0.3f, static o => ((GyrotopSelection)o).BrightenShown(), this, owner: this);
        HopPlayer(gm, 0.4f, static o => ((GyrotopSelection)o).Commit());
        Show(gm.ClickBlock);
        Runtime.Timers.After(ClickBlockSeconds, static o => ((GyrotopSelection)o).HideClickBlock(), this, owner: this);
    }

    // The shown model fades from dark to white; the figure takes its own colours and strikes.
    private void BrightenShown()
    {
        // The top of the last unlock (its commit may already have run if its hop was completed early).
        var selection = pendingSelection;
        var id = pendingId;
        var record = Player?.Record(selection, id);
        if (record is not null)
        {
            foreach (var m in ModelMaterials(record))
            {
                Runtime.Animations.To(m, GetMaterialColor, SetMaterialColor, Color.White, 0.5f);
            }
        }

        var figure = Figure(selection, id);
        if (figure == null)
        {
            return;
        }

        var materials = selection == 1 ? BossMonsterUnlockedMaterial : monsterUnlockedMaterial;
        if ((uint)id < (uint)materials.Count && materials[id] is { } unlocked)
        {
            Visuals.CreatureFactory.SetMaterial(figure, unlocked);
        }

        figure.GetComponent<Animator>()?.SetTrigger("Attack");
    }

    private void HideClickBlock() => Hide(Gm?.ClickBlock);

    private void Commit()
    {
        var kind = pendingKind;
        var s = pendingSelection;
        var id = pendingId;
        pendingKind = UnlockKind.None;
        var gm = Gm;
        var pb = Player;
        var record = pb?.Record(s, id);
        if (kind == UnlockKind.None || gm == null || pb == null || record is null)
        {
            return;
        }

        gm.CameraShake(0.2f);
        if (pb.SpinTransform is { } spin)
        {
            spin.RotateBy(new Vector3(0f, 360f, 0f), 0.25f).SetLoops(4, LoopType.Incremental).SetEase(Ease.Linear).SetId(EX_GameManager.UpId);
        }

        var store = Runtime.Store;
        record.Unlocked = true;
        store.SetInt(SettingsKeys.Unlocked(s, id), 1);
        if (kind == UnlockKind.Buy && record is PlayerB.Gyrotops common)
        {
            gm.gemCount -= common.UnlockCost;
            gm.SetGem();
            store.SetFloat(SettingsKeys.GemCount, gm.gemCount);
        }

        gm.CurrentGyrotopId = id;
        store.SetInt(SettingsKeys.CurrentId(s), id);
        gm.playerLevel = store.GetInt(SettingsKeys.TopLevel(s, id), 0);
        gm.incomeMultiplier = store.GetFloat(SettingsKeys.IncomeM, 1f);
        IncrementalsSc?.SetSavedValues();
        gm.SetGyrotop();
        SetButtons();
    }
}
