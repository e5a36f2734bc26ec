using System.Globalization;
using System.Numerics;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Ui;
using Gyrotops.Engine;
using Gyrotops.Game.Arena;
using Gyrotops.Game.Content;
using Gyrotops.Game.Progression;
using Gyrotops.Game.Runner;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Core;

// The player level and its label, the top model for the evolution level, the road theme,
// effects, the money text and the per-frame work.
public sealed partial class EX_GameManager
{
    /// <summary>Id of the evolution pulse and jump.</summary>
    public const string UpId = "Up";

    /// <summary>Id of the player top's scale animation.</summary>
    public const string SizeUpId = "SizeUp";

    /// <summary>Id of the camera shake.</summary>
    public const string ShakeId = "Shake";

    private const int ThemeCount = 5;

    private static readonly Func<object, Color> GetGraphicColor = static o => ((UiGraphic)o).Color;
    private static readonly Action<object, Color> SetGraphicColor = static (o, c) => ((UiGraphic)o).Color = c;

    private string levelLabel = "Lv 0";
    private int levelLabelFor;
    private UiText? levelLabelText;
    private UiImage? levelLabelImage;

    /// <summary>Adds <paramref name="delta"/> to the player level (clamped to 0 … 12341234), pulses and flashes the label, and picks the top model.</summary>
    public void SetLevel(int delta)
    {
        playerLevel = (int)Math.Clamp((long)playerLevel + delta, 0L, MaxPlayerLevel);
        if (playerLevelText != null)
        {
            var label = playerLevelText.Transform;
            FindLevelLabelParts();
            label.CompleteAnimations();
            CompleteGraphic(levelLabelImage);
            CompleteGraphic(levelLabelText);
            label.ScaleBy(0.15f, 0.15f).SetLoops(2, LoopType.Yoyo);
            var flash = delta < 0 ? Color.Red : delta > 0 ? Color.Green : Color.White;
            Flash(levelLabelImage, flash);
            Flash(levelLabelText, flash);
        }

        SetGyrotop();
    }

    /// <summary>
    /// Picks the evolution level (player level ÷ 100, at most 5), scales the player top to match
    /// and shows that model of the current top (and the level-5 effect at level 5). Before a run
    /// it also shows the top; a changed level pulses and hops the top (and during a run swaps the model).
    /// </summary>
    public void SetGyrotop()
    {
        // A road offer top is a common one for the rest of the level, whatever the saved selection.
        var s = OfferLevel ? 0 : Runtime.Store.GetInt(SettingsKeys.GtSelection, 0);
        var n = CurrentGyrotopId;
        var old = gyrotopLevel;
        gyrotopLevel = Math.Clamp(playerLevel / 100, 0, MaxGyrotopLevel);

        var record = player != null ? player.GetComponent<PlayerB>()?.Record(s, n) : null;
        if (player == null || record is null)
        {
            Runtime.Log.Error("SetGyrotop: no record of top " + n.ToString(CultureInfo.InvariantCulture)
                + " in selection " + s.ToString(CultureInfo.InvariantCulture) + " on the player");
            return;
        }

        var models = record.GyrotopList;
        if (models.Count <= MaxGyrotopLevel || (uint)old >= (uint)models.Count)
        {
            Runtime.Log.Error("SetGyrotop: top " + n.ToString(CultureInfo.InvariantCulture)
                + " needs six models (evolution levels 0 to 5)");
            return;
        }

        var oldModel = models[old];
        Runtime.Animations.Complete(SizeUpId);
        player.Transform.ScaleTo(PlayerScale, 0.25f).SetId(SizeUpId);
        var changed = old != gyrotopLevel;

        if (LevelStarted)
        {
            if (!changed)
            {
                return;
            }

            if (Tops.Slot(s, n).Skill == SkillKind.Turret && pSkills != null)
            {
                pSkills.FindCurrentTurrent();
            }

            Runtime.Animations.Complete(UpId);
            PulseTop();
            SetShown(oldModel, false);
            ShowModel(record);
            return;
        }

        CurrentGyrotopParent = record.GyrotopParent;
        SetShown(CurrentGyrotopParent, true);
        SetShown(oldModel, false);
        ShowModel(record);
        if (changed)
        {
            Runtime.Animations.Complete(UpId);
            PulseTop();
            HopTop();
            TriggerShopCreature(s, n);
        }
    }

