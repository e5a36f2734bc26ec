namespace Gyrotops.Game.Core;

// Every rewarded offer of the game: its button asks for a video of its kind; a video watched to
// the end calls the kind's complete operation, a failed or skipped one its failed operation; the
// no-thanks buttons call the failed path directly. The owners are reached through the game
// controller's fields.
public sealed partial class EX_UIManager
{
    // ----- Finish multiplier claim ---------------------------------------------------------------

    /// <summary>The claim's needle stops, then a video is asked for.</summary>
    public void FinishMultiplierRWButton()
    {
        StopFinishClaim();
        ShowRewardedAD(Buttons.finishMultRw);
    }

    public void FinishMultiplierRWComplete() => Game?.finClaim?.ClaimBtnComplete();

    public void FinishMultiplierRWFailed()
    {
        StopFinishClaim();
        Game?.finClaim?.NoThankBtn();
    }

    public void FinishMultiplierRWNothanksButton() => FinishMultiplierRWFailed();

    // ----- Start-level upgrade -------------------------------------------------------------------

    /// <summary>Asks for a video for this offer.</summary>
    public void StartLevelIncrementalRWButton() => ShowRewardedAD(Buttons.startLevelIncRw);

    public void StartLevelIncrementalRWComplete() => Game?.IncrementalsSc?.StartLevelRewarded();

    public void StartLevelIncrementalRWFailed()
    {
    }

    // ----- Income upgrade ------------------------------------------------------------------------

    /// <summary>Asks for a video for this offer.</summary>
    public void IncomeIncrementalRWButton() => ShowRewardedAD(Buttons.incomeIncRw);

    public void IncomeIncrementalRWComplete() => Game?.IncrementalsSc?.IncomeRewarded();

    public void IncomeIncrementalRWFailed()
    {
    }

    // ----- Portal gem claim ----------------------------------------------------------------------

    /// <summary>Asks for a video for this offer.</summary>
    public void PortalGemClaimRWButton() => ShowRewardedAD(Buttons.portalGemClaimRw);

    public void PortalGemClaimRWComplete() => Game?.PortalClaimSc?.GemClaimBtnComplete();

    public void PortalGemClaimRWFailed() => Game?.PortalClaimSc?.GemNoThanksBtn();

    public void PortalGemClaimRWNothanksButton() => PortalGemClaimRWFailed();

    // ----- Portal ticket claim -------------------------------------------------------------------

    /// <summary>Asks for a video for this offer.</summary>
    public void PortalTicketClaimRWButton() => ShowRewardedAD(Buttons.portalTicketClaimRw);

    public void PortalTicketClaimRWComplete() => Game?.PortalClaimSc?.TicketClaimBtnComplete();

    public void PortalTicketClaimRWFailed() => Game?.PortalClaimSc?.TicketNoThanksBtn();

    public void PortalTicketClaimRWNothanksButton() => PortalTicketClaimRWFailed();

    // ----- Boss-fight gem claim ------------------------------------------------------------------

    /// <summary>Asks for a video for this offer.</summary>
    public void BossFightGemClaimRWButton() => ShowRewardedAD(Buttons.bossGemClaimRw);

    public void BossFightGemClaimRWComplete() => Game?.BossFightManagerSc?.GemRewardedComplete();

    public void BossFightGemClaimRWFailed() => Game?.BossFightManagerSc?.GemNoThanks();

    public void BossFightGemClaimRWNothanks() => BossFightGemClaimRWFailed();

    // ----- Boss claim ----------------------------------------------------------------------------

    /// <summary>Asks for a video for this offer.</summary>
    public void BossFightBossClaimRWButton() => ShowRewardedAD(Buttons.bossClaimRw);

    public void BossFightBossClaimRWComplete() => Game?.BossFightManagerSc?.BossClaimRewardedComplete();

    public void BossFightBossClaimRWFailed() => Game?.BossFightManagerSc?.BossClaimNothanks();

    public void BossFightBossClaimRWNothanks() => BossFightBossClaimRWFailed();

    // ----- Boss try again ------------------------------------------------------------------------

    /// <summary>Asks for a video for this offer.</summary>
    public void BossFightTryAgainRWButton() => ShowRewardedAD(Buttons.bossTryAgainRw);

    public void BossFightTryAgainRWComplete() => Game?.BossFightManagerSc?.TryAgainRWCompleted();

    public void BossFightTryAgainRWFailed() => Game?.BossFightManagerSc?.TryAgainRWNothanks();

    public void BossFightTryAgainRWNothanks() => BossFightTryAgainRWFailed();

    // ----- Shop boss top -------------------------------------------------------------------------

    /// <summary>Asks for a video for this offer.</summary>
    public void ShopBossClaimRWButton() => ShowRewardedAD(Buttons.shopBossClaimRw);

