using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Services;

namespace Gyrotops.Game.Scenes;

/// <summary>
/// The first-launch question: may the game send anonymous play statistics? "ALLOW" or "NOT NOW";
/// until one is pressed nothing is written or sent. It shows while the player has not answered
/// and goes away once they have (here or with the switch of "Privacy &amp; data", where the answer
/// can be changed later). Only its two buttons take taps: the rest of the screen plays on.
/// </summary>
public sealed class ConsentPanel : Component
{
    public const string AllowButtonName = "ConsentAllowButton";
    public const string NotNowButtonName = "ConsentNotNowButton";

    /// <summary>Above the main canvas and the claim screen, under the ad stand-ins.</summary>
    public const int ConsentSortOrder = 4;

    private PrivacySettings? settings;
    private GameObject? card;
    private Core.EX_GameManager? game;

    /// <summary>The model the answer goes to.</summary>
    public PrivacySettings Settings => settings ?? throw new InvalidOperationException("The consent panel is not built.");

    /// <summary>The player allows analytics.</summary>
    public void Allow() => Settings.SetAnalyticsConsent(true);

    /// <summary>The player declines for now (the privacy screen can still allow it).</summary>
    public void NotNow() => Settings.SetAnalyticsConsent(false);

    /// <summary>Builds the panel on a canvas of its own, shown only while the question is open.</summary>
    internal static ConsentPanel Build(PrivacySettings settings)
    {
        // Its own canvas, drawn over the start screen's widgets (the shop's stars and badge come
        // later on the main canvas); between the skill caption and the buttons under the top, and
        // only the two buttons take taps.
        var own = UiBuilder.Canvas("ConsentCanvas", sortOrder: ConsentSortOrder);
        var card = UiBuilder.Panel(own, "ConsentPanel", new Vector2(0.5f), new Vector2(0, 5), new Vector2(940, 420));
        card.Color = StartScreenUi.Panel with { A = 0.97f };
        card.RaycastTarget = false;
        var panel = own.GameObject.AddComponent<ConsentPanel>();
        panel.settings = settings;
        panel.card = card.GameObject;
        var top = new Vector2(0.5f, 1f);
        UiBuilder.Text(card, "ConsentTitle", "Help us improve Gyrotops?", 60, top, new Vector2(0, -25), new Vector2(900, 75));
        UiBuilder.Text(card, "ConsentBody", "Send anonymous play statistics.", 44, top, new Vector2(0, -105), new Vector2(900, 55));
        UiBuilder.Text(card, "ConsentHint", "You can change this any time with the i button.", 34, top, new Vector2(0, -160), new Vector2(900, 45));
        var bottom = new Vector2(0.5f, 0f);
        UiBuilder.Button(card, AllowButtonName, "ALLOW", bottom, new Vector2(210, 35), new Vector2(380, 120), StartScreenUi.ButtonGreen, panel.Allow);
        UiBuilder.Button(card, NotNowButtonName, "NOT NOW", bottom, new Vector2(-210, 35), new Vector2(380, 120), new Color(0.4f, 0.42f, 0.5f), panel.NotNow);
        settings.Changed += panel.Refresh;
        panel.Refresh();
        return panel;
    }

    private void Refresh()
    {
        if (settings is null || IsDestroyed || card == null)
        {
            return;
        }

        card.SetActive(!settings.Asked && !settings.IsOpen && OnStartScreen());
    }

    // The question waits on the start screen: a run, the boss screens, the arena or the level
    // offer put it away until the player is back (it draws over everything, so it must not cover
    // their buttons).
    protected override void Update()
    {
        var shown = card != null && card.ActiveSelf;
        if (settings is not null && !settings.Asked && !settings.IsOpen && shown != OnStartScreen())
        {
            Refresh();
        }
    }

    private bool OnStartScreen()
    {
        if (game == null)
        {
            game = Runtime.FindObjectOfType<Core.EX_GameManager>();
        }

        return game == null
            || (!game.LevelStarted && !game.inBossFightSelectionScene && !game.inArenaScene
                && !(game.BossFightManagerSc != null && game.BossFightManagerSc.FightStarted)
                && !(game.LevelOfferPopUp != null && game.LevelOfferPopUp.ActiveSelf));
    }

    protected override void OnDestroy()
    {
        if (settings is not null)
        {
            settings.Changed -= Refresh;
        }
    }
}
