using System.Numerics;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Progression;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.Progression;

/// <summary>In every state of the shop, its controls stay on screen and clear of each other and of the screen's other buttons.</summary>
public sealed class ShopLayoutTests
{
    private static readonly string[] Controls =
    [
        ShopUiNames.StartLevelUpgrade, ShopUiNames.IncomeUpgrade, ShopUiNames.RightArrow, ShopUiNames.LeftArrow,
        ShopUiNames.SelectionSwitch, ShopUiNames.StarBar, ShopUiNames.EvolveBadge, ShopUiNames.ClaimAdButton,
        ShopUiNames.BuyButton, ShopUiNames.BuyGreyButton, ShopUiNames.BossLockedButton, ShopUiNames.BossClaimAdButton,
        "TapToStart", "Up100LvlButton", "ArenaBtn", "GemCounter", "TicketCounter", "SoundButton", "HapticButton", "QuokkaSettingsBtn",
    ];

    public static TheoryData<string, int, int> States => new()
    {
        { "owned common top", 0, 0 },
        { "locked common top, offered", 0, 2 },
        { "locked boss top", 1, 0 },
        { "locked beaten boss's top", 1, 1 },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void The_controls_stay_on_screen_and_apart(string state, int selection, int id)
    {
        var store = ShopScene.WithGems(1e6f);
        store.SetInt(SettingsKeys.SpinnerOffered(2), 1);
        store.SetInt(SettingsKeys.BossDefeated(1), 1);
        store.SetInt(SettingsKeys.TapToStartTutorial, 1);
        using var game = new ShopScene(store);
        if (selection == 1)
        {
            game.PressShown(ShopUiNames.SelectionSwitch);
            game.Seconds(0.3f);
        }

        for (var i = 0; i < id; i++)
        {
            game.PressShown(ShopUiNames.RightArrow);
            game.Seconds(0.3f);
        }

        var shown = new List<(string Name, Vector2 Min, Vector2 Max)>();
        foreach (var name in Controls)
        {
            var go = game.Any(name);
            if (go.ActiveInHierarchy && go.GetComponent<UiRect>()!.TryGetScreenRect(out var min, out var max))
            {
                if (max.Y <= 0f)
                {
                    continue; // lowered out of sight
                }

                Assert.True(min.X >= 0 && min.Y >= 0 && max.X <= 540 && max.Y <= 960, $"{state}: {name} {min}-{max} leaves the screen");
                shown.Add((name, min, max));
            }
        }

        Assert.Contains(shown, s => s.Name == ShopUiNames.StartLevelUpgrade || s.Name == ShopUiNames.BuyButton || s.Name == ShopUiNames.BossLockedButton || s.Name == ShopUiNames.BossClaimAdButton);
        for (var i = 0; i < shown.Count; i++)
        {
            for (var j = i + 1; j < shown.Count; j++)
            {
                var (a, b) = (shown[i], shown[j]);
                var overlap = a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
                Assert.False(overlap, $"{state}: {a.Name} {a.Min}-{a.Max} covers {b.Name} {b.Min}-{b.Max}");
            }
        }
    }
}
