using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Game.Core;
using Gyrotops.Game.Progression;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Services;

/// <summary>
/// Testers' shortcuts. Three invisible strips of the screen (the left edge, the right edge and a
/// strip along the bottom above the banner) each add a letter ("L", "R", "D") to a short history;
/// when the history spells one of the four codes its cheat runs: a huge gem balance, a full reset,
/// the current top maxed out, or a jump of 65 levels.
/// <para>
/// The strips only watch the pointer: they are not UI elements, so the tap still reaches whatever
/// it was meant for (the buttons, the tap to start, steering).
/// </para>
/// </summary>
public sealed class Cheats : Component
{
    /// <summary>The longest history kept; older letters fall off the front.</summary>
    public const int HistoryLength = 6;

    /// <summary>Gems one money cheat adds.</summary>
    public const float MoneyAmount = 1e12f;

    /// <summary>Levels the stage cheat jumps.</summary>
    public const int StageJump = 65;

    /// <summary>Tickets the stage cheat leaves the player with.</summary>
    public const int StageTickets = 150;

    /// <summary>Start-level upgrades the max cheat buys.</summary>
    public const int MaxUpgrades = 50;

    /// <summary>Letters entered since the scene loaded, oldest first, at most <see cref="HistoryLength"/>.</summary>
    public List<string> CurrentCheatText = [];

    // The codes: six letters each, none a rotation of another, so that typing one code twice (the
    // money code is meant to be) never passes through a different code on the way.
    public string CheatReset = "DDDDLR";

    public string CheatMoney = "LLLRRR";

    public string CheatMax = "RRRDDD";

    public string CheatStage = "LLLDDD";

    /// <summary>The left strip, in viewport fractions (origin bottom-left): min corner and max corner.</summary>
    public static readonly (Vector2 Min, Vector2 Max) LeftArea = (new Vector2(0f, 0.35f), new Vector2(0.06f, 0.65f));

    /// <summary>The right strip.</summary>
    public static readonly (Vector2 Min, Vector2 Max) RightArea = (new Vector2(0.94f, 0.35f), new Vector2(1f, 0.65f));

    /// <summary>The bottom strip, above the banner.</summary>
    public static readonly (Vector2 Min, Vector2 Max) DownArea = (new Vector2(0.35f, 0.09f), new Vector2(0.65f, 0.14f));

    private readonly System.Text.StringBuilder joined = new(HistoryLength);

    private static EX_GameManager? Game => Singleton<EX_GameManager>.Instance;

    /// <summary>Adds an "L".</summary>
    public void AddLeft() => Add("L");

    /// <summary>Adds an "R".</summary>
    public void AddRight() => Add("R");

    /// <summary>Adds a "D".</summary>
    public void AddDown() => Add("D");

    /// <summary>Runs the cheat whose code the whole history spells, if any.</summary>
    public void CheckCheat()
    {
        joined.Clear();
        for (var i = 0; i < CurrentCheatText.Count; i++)
        {
            joined.Append(CurrentCheatText[i]);
        }

        if (Is(CheatMoney))
        {
            AddMoney();
        }
        else if (Is(CheatReset))
        {
            ResetGameCheat();
        }
        else if (Is(CheatMax))
        {
            MaxCurrentGyrotop();
        }
        else if (Is(CheatStage))
        {
            AddStage();
        }
    }

    /// <summary>A trillion gems more.</summary>
    public void AddMoney()
    {
        if (Game is not { } gm)
        {
            return;
        }

        gm.gemCount += MoneyAmount;
        gm.SetGem();
    }

    /// <summary>Back to a first launch: the whole store is erased and the level reloads.</summary>
    public void ResetGameCheat()
    {
        Runtime.Store.DeleteAll();
        Singleton<EX_UIManager>.Instance?.ReplayButton();
    }

    /// <summary>
    /// Gems, then the shown top unlocked if it is not (a boss top by its claim, a common top by its
    /// purchase), then fifty start-level upgrades half a second later.
    /// </summary>
    public void MaxCurrentGyrotop()
    {
        AddMoney();
        if (Game?.GyrotopSelectionSc is { } shop)
        {
            var selection = shop.ShowingGyrotopSelectionID;
            if (!Owned(selection, shop.ShowingGyrotopID))
            {
                if (selection != 0)
                {
                    shop.UnlockShowingBossGyrotop();
                }
                else
                {
                    shop.BuyGyrotop();
                }
            }
        }

        Runtime.Timers.After(0.5f, static o => ((Cheats)o).UpgradeMany(), this, owner: this);
    }

    /// <summary>Sixty-five levels on, with a pocket full of tickets; the level reloads.</summary>
    public void AddStage()
    {
        var store = Runtime.Store;
        var level = Singleton<EX_LevelManager>.Instance is { } levels ? levels.currentLevelNumber : store.GetInt(SettingsKeys.Level, 0);
        store.SetInt(SettingsKeys.Level, level + StageJump);
        store.SetInt(SettingsKeys.TicketCount, StageTickets);
        Singleton<EX_UIManager>.Instance?.ReplayButton();
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        if (!input.PointerPressed)
        {
            return;
        }

        var p = input.PointerViewport;
        if (Inside(p, LeftArea))
        {
            AddLeft();
        }
        else if (Inside(p, RightArea))
        {
            AddRight();
        }
        else if (Inside(p, DownArea))
        {
            AddDown();
        }
    }

    private void Add(string letter)
    {
        CurrentCheatText.Add(letter);
        if (CurrentCheatText.Count > HistoryLength)
        {
            CurrentCheatText.RemoveAt(0);
        }

        CheckCheat();
    }

    private bool Is(string code) => code.Length > 0 && joined.Equals(code.AsSpan());

    private void UpgradeMany()
    {
        if (Game?.IncrementalsSc is not { } upgrades)
        {
            return;
        }

        for (var i = 0; i < MaxUpgrades; i++)
        {
            upgrades.StartLevelUpgrade();
        }
    }

    // Owned as the shop counts it: the first common top always, any other once its unlock is stored.
    private bool Owned(int selection, int id)
    {
        var record = Game?.player?.GetComponent<Runner.PlayerB>()?.Record(selection, id);
        return record is null || record.Unlocked || (selection == 0 && id == 0) || Runtime.Store.GetInt(SettingsKeys.Unlocked(selection, id), 0) == 1;
    }

    private static bool Inside(Vector2 p, (Vector2 Min, Vector2 Max) area) =>
        p.X >= area.Min.X && p.X <= area.Max.X && p.Y >= area.Min.Y && p.Y <= area.Max.Y;
}