    /// <summary>The player level of the next evolution.</summary>
    public int FindEvolveLevel() => (gyrotopLevel * 100) + 100;

    /// <summary>Themes the road for the stored level: theme (level ÷ 3) mod 5 colours the road, its line and the start cylinder, and sets the sky and fog colour.</summary>
    public void SetRoadSkybox()
    {
        var level = Runtime.Store.GetInt(SettingsKeys.Level, 0);
        var t = level / 3 % ThemeCount;
        if (t < 0)
        {
            t += ThemeCount;
        }

        if (t >= RoadColors.Count || t >= RoadLineColors.Count || t >= FogColors.Count || t >= Skyboxes.Count)
        {
            Runtime.Log.Error("SetRoadSkybox: the road, road-line, fog and sky lists need five entries each (theme "
                + t.ToString(CultureInfo.InvariantCulture) + " is missing)");
            return;
        }

        if (RoadMaterial is not null)
        {
            RoadMaterial.Color = RoadColors[t];
        }

        if (RoadLineMaterial is not null)
        {
            RoadLineMaterial.Color = RoadLineColors[t];
        }

        if (StartCylinderMaterial is not null)
        {
            StartCylinderMaterial.Color = RoadColors[t];
        }

        var render = RenderSettings.For(Runtime);
        render.Skybox = Skyboxes[t];
        render.FogColor = FogColors[t];
    }

    /// <summary>
    /// Spawns an effect: a copy of the template at the position with the template's rotation,
    /// shown, and hidden again after <paramref name="lifetime"/> seconds. Copies come from the
    /// runtime's <see cref="ObjectPool"/>, so a hidden one is handed out again, starting afresh.
    /// </summary>
    public GameObject? InsParticle(GameObject? template, Vector3 position, float lifetime)
    {
        if (template == null)
        {
            return null;
        }

        var pool = ObjectPool.For(Runtime);
        var effect = pool.Take(template, position, template.Transform.Rotation);
        if (!effect.ActiveSelf)
        {
            effect.SetActive(true);
        }

        pool.ReturnAfter(effect, lifetime);
        return effect;
    }

    // Gem and hit effects made ahead while a scene loads, at least: a level's run holds up to 14
    // gem and 6 hit effects at once, a boss fight up to 9 hit effects; later loads make as many as
    // the busiest scene before held.
    // The claims' flying gem icons: as many as one claim sends.
    private const int GemEffectsAhead = 16;
    private const int HitEffectsAhead = 12;

    /// <summary>
    /// Makes the copies of the gem and hit effects ahead, while the scene loads, so that spawning
    /// them in play copies nothing. They wait asleep and wake when first spawned, where a copy
    /// made then would join the frame, so play goes on as without them.
    /// </summary>
    public void PrepareEffects()
    {
        NumberTexts.Prepare();
        SettingsKeys.Prepare();
        PrepareFadeMaterials();
        var pool = ObjectPool.For(Runtime);
        if (GemParticle != null)
        {
            pool.Prepare(GemParticle, GemEffectsAhead);
        }

        if (HitParticle != null)
        {
            pool.Prepare(HitParticle, HitEffectsAhead);
        }

        // The gem icons that fly to the counter when a finish or an arena reward is claimed.
        if (finClaim != null && finClaim.GemTemplate != null)
        {
            pool.Prepare(finClaim.GemTemplate, FinishClaim.FlyingGemCount);
            RoomForIcons(finClaim.CanvasT, FinishClaim.FlyingGemCount);
        }

        if (ArenaManagerSc != null && ArenaManagerSc.GemTemplate != null)
        {
            pool.Prepare(ArenaManagerSc.GemTemplate, ArenaManager.FlyingGemCount);
            RoomForIcons(ArenaManagerSc.CanvasT, ArenaManager.FlyingGemCount);
        }

        // The ticket icon that flies to its counter when a ticket is taken.
        var runner = player == null ? null : player.GetComponent<PlayerB>();
        if (runner != null && runner.TicketTemplate != null)
        {
            runner.PrepareTicketFlight();
            pool.Prepare(runner.TicketTemplate, 1);
        }
    }

