using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Storage;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Services;

namespace Gyrotops.Game.Scenes;

/// <summary>
/// The publisher's privacy and data screen: one switch, whether analytics may be sent, stored
/// in the settings store, and a close button. It opens from the settings button or when the
/// publisher asks for its settings view.
/// </summary>
public sealed class PrivacyPanel : Component
{
    private PrivacySettings? settings;
    private UiText? state;
    private UiImage? switchImage;

    /// <summary>The model behind the screen.</summary>
    public PrivacySettings Settings => settings ?? throw new InvalidOperationException("The privacy panel is not built.");

    /// <summary>The first-launch question, which shares this screen's model.</summary>
    public ConsentPanel? Consent { get; private set; }

    /// <summary>
    /// Builds the (hidden) panel on <paramref name="canvas"/>, with the first-launch question,
    /// which shows while the player has not answered it.
    /// </summary>
    internal static PrivacyPanel Build(Canvas canvas, ISettingsStore store, IPublisherSdk? sdk)
    {
        var holder = new GameObject("PrivacyPanel", canvas.GameObject.Scene);
        holder.Transform.SetParent(canvas.Transform, false);
        holder.AddComponent<UiRect>().Stretch();
        var panel = holder.AddComponent<PrivacyPanel>();
        var transport = canvas.GameObject.Scene?.Runtime.Services.Get<IAnalyticsConsentListener>();
        panel.settings = new PrivacySettings(store, sdk, transport);

        var shade = UiBuilder.Image(canvas, "Shade", new Vector2(0.5f), Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.55f));
        shade.GetComponent<UiRect>()!.Stretch();
        shade.Transform.SetParent(holder.Transform, false);
        var box = UiBuilder.Panel(holder.GetComponent<UiRect>()!, "Box", new Vector2(0.5f), Vector2.Zero, new Vector2(900, 700));
        box.Color = StartScreenUi.Panel with { A = 0.97f }; // opaque: the start screen's words must not show through
        UiBuilder.Text(box, "Title", "Privacy & data", 80, new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(860, 120));
        UiBuilder.Text(box, "Body", "Send anonymous play statistics", 48, new Vector2(0.5f, 1f), new Vector2(0, -210), new Vector2(860, 80));
        var toggle = UiBuilder.Button(box, "AnalyticsSwitch", string.Empty, new Vector2(0.5f), new Vector2(0, -20), new Vector2(420, 130), StartScreenUi.ButtonGreen, panel.Toggle);
        panel.switchImage = toggle.GetComponent<UiImage>();
        panel.state = UiBuilder.Text(toggle, "State", "ON", 64, new Vector2(0.5f), Vector2.Zero, new Vector2(400, 110));
        UiBuilder.Button(box, "Close", "CLOSE", new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(380, 120), StartScreenUi.ButtonBlue, panel.Close);
        panel.settings.Changed += panel.Refresh;
        panel.Refresh();
        panel.Consent = ConsentPanel.Build(panel.settings);
        return panel;
    }

    /// <summary>Shows the screen.</summary>
    public void Open() => Settings.Open();

    /// <summary>Hides the screen.</summary>
    public void Close() => Settings.Close();

    private void Toggle() => Settings.ToggleAnalyticsConsent();

    private void Refresh()
    {
        if (settings is null || IsDestroyed)
        {
            return;
        }

        if (settings.IsOpen && !GameObject.ActiveSelf)
        {
            // Drawn last on its canvas, so its shade covers every screen built after it.
            Transform.SetAsLastSibling();
        }

        GameObject.SetActive(settings.IsOpen);
        var on = settings.AnalyticsConsent;
        if (state != null)
        {
            state.Text = on ? "ON" : "OFF";
        }

        if (switchImage != null)
        {
            switchImage.Color = on ? StartScreenUi.ButtonGreen : new Color(0.45f, 0.45f, 0.5f);
        }
    }

    protected override void OnDestroy()
    {
        if (settings is not null)
        {
            settings.Changed -= Refresh;
            settings.Dispose();
        }
    }
}
