using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Storage;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Content;
using Gyrotops.Game.Pieces;
using Gyrotops.Game.Runner;
using Gyrotops.Game.Tests.Run;
using Gyrotops.Game.Tuning;
using Gyrotops.Game.Visuals;
using Xunit;

namespace Gyrotops.Game.Tests.RunnerSkills;

/// <summary>The on-demand actions of the player top (top change, portal entry, the wave slam) on the real game scene.</summary>
public sealed class AttackTests
{
    private static PlayerB Player(RunScene s) => s.Gm.player!.GetComponent<PlayerB>()!;

    // A gate with its own bonus platform of n children (all hidden), an arrival point and a look.
    private static PortalGate Gate(RunScene s, int layouts, Vector3 arrival)
    {
        var holder = new GameObject("PortalHolder");
        var gateGo = new GameObject("Gate");
        gateGo.Transform.SetParent(holder.Transform, false);
        gateGo.AddComponent(new BoxCollider { Size = new Vector3(8f, 4f, 0.6f), IsTrigger = true });
        var platform = new GameObject("Platform");
        for (var i = 0; i < layouts; i++)
        {
            var child = new GameObject("Layout" + i);
            child.Transform.SetParent(platform.Transform, false);
            child.SetActive(false);
        }

        platform.SetActive(false);
        var start = new GameObject("Arrival");
        start.Transform.Position = arrival;
        var gate = (PortalGate)gateGo.AddComponent(new PortalGate
        {
            PortalLevel = 3.7f,
            Platform = platform,
            PlatformStartPos = start.Transform,
            PortalFog = new Color(0.6f, 0.2f, 0.8f),
            PortalSkybox = new SkyColors(new Color(0.3f, 0.1f, 0.5f), new Color(0.9f, 0.6f, 1f)),
        });
        return gate;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void A_portal_shows_one_bonus_layout_never_child_zero_then_takes_the_top_in_under_the_areas_sky(int layouts)
    {
        using var s = new RunScene();
        s.TapToStart();
        var pb = Player(s);
        var look = RenderSettings.For(s.Runtime);
        var roadFog = look.FogColor;
        var arrival = new Vector3(0f, 1f, 600f);
        var shown = new HashSet<int>();
        for (var entry = 0; entry < 12; entry++)
        {
            var gate = Gate(s, layouts, arrival);
            pb.CurrentPortal = gate;
            pb.EnterCurrentPortal();

            var platform = gate.Platform!.Transform;
            Assert.True(gate.Platform.ActiveSelf);
            var active = Enumerable.Range(0, layouts).Where(i => platform.GetChild(i).GameObject.ActiveSelf).ToList();
            if (layouts == 1)
            {
                Assert.Empty(active);
            }
            else
            {
                var one = Assert.Single(active);
                Assert.NotEqual(0, one);
                shown.Add(one);
            }

            Assert.False(gate.GetComponent<Collider>()!.Enabled); // the gate cannot be used twice
            Assert.Equal(3, pb.currentPortalLevel);
            Assert.True(pb.OnSpline);
            Assert.False(pb.canCheckParticles);
            if (entry == 0)
            {
                // Walked in: after 0.35 s the top and the camera rig stand at the arrival point under the area's fog.
                s.Seconds(0.3f);
                Assert.False(pb.inPortalArea);
                s.Seconds(0.1f);
                Assert.True(pb.inPortalArea);
                Assert.False(pb.OnSpline);
                Assert.True(pb.canCheckParticles);
                Assert.Equal(gate.PortalFog, look.FogColor);
                Assert.Equal(roadFog, s.Gm.CurrentFogColor);
                Assert.Equal(gate.PortalSkybox!.Top, look.Skybox.Top);
                Assert.True(Vector3.Distance(arrival, pb.Transform.Position) < 1f, $"top at {pb.Transform.Position}");
                s.Seconds(1f);
                Assert.True(gate == null); // its colliders' objects go a second after the entry
            }
        }

        if (layouts > 2)
        {
            Assert.True(shown.Count > 1, "the layout is picked at random");
        }
    }

    public static TheoryData<int, bool, bool> Offers => new()
    {
        { 0, false, false },
        { 1, true, false },
        { 2, false, false },
        { 3, false, false },
        { 4, false, true },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void An_offer_top_shows_the_players_form_its_badge_and_only_its_own_skill_display(int offer, bool cooldown, bool voidArea)
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.TopLevel(0, 0), 350); // evolution form 3 of the player's own top
        using var s = new RunScene(store);
        s.TapToStart();
        var pb = Player(s);
        var skills = s.Gm.pSkills!;
        Assert.Equal(3, s.Gm.gyrotopLevel);
        var storeBefore = s.Store.Entries.OrderBy(e => e.Key, StringComparer.Ordinal).ToList();

        pb.ChangeGyrotop(offer);

        Assert.Equal(cooldown, skills.SkillCDImage!.GameObject.ActiveSelf);
        Assert.Equal(cooldown, skills.CooldownTimeText!.GameObject.ActiveSelf);
        Assert.Equal(voidArea, skills.VoidArea!.ActiveSelf);
        Assert.Equal(voidArea, skills.VoidAreaParticle!.ActiveSelf);
        Assert.All(skills.MechaTurrets, t => Assert.False(t!.ActiveSelf));

        // The form is the player's evolution level, not the offered top's own.
        var forms = pb.gyrotops[offer].GyrotopList;
        Assert.True(forms[3]!.ActiveInHierarchy);
        Assert.All(forms.Where((_, i) => i != 3), f => Assert.False(f!.ActiveInHierarchy));
        Assert.Equal(offer == 0, pb.gyrotops[0].GyrotopParent!.ActiveSelf);

        // Its skill's badge replaces the old one; the run keeps the words hidden.
        var captions = s.Gm.GyrotopSelectionSc!.CommonSkillTexts;
        Assert.True(captions[offer]!.ActiveInHierarchy);
        Assert.Equal(offer == 0, captions[0]!.ActiveSelf);
        var words = new List<UiText>();
        captions[offer]!.GetComponentsInChildren(words);
        Assert.NotEmpty(words);
        Assert.All(words, t => Assert.False(t.Enabled));

        // For this level only: nothing is written.
        Assert.Equal(storeBefore, s.Store.Entries.OrderBy(e => e.Key, StringComparer.Ordinal).ToList());
    }