    // The canvas a claim's icons fly on takes them all without its child list growing in play.
    private static void RoomForIcons(Component? canvas, int icons)
    {
        if (canvas != null)
        {
            canvas.Transform.EnsureChildCapacity(canvas.Transform.ChildCount + icons);
        }
    }

    /// <summary>Shakes the main camera for 0.25 s with this strength (vibrato 40, randomness 90, fading out); a running shake is completed first.</summary>
    public void CameraShake(float strength)
    {
        Runtime.Animations.Complete(ShakeId);
        var camera = Camera.MainOf(Runtime);
        if (camera == null)
        {
            return;
        }

        camera.Transform.ShakePosition(0.25f, strength, 40, 90f, snapping: false, fadeOut: true).SetId(ShakeId);
    }

    /// <summary>
    /// Formats an amount: above 999 with one decimal and K, M, B or T (thresholds compared as
    /// 32-bit floats), else the whole number truncated towards zero.
    /// </summary>
    public static string ReturnMoneyText(float money)
    {
        if (money > 1e12f)
        {
            return OneDecimal(money / 1e12f, 'T');
        }

        if (money > 1e9f)
        {
            return OneDecimal(money / 1e9f, 'B');
        }

        if (money > 999999f)
        {
            return OneDecimal(money / 1e6f, 'M');
        }

        if (money > 999f)
        {
            return OneDecimal(money / 1000f, 'K');
        }

        var whole = MathF.Truncate(money);
        if (float.IsNaN(whole) || whole == 0f)
        {
            return "0";
        }

        return whole > 0f && whole < NumberTexts.Count
            ? NumberTexts.Of((long)whole)
            : ((double)whole).ToString("0", CultureInfo.InvariantCulture);
    }

    /// <summary>How much lower the level label hangs over the top on the start screen than in a run (world units).</summary>
    public const float StartScreenLabelDrop = 0.85f;

    /// <summary>Per frame while playing and no boss fight runs: the label follows the top, the level texts, the no-ads key, the pitch reset and the arena tutorial's button.</summary>
    protected override void Update()
    {
        base.Update();
        if (state != STATE.Play || (BossFightManagerSc != null && BossFightManagerSc.FightStarted))
        {
            return;
        }

        if (playerLevelText != null && playerLevelTextPos != null)
        {
            // The start screen's camera stands close to the top: at the run's height the label
            // would sit under the stage title, so there it hangs just above the crown.
            var lift = LevelStarted ? 0.1f : 0.1f - StartScreenLabelDrop;
            playerLevelText.Transform.Position = playerLevelTextPos.Position + new Vector3(0f, lift, 0f);
        }

        if (!LevelStarted)
        {
            // The label over the top on its stand reads the current top's level; a shop label
            // written next (the same label or its own) has the last word.
            WriteLevelLabel();
            var shop = GyrotopSelectionSc;
            if (shop != null && shop.LevelText != null)
            {
                var key = SettingsKeys.Unlocked(shop.ShowingGyrotopSelectionID, shop.ShowingGyrotopID);
                shop.LevelText.Text = Runtime.Store.GetInt(key, 0) == 1 ? LevelLabel() : "Locked";
            }
        }
        else
        {
            FeedProgressBar();
        }

        if (LevelStarted && !GodModeOfferLevel)
        {
            WriteLevelLabel();
        }

        if (Runtime.Input.IsKeyHeld(Key.Space))
        {
            ShowNoAdsLoadedText();
        }

        if (SoundPitchTimer > 0f)
        {
            SoundPitchTimer -= Time.DeltaTime;
        }
        else
        {
            SoundPitchCounterGem_Finish = 0f;
            SoundPitchCounterEnemy = 0f;
        }

        if (ArenaBtn != null && ArenaBtn.ActiveSelf && Tuning.ShowArenaTutorial == 1 && LevelNumber1Based <= 5)
        {
            ArenaBtn.SetActive(false);
        }
    }