    public void ShopBossClaimRWComplete() => Game?.GyrotopSelectionSc?.UnlockShowingBossGyrotop();

    public void ShopBossClaimRWFailed()
    {
    }

    // ----- Chest ---------------------------------------------------------------------------------

    /// <summary>Asks for a video for this offer.</summary>
    public void ChestRWButton() => ShowRewardedAD(Buttons.chestRewardRW);

    public void ChestRWComplete() => Game?.ChestRWComplete();

    public void ChestRWFailed() => Game?.ChestRWNothanks();

    public void ChestRWNothanksButton() => ChestRWFailed();

    // ----- Up 100 levels -------------------------------------------------------------------------

    /// <summary>Asks for a video for this offer.</summary>
    public void Up100LvRWButton() => ShowRewardedAD(Buttons.up100LvRW);

    public void Up100LvRWComplete() => Game?.IncrementalsSc?.Up100LwRewarded();

    public void Up100LvRWFailed()
    {
    }

    // ----- Portal enter --------------------------------------------------------------------------

    /// <summary>Asks for a video for this offer.</summary>
    public void PortalEnterRWButton() => ShowRewardedAD(Buttons.portalEnterRW);

    public void PortalEnterRWComplete() => Game?.PortalClaimSc?.PortalEnterComplete();

    public void PortalEnterRWFailed() => Game?.PortalClaimSc?.PortalEnterNothanks();

    public void PortalEnterRWNothanksButton() => PortalEnterRWFailed();

    // ----- Top offer spinner ---------------------------------------------------------------------

    /// <summary>Asks for a video for this offer.</summary>
    public void OfferSpinnerRWButton() => ShowRewardedAD(Buttons.offerSpinnerRW);

    public void OfferSpinnerRWComplete() => Game?.finClaim?.OfferSpinnerRwComplete();

    public void OfferSpinnerRWFailed() => Game?.finClaim?.OfferSpinnerRwNothanks();

    public void OfferSpinnerRWNothanksButton() => OfferSpinnerRWFailed();

    // ----- Top offer shop claim ------------------------------------------------------------------

    /// <summary>Asks for a video for this offer.</summary>
    public void OfferFakeShopClaimRWButton() => ShowRewardedAD(Buttons.offerFakeShopClaimRW);

    public void OfferFakeShopClaimRWComplete() => Game?.finClaim?.OfferSpinnerShopRwComplete();

    public void OfferFakeShopClaimRWFailed() => Game?.finClaim?.OfferShopContinue();

    // ----- Shop common top claim -----------------------------------------------------------------

    /// <summary>Asks for a video for this offer.</summary>
    public void CommonSpinnerShopClaimRWButton() => ShowRewardedAD(Buttons.commonSpinnerShopClaimRW);

    public void CommonSpinnerShopClaimRWComplete() => Game?.GyrotopSelectionSc?.CommonClaimRW();

    public void CommonSpinnerShopClaimRWFailed()
    {
    }

    // ----- Level offer ---------------------------------------------------------------------------

    /// <summary>Asks for a video for this offer.</summary>
    public void LevelOfferRWButton() => ShowRewardedAD(Buttons.levelOfferClaimRW);

    public void LevelOfferRWComplete() => Game?.LevelOfferPopUpComplete();

    public void LevelOfferRWFailed() => Game?.LevelOfferPopUpNoThanks();

    public void LevelOfferRWNothanksButton() => LevelOfferRWFailed();

    // ----- God mode ------------------------------------------------------------------------------

    /// <summary>With a video ready, the top holds still while it plays; with none, nothing happens.</summary>
    public void GodModeRWButton()
    {
        var ads = Ads;
        if (ads is null || !ads.IsRewardedAvailable)
        {
            return;
        }

        HoldPlayer(true);
        ShowRewardedAD(Buttons.godModeRW);
    }

    public void GodModeRWComplete()
    {
        HoldPlayer(false);
        Game?.GodModeRwComplete();
    }

    public void GodModeRWFailed()
    {
        HoldPlayer(false);
        Game?.GodModeRwFailed();
    }

    // ----- Global skill pick ---------------------------------------------------------------------

    /// <summary>Asks for a video for this offer.</summary>
    public void GlobalSkillIncrementalRWButton() => ShowRewardedAD(Buttons.globalIncRw);

    public void GlobalSkillIncrementalRWComplete() => Game?.GlobalSkillsManagerSc?.GlobalIncRWComplete();

    public void GlobalSkillIncrementalRWFailed() => Game?.GlobalSkillsManagerSc?.GlobalIncRWNothanks();

    public void GlobalSkillIncrementalRWNothanksButton() => GlobalSkillIncrementalRWFailed();

