using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Content;
using Gyrotops.Game.Pieces;
using Gyrotops.Game.Runner;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Tests.Runner;
using Gyrotops.Game.Tuning;
using Xunit;

namespace Gyrotops.Game.Tests.RunnerSkills;

/// <summary>Each top slot runs the skill its catalogue entry names, and only that one.</summary>
public sealed class SkillDispatchTests
{
    public static TheoryData<int, int, SkillKind> ShippedSlots => new()
    {
        { 0, 0, SkillKind.FireBall },
        { 0, 1, SkillKind.Rock },
        { 0, 2, SkillKind.Growth },
        { 0, 3, SkillKind.GemPerHit },
        { 0, 4, SkillKind.VoidArea },
        { 1, 0, SkillKind.AreaBurst },
        { 1, 1, SkillKind.PoisonSlice },
        { 1, 2, SkillKind.FlowerSpikes },
        { 1, 3, SkillKind.DragonSpikes },
        { 1, 4, SkillKind.Turret },
    };

    [Theory]
    [MemberData(nameof(ShippedSlots))]
    public void Each_shipped_slot_knows_its_skill_and_an_attacking_one_its_cooldowns(int selection, int id, SkillKind skill)
    {
        var tops = TopCatalog.Load(ContentPaths.Tops).Value!;
        var slot = tops.Slot(selection, id);
        Assert.Equal(new TopSlot(selection, id, skill), slot);
        Assert.Equal(selection == 1, slot.IsBoss);
        Assert.Equal(skill.HasCooldown(), tops.Get(selection, id).Cooldowns.Count == TopCatalog.EvolutionCount);
        Assert.Equal(tops.Slot(selection, id), FallbackContent.Tops.Slot(selection, id));
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(1, -1)]
    [InlineData(1, 99)]
    public void A_slot_past_the_catalogue_runs_nothing(int selection, int id)
    {
        var slot = FallbackContent.Tops.Slot(selection, id);
        Assert.Equal(SkillKind.None, slot.Skill);
        Assert.False(slot.Skill.HasCooldown());
        Assert.Null(SkillDispatch.CooldownList(new Gyrotops.Game.Runner.Skills(), slot.Skill));
    }

    [Fact]
    public void The_skill_lists_are_filled_from_the_catalogue_not_from_code()
    {
        var tops = TopCatalog.Load(ContentPaths.Tops).Value!;
        var skills = new Gyrotops.Game.Runner.Skills();
        foreach (var top in tops.Common.Concat(tops.Boss))
        {
            var list = skills.CooldownList(top.Skill);
            if (top.Skill.HasCooldown())
            {
                Assert.Equal(top.Cooldowns, list);
            }
            else
            {
                Assert.Null(list);
            }
        }

        // A catalogue with other numbers replaces them.
        var turret = tops.Boss[4] with { Cooldowns = [9f, 8f, 7f, 6f, 5f, 4f] };
        var changed = tops with { Boss = [.. tops.Boss.Take(4), turret] };
        SkillDispatch.UseCooldowns(skills, changed);
        Assert.Equal([9f, 8f, 7f, 6f, 5f, 4f], skills.MechaCdList);
    }

    [Theory]
    [MemberData(nameof(ShippedSlots))]
    public void A_due_skill_fires_the_action_of_the_slot_and_no_other(int selection, int id, SkillKind skill)
    {
        var store = new MemorySettingsStore();
        store.SetFloat(SettingsKeys.GlobalSkillIncFactor, 1f);
        using var h = new MovementHarness(store);
        h.Gm.CurrentGyrotopSelection = selection;
        h.Gm.CurrentGyrotopId = id;
        var s = h.Gm.pSkills!;
        h.Start(3);

        var anchors = new Dictionary<SkillKind, Transform>
        {
            [SkillKind.FireBall] = s.FireBallPos!,
            [SkillKind.Rock] = s.RockPos!,
            [SkillKind.AreaBurst] = s.MagicaPos!,
            [SkillKind.FlowerSpikes] = s.FlowerSpikePos!,
        };
        var before = anchors.ToDictionary(a => a.Key, a => a.Value.ChildCount);
        if (skill == SkillKind.Turret)
        {
            var enemy = new GameObject("Target", h.Player.GameObject.Scene) { Tag = "Enemy" };
            enemy.Transform.Position = s.EnemyArea!.Transform.Position;
            s.EnemyArea.GetComponent<MechaArea>()!.Enemies.Add(enemy.AddComponent<EnemyB>().GameObject);
        }

        s.CurrentSkillTimer = 100f;
        h.Host.Step();

        var level = h.Gm.gyrotopLevel;
        var cooldowns = h.Gm.Tops.Get(selection, id).Cooldowns;
        Assert.Equal(skill.HasCooldown() ? cooldowns[level] : 0f, s.CurrentCooldown, 3);
        foreach (var (kind, anchor) in anchors)
        {
            Assert.True(anchor.ChildCount == before[kind] + (kind == skill ? 1 : 0), $"{kind} anchor after {skill} fired");
        }

        // The slice leaves its anchor at once and the spikes start away from the top: they are found by name.
        Assert.Equal(skill == SkillKind.PoisonSlice, h.Runtime.FindByName("PoisonSlice") != null);
        Assert.Equal(skill == SkillKind.DragonSpikes, h.Runtime.FindByName("DragonSpikes" + level) != null);
        Assert.Equal(skill == SkillKind.Turret ? 1 : 0, s.ShotsFired);
        Assert.Equal(skill.HasCooldown(), s.CurrentSkillTimer < 1f); // fired: the cooldown restarted
    }

    [Theory]
    [MemberData(nameof(ShippedSlots))]
    public void Only_the_slots_passive_effect_answers_hits_beats_and_bumps(int selection, int id, SkillKind skill)
    {
        using var h = new MovementHarness();
        h.Gm.CurrentGyrotopSelection = selection;
        h.Gm.CurrentGyrotopId = id;
        var s = h.Gm.pSkills!;
        h.Host.Step(3);
        var gems = h.Gm.collectedGemCount;
        var souls = CountSouls(h);

        s.LightSkillGem();
        s.PoisonSkillSoul(h.Top + new Vector3(0f, 0f, 3f), 2);
        s.DragonSizeUp();
        s.CurrentSkillTimer = 0f;
        s.FlowerCDReset();

        Assert.Equal(skill == SkillKind.GemPerHit ? gems + 1 : gems, h.Gm.collectedGemCount);
        Assert.Equal(skill == SkillKind.PoisonSlice ? souls + 2 : souls, CountSouls(h));
        Assert.Equal(skill == SkillKind.DragonSpikes ? 0.0015f : 0f, s.DragonSize, 5);
        Assert.Equal(skill == SkillKind.FlowerSpikes ? 6f : 0f, s.CurrentSkillTimer);
    }

    private static int CountSouls(MovementHarness h)
    {
        var n = 0;
        foreach (var root in h.Player.GameObject.Scene!.RootObjects)
        {
            if (root.GetComponent<Souls>() != null)
            {
                n++;
            }
        }

        return n;
    }
}