    private float PlayerScale => GyrotopSize + (gyrotopLevel * 0.025f) + (pSkills != null ? pSkills.DragonSize : 0f);

    // The value with one decimal and its unit letter, formatted into a buffer on the stack, so the
    // text is the only allocation (the decimal's own string and the joined one were two more).
    private static string OneDecimal(float value, char unit)
    {
        Span<char> buffer = stackalloc char[64];
        int written;
        // Through decimal, which keeps the float's shortest digits: 1.55f rounds to 1.6 as players expect.
        var formatted = float.IsFinite(value) && MathF.Abs(value) < 7.9e27f
            ? ((decimal)value).TryFormat(buffer, out written, "F1", CultureInfo.InvariantCulture)
            : value.TryFormat(buffer, out written, "F1", CultureInfo.InvariantCulture);
        if (!formatted || written >= buffer.Length)
        {
            return (float.IsFinite(value) && MathF.Abs(value) < 7.9e27f
                ? ((decimal)value).ToString("F1", CultureInfo.InvariantCulture)
                : value.ToString("F1", CultureInfo.InvariantCulture)) + unit;
        }

        buffer[written] = unit;
        return new string(buffer[..(written + 1)]);
    }

    /// <summary>Writes "Lv " and the player level into the label over the top.</summary>
    private void WriteLevelLabel()
    {
        if (playerLevelText == null)
        {
            return;
        }

        FindLevelLabelParts();
        if (levelLabelText != null)
        {
            levelLabelText.Text = LevelLabel();
        }
    }

    // "Lv " and the player level, rebuilt only when the level changed.
    private string LevelLabel()
    {
        if (levelLabelFor != playerLevel || levelLabel.Length == 0)
        {
            levelLabelFor = playerLevel;
            levelLabel = NumberTexts.Level(playerLevel);
        }

        return levelLabel;
    }

    private void FindLevelLabelParts()
    {
        if (playerLevelText == null || playerLevelText.Transform.ChildCount == 0)
        {
            return;
        }

        var normal = playerLevelText.Transform.GetChild(0);
        if (levelLabelText == null)
        {
            levelLabelText = normal.GetComponent<UiText>() ?? normal.GameObject.GetComponentInChildren<UiText>(includeInactive: true);
        }

        if (levelLabelImage == null && normal.ChildCount > 2)
        {
            levelLabelImage = normal.GetChild(2).GetComponent<UiImage>();
        }
    }

    private void CompleteGraphic(UiGraphic? graphic)
    {
        if (graphic != null)
        {
            Runtime.Animations.Complete(graphic);
        }
    }

    private void Flash(UiGraphic? graphic, Color color)
    {
        if (graphic != null)
        {
            Runtime.Animations.To(graphic, GetGraphicColor, SetGraphicColor, color, 0.25f).SetLoops(2, LoopType.Yoyo);
        }
    }

    private void ShowModel(PlayerB.TopRecord record)
    {
        SetShown(record.GyrotopList[gyrotopLevel], true);
        if (gyrotopLevel == MaxGyrotopLevel)
        {
            SetShown(record.MaxLvlSpinParticle, true);
        }
    }

    private void PulseTop()
    {
        if (player != null && player.Transform.ChildCount > 0)
        {
            player.Transform.GetChild(0).ScaleBy(0.2f, 0.15f).SetLoops(2, LoopType.Yoyo).SetId(UpId);
        }
    }

    private void HopTop()
    {
        if (player == null || player.Transform.ChildCount == 0)
        {
            return;
        }

        var top = player.Transform.GetChild(0);
        var hop = top.LocalJumpTo(top.LocalPosition, 0.75f, 1, 0.3f).SetId(UpId);
        if (LevelUpEase is not null)
        {
            hop.SetEase(LevelUpEase);
        }
    }

    private void TriggerShopCreature(int selection, int id)
    {
        var shop = GyrotopSelectionSc;
        if (shop == null)
        {
            return;
        }

        var list = selection == 1 ? shop.BossGyrotopMonsters : shop.GyrotopMonsters;
        if ((uint)id < (uint)list.Count && list[id] is { } creature && creature != null)
        {
            creature.GetComponent<Animator>()?.SetTrigger("Attack");
        }
    }
}