    // ----- Arena gem claim -----------------------------------------------------------------------

    /// <summary>Asks for a video for this offer.</summary>
    public void ArenaGemClaimRWButton() => ShowRewardedAD(Buttons.arenaGemClaimRw);

    public void ArenaGemClaimRWComplete() => Game?.ArenaManagerSc?.GemClaimCompleted();

    public void ArenaGemClaimRWFailed() => Game?.ArenaManagerSc?.GemClaimNoThanks();

    public void ArenaGemClaimRWNothanksButton() => ArenaGemClaimRWFailed();

    /// <summary>A video of this kind was watched to the end.</summary>
    public void RouteComplete(Buttons kind)
    {
        switch (kind)
        {
            case Buttons.finishMultRw:
                FinishMultiplierRWComplete();
                break;
            case Buttons.startLevelIncRw:
                StartLevelIncrementalRWComplete();
                break;
            case Buttons.incomeIncRw:
                IncomeIncrementalRWComplete();
                break;
            case Buttons.portalGemClaimRw:
                PortalGemClaimRWComplete();
                break;
            case Buttons.portalTicketClaimRw:
                PortalTicketClaimRWComplete();
                break;
            case Buttons.bossGemClaimRw:
                BossFightGemClaimRWComplete();
                break;
            case Buttons.bossClaimRw:
                BossFightBossClaimRWComplete();
                break;
            case Buttons.bossTryAgainRw:
                BossFightTryAgainRWComplete();
                break;
            case Buttons.shopBossClaimRw:
                ShopBossClaimRWComplete();
                break;
            case Buttons.chestRewardRW:
                ChestRWComplete();
                break;
            case Buttons.up100LvRW:
                Up100LvRWComplete();
                break;
            case Buttons.portalEnterRW:
                PortalEnterRWComplete();
                break;
            case Buttons.offerSpinnerRW:
                OfferSpinnerRWComplete();
                break;
            case Buttons.offerFakeShopClaimRW:
                OfferFakeShopClaimRWComplete();
                break;
            case Buttons.commonSpinnerShopClaimRW:
                CommonSpinnerShopClaimRWComplete();
                break;
            case Buttons.levelOfferClaimRW:
                LevelOfferRWComplete();
                break;
            case Buttons.godModeRW:
                GodModeRWComplete();
                break;
            case Buttons.globalIncRw:
                GlobalSkillIncrementalRWComplete();
                break;
            case Buttons.arenaGemClaimRw:
                ArenaGemClaimRWComplete();
                break;
            default:
                break;
        }
    }

    /// <summary>A video of this kind failed or was skipped.</summary>
    public void RouteFailed(Buttons kind)
    {
        switch (kind)
        {
            case Buttons.finishMultRw:
                FinishMultiplierRWFailed();
                break;
            case Buttons.startLevelIncRw:
                StartLevelIncrementalRWFailed();
                break;
            case Buttons.incomeIncRw:
                IncomeIncrementalRWFailed();
                break;
            case Buttons.portalGemClaimRw:
                PortalGemClaimRWFailed();
                break;
            case Buttons.portalTicketClaimRw:
                PortalTicketClaimRWFailed();
                break;
            case Buttons.bossGemClaimRw:
                BossFightGemClaimRWFailed();
                break;
            case Buttons.bossClaimRw:
                BossFightBossClaimRWFailed();
                break;
            case Buttons.bossTryAgainRw:
                BossFightTryAgainRWFailed();
                break;
            case Buttons.shopBossClaimRw:
                ShopBossClaimRWFailed();
                break;
            case Buttons.chestRewardRW:
                ChestRWFailed();
                break;
            case Buttons.up100LvRW:
                Up100LvRWFailed();
                break;
            case Buttons.portalEnterRW:
                PortalEnterRWFailed();
                break;
            case Buttons.offerSpinnerRW:
                OfferSpinnerRWFailed();
                break;
            case Buttons.offerFakeShopClaimRW:
                OfferFakeShopClaimRWFailed();
                break;
            case Buttons.commonSpinnerShopClaimRW:
                CommonSpinnerShopClaimRWFailed();
                break;
            case Buttons.levelOfferClaimRW:
                LevelOfferRWFailed();
                break;
            case Buttons.godModeRW:
                GodModeRWFailed();
                break;
            case Buttons.globalIncRw:
                GlobalSkillIncrementalRWFailed();
                break;
            case Buttons.arenaGemClaimRw:
                ArenaGemClaimRWFailed();
                break;
            default:
                break;
        }
    }

    // The finish claim's needle and hanging top stop before its rewarded or declined claim.
    private void StopFinishClaim()
    {
        Runtime.Animations.Kill("FinClaim");
        Game?.finClaim?.StopGyrotop();
    }
}