    [Fact]
    public void An_offer_top_taken_by_a_boss_top_evolves_as_the_common_top_it_is()
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.GtSelection, 1);
        store.SetInt(SettingsKeys.CurrentId(1), 4);
        store.SetInt(SettingsKeys.TopLevel(1, 4), 95);
        store.SetInt(SettingsKeys.Unlocked(1, 4), 1);
        using var s = new RunScene(store);
        s.TapToStart();
        var pb = Player(s);
        Assert.Equal((1, 4, 0), (s.Gm.CurrentGyrotopSelection, s.Gm.CurrentGyrotopId, s.Gm.gyrotopLevel));

        var shop = s.Gm.GyrotopSelectionSc!;
        Assert.True(shop.BossSkillTexts[4]!.ActiveInHierarchy);
        pb.ChangeGyrotop(4);
        Assert.False(shop.BossSkillTexts[4]!.ActiveSelf);
        Assert.True(shop.CommonSkillTexts[4]!.ActiveInHierarchy);
        s.Gm.SetLevel(10); // through a hundred mid-run: the next form

        var forms = pb.gyrotops[4].GyrotopList;
        Assert.Equal(1, s.Gm.gyrotopLevel);
        Assert.True(forms[1]!.ActiveInHierarchy);
        Assert.False(forms[0]!.ActiveInHierarchy);
        Assert.All(s.Gm.pSkills!.MechaTurrets, t => Assert.False(t!.ActiveInHierarchy)); // the boss top's turrets stay away
        Assert.False(pb.bossGyrotops[4].GyrotopParent!.ActiveSelf);
    }

    [Fact]
    public void The_wave_slams_when_its_hop_ends_with_one_shock_ring_where_the_top_lands()
    {
        using var s = new RunScene();
        s.TapToStart();
        var pb = Player(s);
        var rings = new List<ShockRingGrowth>();
        int Rings()
        {
            s.Runtime.FindObjectsOfType(rings);
            return rings.Count;
        }

        var before = s.Audio.Count(s.Gm.SlamSound);
        pb.WaveSkill();
        s.Seconds(0.9f);
        Assert.Equal(0, Rings());
        Assert.Equal(before, s.Audio.Count(s.Gm.SlamSound));

        s.Seconds(0.2f);
        Assert.Equal(1, Rings());
        Assert.Equal(before + 1, s.Audio.Count(s.Gm.SlamSound));
        var ring = rings[0].GameObject;
        Assert.NotNull(ring.GetComponent<ThrowObjectB>());
        var flat = new Vector2(ring.Transform.Position.X - pb.Transform.Position.X, ring.Transform.Position.Z - pb.Transform.Position.Z);
        Assert.True(flat.Length() < 2f, $"ring {flat.Length():0.00} from the top");
    }
}

public sealed class SkillCaptionTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 3)]
    public void The_current_tops_caption_shows_at_start_keeps_its_badge_in_the_run_and_goes_at_the_finish(int selection, int id)
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.GtSelection, selection);
        store.SetInt(SettingsKeys.CurrentId(selection), id);
        store.SetInt(SettingsKeys.Unlocked(selection, id), 1);
        using var s = new RunScene(store);
        var shop = s.Gm.GyrotopSelectionSc!;
        var mine = (selection == 1 ? shop.BossSkillTexts : shop.CommonSkillTexts)[id]!;
        var all = shop.CommonSkillTexts.Concat(shop.BossSkillTexts).ToList();
        Assert.Equal(10, all.Count);
        Assert.Equal([mine], all.Where(c => c!.ActiveInHierarchy));
        var words = new List<UiText>();
        mine.GetComponentsInChildren(words);
        Assert.Contains(words, w => w.Enabled && w.Text.Length > 0);

        s.TapToStart();
        Assert.True(mine.ActiveInHierarchy);
        Assert.All(words, w => Assert.False(w.Enabled));

        s.Gm.pSkills!.CloseSkillIcon();
        Assert.False(mine.ActiveInHierarchy);
    }
}
