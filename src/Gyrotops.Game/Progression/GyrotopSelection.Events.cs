using Gyrotops.Game.Services;

namespace Gyrotops.Game.Progression;

// Analytics of the shop: each of its buttons calls its report when pressed.
public sealed partial class GyrotopSelection
{
    /// <summary>SelectionBtn: the shop switched between common and boss tops ("btn_SwtBtn").</summary>
    public void ReportSelectionBtn() => AnalyticsEvents.Send(Runtime, AnalyticsEvents.ShopSwitch);

    /// <summary>SelectNextGyrotop: browsed right ("btn_RightBtnClick").</summary>
    public void ReportSelectNextGyrotop() => AnalyticsEvents.Send(Runtime, AnalyticsEvents.ShopRight);

    /// <summary>SelectPrevGyrotop: browsed left ("btn_LeftBtnClick").</summary>
    public void ReportSelectPrevGyrotop() => AnalyticsEvents.Send(Runtime, AnalyticsEvents.ShopLeft);

    /// <summary>BuyGyrotop: buy pressed ("btn_UnlockGt").</summary>
    public void ReportBuyGyrotop() => AnalyticsEvents.Send(Runtime, AnalyticsEvents.ShopUnlock);
}
