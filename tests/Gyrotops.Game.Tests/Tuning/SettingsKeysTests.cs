using System.Reflection;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.Tuning;

public sealed class SettingsKeysTests
{
    public static TheoryData<string, string> Shapes => new()
    {
        { SettingsKeys.CurrentId(0), "0Gt_CurrentId" },
        { SettingsKeys.CurrentId(1), "1Gt_CurrentId" },
        { SettingsKeys.TopLevel(1, 3), "1Gt_3_Level" },
        { SettingsKeys.TopLevel(0, 2), "0Gt_2_Level" },
        { SettingsKeys.TopLevel(1, 2), "1Gt_2_Level" },
        { SettingsKeys.TopLevel(0, 63), "0Gt_63_Level" },
        { SettingsKeys.TopLevel(1, 64), "1Gt_64_Level" },
        { SettingsKeys.TopLevel(0, 1234), "0Gt_1234_Level" },
        { SettingsKeys.StartLevelCurrentLevel(0, 2), "0Gt_2_StartLevelCurrentLevel" },
        { SettingsKeys.StartLevelCost(1, 4), "1Gt_4_StartLevelCost" },
        { SettingsKeys.Unlocked(0, 0), "0GT_0_Unlocked" },
        { SettingsKeys.Unlocked(1, 3), "1GT_3_Unlocked" },
        { SettingsKeys.FinCount(0, 3), "0GT3_FinCount" },
        { SettingsKeys.FinCount(1, 12), "1GT12_FinCount" },
        { SettingsKeys.BossDefeated(4), "Boss_Defeated4" },
        { SettingsKeys.SpinnerOffered(2), "SpinnerOffered2" },
        { SettingsKeys.GlobalSkillStars(3), "GlobalSkill3StarCount" },
        { SettingsKeys.GlobalSkillStars(70), "GlobalSkill70StarCount" },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Built_keys_have_the_catalogue_shape(string built, string expected) => Assert.Equal(expected, built);

    [Fact]
    public void No_two_keys_collide_across_selections_families_and_constants()
    {
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        void Add(string key, string origin)
        {
            Assert.True(seen.TryAdd(key, origin), $"'{key}' from {origin} collides with {(seen.TryGetValue(key, out var o) ? o : "?")}");
        }

        foreach (var f in typeof(SettingsKeys).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.IsLiteral)
            {
                Add((string)f.GetRawConstantValue()!, f.Name);
            }
        }

        // Past the cached range too, and in an order that would expose a cache slot shared by the selections.
        for (var n = 0; n < 80; n++)
        {
            for (var s = 1; s >= 0; s--)
            {
                Add(SettingsKeys.TopLevel(s, n), $"TopLevel({s},{n})");
                Add(SettingsKeys.StartLevelCurrentLevel(s, n), $"StartLevelCurrentLevel({s},{n})");
                Add(SettingsKeys.StartLevelCost(s, n), $"StartLevelCost({s},{n})");
                Add(SettingsKeys.Unlocked(s, n), $"Unlocked({s},{n})");
                Add(SettingsKeys.FinCount(s, n), $"FinCount({s},{n})");
            }

            Add(SettingsKeys.BossDefeated(n), $"BossDefeated({n})");
            Add(SettingsKeys.SpinnerOffered(n), $"SpinnerOffered({n})");
            Add(SettingsKeys.GlobalSkillStars(n), $"GlobalSkillStars({n})");
        }

        Add(SettingsKeys.CurrentId(0), "CurrentId(0)");
        Add(SettingsKeys.CurrentId(1), "CurrentId(1)");
    }

    [Fact]
    public void Repeated_builds_reuse_the_same_string()
    {
        Assert.Same(SettingsKeys.TopLevel(1, 5), SettingsKeys.TopLevel(1, 5));
        Assert.Same(SettingsKeys.FinCount(0, 5), SettingsKeys.FinCount(0, 5));
        Assert.Same(SettingsKeys.CurrentId(1), SettingsKeys.CurrentId(1));
        Assert.Same(SettingsKeys.BossDefeated(2), SettingsKeys.BossDefeated(2));
    }

    [Fact]
    public void Prepared_keys_are_ready_made_for_every_kept_top_and_index()
    {
        SettingsKeys.Prepare();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var last = SettingsKeys.Unlocked(1, 63);
        var fin = SettingsKeys.FinCount(1, 63);
        var boss = SettingsKeys.BossDefeated(63);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(("1GT_63_Unlocked", "1GT63_FinCount", "Boss_Defeated63"), (last, fin, boss));
        Assert.Equal(0, bytes);
    }
}
