using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Storage;
using Gyrotops.Engine.Ui;
using Gyrotops.Engine.Services;
using Gyrotops.Game.Core;
using Gyrotops.Game.Pieces;
using Gyrotops.Game.Progression;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Tests.Arena;
using Gyrotops.Game.Tests.BossFight;
using Gyrotops.Game.Tests.Harness;
using Gyrotops.Game.Tests.Progression;
using Gyrotops.Game.Tests.Run;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.Ui;

/// <summary>
/// Every screen the game shows, as drawn: the texts and the buttons a player can press never
/// cover one another within one layer (a canvas, or a card on it), and a full-screen dimmer has
/// nothing but its own panel drawn over it. A new screen adds one row to <see cref="Screens"/>.
/// </summary>
public sealed class ScreenLayoutTests
{
    private const int Width = 540;
    private const int Height = 960;

    // Canvases drawn over everything on purpose (the no-video notice).
    private static readonly string[] AlwaysOnTop = ["NoticeCanvas"];

    /// <summary>The screens: how to reach each from a fresh launch.</summary>
    private static readonly Dictionary<string, Func<GameHarness>> Screens = new()
    {
        ["start"] = () => Launched(),
        ["run"] = () =>
        {
            var s = Launched();
            s.TapToStart();
            s.Seconds(1.5f);
            return s;
        },
        ["run: god mode"] = () =>
        {
            var s = Launched(9, setUp: st =>
            {
                st.SetInt(SettingsKeys.LevelOfferFirstLevel, 1000);
                st.SetInt(SettingsKeys.GodModeFirstLevel, 0);
            });
            s.TapToStart();
            s.WaitUntil("the god-mode offer shows", () => s.Gm.GodModeOfferUI != null && s.Gm.GodModeOfferUI.ActiveInHierarchy, 10f);
            s.Seconds(0.5f);
            return s;
        },
        ["finish"] = () =>
        {
            var s = Launched();
            s.TapToStart();
            s.WaitUntil("the top reaches the finish strip", () => s.Gm.levelFinish != null && s.Player.Transform.Position.Z > s.Gm.levelFinish.Transform.Position.Z + 4f, 90f);
            return s;
        },
        ["claim"] = () =>
        {
            var s = Launched();
            s.TapToStart();
            var claim = s.Runtime.FindObjectOfType<FinishClaim>()!;
            s.WaitUntil("the claim screen shows", () => claim.ClaimUI != null && claim.ClaimUI.ActiveInHierarchy, 120f);
            s.Seconds(1f);
            return s;
        },
        ["offers"] = () =>
        {
            var s = Launched(6);
            s.Seconds(1.5f);
            Assert.True(s.Gm.LevelOfferPopUp!.ActiveInHierarchy);
            return s;
        },
        ["game over"] = () =>
        {
            var s = Launched();
            s.TapToStart();
            s.Seconds(0.5f);
            var fall = new GameObject("Fall") { Tag = "Fall" };
            fall.Transform.Position = s.Player.Transform.Position;
            s.Player.OnContact((Collider)fall.AddComponent(new BoxCollider { Size = new Vector3(8f, 4f, 0.6f), IsTrigger = true }));
            s.Seconds(2f);
            return s;
        },
        ["privacy"] = () =>
        {
            var s = Launched();
            s.Click("QuokkaSettingsBtn");
            s.Seconds(0.5f);
            return s;
        },
        ["ads: no video"] = () =>
        {
            var s = Launched(6, rewardedAds: false);
            s.Press("LevelOfferPopUpClaimBtn");
            s.Seconds(0.4f);
            return s;
        },
        ["start: question answered"] = () =>
        {
            var s = Launched();
            s.Press(ConsentPanel.NotNowButtonName);
            s.Seconds(0.5f);
            Assert.False(s.Runtime.FindByName("ConsentPanel", includeInactive: true)!.ActiveInHierarchy);
            return s;
        },
        ["shop: gems to spend"] = () => Sized(new ShopScene(ShopScene.WithGems(1_000_000f)), answered: true),
        ["shop: boss tops"] = () =>
        {
            var s = Sized(new ShopScene(), answered: true);
            s.PressShown(ShopUiNames.SelectionSwitch);
            s.Seconds(0.5f);
            Assert.Equal(1, s.Shop.ShowingGyrotopSelectionID);
            return s;
        },
        ["claim: no video"] = () =>
        {
            var s = Launched(rewardedAds: false);
            s.TapToStart();
            var claim = s.Runtime.FindObjectOfType<FinishClaim>()!;
            s.WaitUntil("the claim screen shows", () => claim.ClaimUI != null && claim.ClaimUI.ActiveInHierarchy, 120f);
            s.Seconds(1f);
            s.Press(claim.ClaimButton!);
            s.Seconds(0.4f);
            Assert.True(s.Runtime.FindByName("NoAdsLoadedText")!.ActiveInHierarchy, "the no-video notice shows");
            Assert.True(claim.ClaimUI!.ActiveInHierarchy);
            return s;
        },
        ["top offer"] = () =>
        {
            var s = TopOffer();
            s.Win();
            Assert.True(s.Claim.OfferUI!.ActiveInHierarchy);
            return s;
        },
        ["top offer: shop page"] = () =>
        {
            var s = TopOffer();
            s.Win();
            s.Seconds(2.1f);
            s.Press(s.Claim.OfferNothanksButton!);
            s.Seconds(0.5f);
            Assert.True(s.Claim.OfferShopUI!.ActiveInHierarchy);
            return s;
        },
        ["skill roulette"] = () =>
        {
            var s = Sized(new EndOfLevel(1, st => st.SetInt(SettingsKeys.GlobalIncLevelGap, 1)));
            s.Win();
            s.Seconds(2.1f);
            Assert.True(s.Skills.GlobalIncUI!.ActiveInHierarchy && s.Skills.GlobalIncNothanksBtn!.ActiveInHierarchy);
            return s;
        },
        ["skill roulette: spinning"] = () =>
        {
            var s = Sized(new EndOfLevel(1, st => st.SetInt(SettingsKeys.GlobalIncLevelGap, 1)));
            s.Win();
            s.Watch(s.Skills.GlobalIncClaimBtn!, RewardedResult.Finished);
            s.Seconds(0.5f);
            Assert.True(s.Skills.GlobalIncUI!.ActiveInHierarchy);
            return s;
        },
        ["portal: entry"] = () =>
        {
            var s = Sized(new PortalRun());
            s.TouchGate(below: 10);
            s.Seconds(2.1f);
            Assert.Equal(PortalScreen.Enter, s.Claim.Open);
            return s;
        },
        ["portal: gems"] = () =>
        {
            var s = Sized(new PortalRun());
            s.ReachExit(40f, gemClaim: true, s.Player.Transform.Position);
            s.Seconds(2.1f);
            Assert.Equal(PortalScreen.Gem, s.Claim.Open);
            return s;
        },
        ["portal: ticket"] = () =>
        {
            var s = Sized(new PortalRun(PortalRun.TicketPortalLevel));
            s.ReachExit(0f, gemClaim: false, s.Player.Transform.Position);
            s.Seconds(2.1f);
            Assert.Equal(PortalScreen.Ticket, s.Claim.Open);
            return s;
        },
        ["boss selection"] = () =>
        {
            var s = Sized(new BossScene(), answered: true);
            s.OpenSelection();
            s.Seconds(0.5f);
            Assert.True(s.Selection.BossFightUI!.ActiveInHierarchy);
            return s;
        },
        ["boss fight"] = () =>
        {
            var s = Sized(new FightScene());
            s.Begin();
            s.Seconds(1.5f);
            Assert.True(s.Manager.FightRunning);
            return s;
        },
        ["arena"] = () =>
        {
            var s = Sized(new ArenaFixture(), answered: true);
            s.Enter();
            s.Seconds(0.6f);
            Assert.True(s.Arena.ArenaUI!.ActiveInHierarchy);
            return s;
        },
        ["arena: match"] = () =>
        {
            var s = Sized(new ArenaFixture(), answered: true);
            s.Enter();
            s.Fight();
            s.Seconds(1f);
            Assert.True(s.Arena.FightStarted && !s.Arena.FightFinished);
            return s;
        },
    };

    public static TheoryData<string> ScreenNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in Screens.Keys)
        {
            data.Add(name);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void Texts_and_buttons_never_cover_one_another_and_a_dimmer_covers_all_below_it(string screen)
    {
        using var s = Screens[screen]();
        var items = DrawList(s);
        Assert.NotEmpty(items);

        var problems = new List<string>();
        var marks = items.Where(i => i.Mark).ToList();
        for (var a = 0; a < marks.Count; a++)
        {
            for (var b = a + 1; b < marks.Count; b++)
            {
                var (p, q) = (marks[a], marks[b]);
                if (p.Layer == q.Layer && Overlap(p, q) && !Related(p.Go, q.Go) && !OneControl(p.Go, q.Go) && !CardCover(p, q) && !CardCover(q, p))
                {
                    problems.Add($"{Describe(p)} covers {Describe(q)}");
                }
            }
        }

        // The last full-screen dimmer: only its own panel (and the notice) may be drawn after it.
        var dimmer = items.FindLastIndex(i => i.Dimmer);
        if (dimmer >= 0)
        {
            var panel = items[dimmer].Go.Transform.Parent ?? items[dimmer].Go.Transform;
            for (var k = dimmer + 1; k < items.Count; k++)
            {
                var it = items[k];
                if (!it.Go.Transform.IsChildOf(panel) && !AlwaysOnTop.Contains(it.Canvas))
                {
                    problems.Add($"{Describe(it)} is drawn over the dimmer {Path(items[dimmer].Go)}");
                }
            }
        }

        // An opaque card hides what is under it: nothing from outside it is drawn over it.
        for (var c = 0; c < items.Count; c++)
        {
            var card = items[c];
            if (!card.Card)
            {
                continue;
            }

            for (var k = c + 1; k < items.Count; k++)
            {
                var it = items[k];
                if (!it.Go.Transform.IsChildOf(card.Go.Transform) && !AlwaysOnTop.Contains(it.Canvas) && Overlap(card, it))
                {
                    problems.Add($"{Describe(it)} is drawn over the card {Path(card.Go)}");
                }
            }
        }

        Assert.True(problems.Count == 0, screen + ":\n" + string.Join("\n", problems));
    }

    // The given game at the layout's screen size; `answered` puts the first-launch question away
    // (it is a screen of its own, and the start-screen rows cover it).
    private static T Sized<T>(T game, bool answered = false)
        where T : GameHarness
    {
        game.Input.ScreenWidth = Width;
        game.Input.ScreenHeight = Height;
        if (answered && game.Runtime.FindByName(ConsentPanel.NotNowButtonName) is { ActiveInHierarchy: true } notNow)
        {
            game.Press(notNow);
        }

        game.Seconds(0.5f);
        return game;
    }

    // Level 4 stands the road offer's top; with tops 1, 2 and 4 owned it offers top 3.
    private static EndOfLevel TopOffer()
    {
        var s = Sized(new EndOfLevel(3, st =>
        {
            foreach (var id in new[] { 1, 2, 4 })
            {
                st.SetInt(SettingsKeys.Unlocked(0, id), 1);
            }

            st.SetInt(SettingsKeys.GlobalIncLevelGap, 1000);
        }));
        s.Player.OnContact(s.Runtime.FindObjectOfType<GTOffer>()!.GetComponent<Collider>()!);
        s.Step();
        return s;
    }

    private static RunScene Launched(int level = 0, bool rewardedAds = true, Action<MemorySettingsStore>? setUp = null)
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Level, level);
        setUp?.Invoke(store);
        var s = new RunScene(store, rewardedAds);
        s.Input.ScreenWidth = Width;
        s.Input.ScreenHeight = Height;
        s.Seconds(0.5f);
        return s;
    }

    private sealed record Item(GameObject Go, Vector2 Min, Vector2 Max, bool Mark, bool Dimmer, bool Card, string Canvas, Transform Layer);

    private static List<Item> DrawList(GameHarness s)
    {
        var list = new List<Item>();
        foreach (var d in UiSystem.For(s.Runtime).BuildDrawList(Width, Height))
        {
            var go = d.Graphic.GameObject;
            if (d.Color.A < 0.05f || InWorld(go.Transform))
            {
                continue;
            }

            var min = d.Space.Min;
            var max = d.Space.Max;
            var text = d.Graphic as UiText;
            if (text != null)
            {
                (min, max) = Ink(text, min, max, MathF.Abs(d.Space.Scale.Y));
            }

            var button = go.GetComponent<UiButton>();
            var mark = (text != null && text.Enabled && !string.IsNullOrWhiteSpace(text.Text)) || (button != null && button.Interactable);
            var dimmer = text == null && button == null && d.Color.A >= 0.3f && min.X <= 1f && min.Y <= 1f && max.X >= Width - 1f && max.Y >= Height - 1f;
            var card = d.Graphic is UiPanel && d.Color.A >= 0.95f;
            list.Add(new Item(go, min, max, mark, dimmer, card, RootCanvas(go.Transform).Name, LayerOf(go.Transform)));
        }

        return list;
    }

    // Where a text's letters are: its box is often wider than the words, which sit by its alignment.
    private static (Vector2 Min, Vector2 Max) Ink(UiText text, Vector2 min, Vector2 max, float pixelsPerUnit)
    {
        var size = text.FontSize * pixelsPerUnit;
        var w = MathF.Min(max.X - min.X, text.Text.Length * size * 0.62f);
        var h = MathF.Min(max.Y - min.Y, size);
        var a = (int)text.Alignment;
        var x = (a % 3) switch
        {
            0 => min.X,
            1 => ((min.X + max.X) / 2f) - (w / 2f),
            _ => max.X - w,
        };
        var y = (a / 3) switch
        {
            0 => max.Y - h,
            1 => ((min.Y + max.Y) / 2f) - (h / 2f),
            _ => min.Y,
        };
        return (new Vector2(x, y), new Vector2(x + w, y + h));
    }

    // A card (a panel) makes its own layer; everything else belongs to its canvas.
    private static Transform LayerOf(Transform t)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            if (p.GetComponent<UiPanel>() != null || p.GetComponent<Canvas>() != null)
            {
                return p;
            }
        }

        return t;
    }

    private static Transform RootCanvas(Transform t)
    {
        var root = t;
        for (var p = t; p != null; p = p.Parent)
        {
            if (p.GetComponent<Canvas>() != null)
            {
                root = p;
            }
        }

        return root;
    }

    // Labels that follow objects in the world move with them; they are not part of a screen's layout.
    private static bool InWorld(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            if (p.GetComponent<UiWorldAnchor>() != null)
            {
                return true;
            }
        }

        return false;
    }

    private static bool Overlap(Item a, Item b) =>
        a.Min.X < b.Max.X - 1f && b.Min.X < a.Max.X - 1f && a.Min.Y < b.Max.Y - 1f && b.Min.Y < a.Max.Y - 1f;

    // The parts of one button (its label, amount, badge, disabled cover) are laid out together.
    private static bool OneControl(GameObject a, GameObject b)
    {
        var ca = Control(a.Transform);
        return ca != null && ca == Control(b.Transform);
    }

    // A button laid over its card (the card's tap area) holds the card's words under it.
    private static bool CardCover(Item button, Item inside) =>
        button.Go.GetComponent<UiButton>() != null
        && button.Go.Transform.Parent is { } card
        && inside.Go.Transform.IsChildOf(card)
        && Within((inside.Min + inside.Max) / 2f, button);

    private static bool Within(Vector2 p, Item r) => p.X >= r.Min.X && p.X <= r.Max.X && p.Y >= r.Min.Y && p.Y <= r.Max.Y;

    private static Transform? Control(Transform t)
    {
        Transform? found = null;
        for (var p = t; p != null && p.GetComponent<Canvas>() == null && p.GetComponent<UiPanel>() == null; p = p.Parent)
        {
            if (p.GetComponent<UiButton>() != null)
            {
                found = p;
            }
        }

        return found;
    }

    private static bool Related(GameObject a, GameObject b) => a.Transform.IsChildOf(b.Transform) || b.Transform.IsChildOf(a.Transform);

    private static string Describe(Item i) => $"{Path(i.Go)} {i.Min:0}-{i.Max:0}";

    private static string Path(GameObject go)
    {
        var name = go.Name;
        for (var p = go.Transform.Parent; p != null && p.Parent != null; p = p.Parent)
        {
            name = p.Name + "/" + name;
        }

        return name;
    }
}
