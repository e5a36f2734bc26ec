using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Pieces;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.FinishTests;

/// <summary>The finish strip of a real level: set-up at level start and the blocks rising at the trigger.</summary>
public sealed class FinishStripTests
{
    // Level 3 (index 2) has seven blocks, so the colour ramp wraps once.
    private const int SevenBlockLevel = 2;

    public static TheoryData<int, int, int, string[]> Counts() => new()
    {
        // The current top is common 0; a count stored for another top must not count.
        { 0, 0, 1, ["x1.1", "x1.2", "x1.3", "x1.4", "x1.5", "x1.6", "x1.7"] },
        // The labels read what stopping there pays, whatever the count (the enemies grow with it).
        { 0, 3, 3, ["x1.1", "x1.2", "x1.3", "x1.4", "x1.5", "x1.6", "x1.7"] },
        { 1, 5, 1, ["x1.1", "x1.2", "x1.3", "x1.4", "x1.5", "x1.6", "x1.7"] },
    };

    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 0)]
    [InlineData(3, 2)]
    [InlineData(5, 4)]
    public void The_block_where_a_stronger_finish_enemy_stops_the_top_reads_the_multiplier_paid(int count, int stopAt)
    {
        using var g = new FinishScene(SevenBlockLevel, s => s.SetInt(SettingsKeys.FinCount(0, 0), count));
        g.TapToStart();
        var player = g.Player;
        var enemies = g.Finish.Enemies.Select(e => e.GetComponent<FinEnemyB>()!).ToArray();
        for (var i = 0; i < stopAt; i++)
        {
            g.Gm.playerLevel = enemies[i].enemyLevel;
            player.OnContact(enemies[i].GetComponent<Gyrotops.Engine.Physics.Collider>()!);
        }

        g.Gm.playerLevel = enemies[stopAt].enemyLevel - 1;
        player.OnContact(enemies[stopAt].GetComponent<Gyrotops.Engine.Physics.Collider>()!);

        var block = g.Finish.Multipliers[stopAt].Transform.GetChild(0).GameObject;
        Assert.True(block.ActiveSelf, "the block reached shows its label");
        var label = block.GetComponentInChildren<UiText>(true)!.Text;
        Assert.Equal(label, "x" + g.Gm.levelM.ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(SevenBlockLevel)]
    public void Every_block_has_risen_and_settled_before_the_running_top_reaches_it(int level)
    {
        using var g = new FinishScene(level);
        g.TapToStart();
        var finish = g.Finish;
        var blocks = finish.Multipliers;
        var rest = blocks.Select(b => b.Transform.LocalPosition.Y).ToArray();
        var trigger = finish.Transform.Find("FinishTrigger")!;

        // Straight to a little before the trigger, then on at road speed.
        var top = g.Player.Transform;
        top.Position = new Vector3(0f, top.Position.Y, trigger.Position.Z - 12f);
        var seenUp = false;
        g.WaitUntil("the top is past the last block or stopped", () =>
        {
            for (var i = 0; i < blocks.Count; i++)
            {
                var b = blocks[i].Transform;
                seenUp |= b.GameObject.ActiveSelf && b.LocalPosition.Y > rest[i] + 1f;
                if (top.Position.Z >= b.Position.Z - 3f)
                {
                    Assert.True(b.GameObject.ActiveSelf, $"block {i} is not up when the top reaches it");
                    Assert.True(MathF.Abs(b.LocalPosition.Y - rest[i]) < 0.01f, $"block {i} is still moving ({b.LocalPosition.Y}) when the top reaches it");
                }
            }

            return g.Player.finStop || top.Position.Z > blocks[^1].Transform.Position.Z + 3f;
        }, 12f);
        Assert.True(seenUp, "the blocks rise out of the road");
    }

    [Fact]
    public void Finish_enemies_sway_and_spin_while_they_stand_and_stop_spinning_once_beaten()
    {
        using var g = new FinishScene();
        var enemy = g.Finish.Enemies[0].GetComponent<FinEnemyB>()!;
        var spin = enemy.SpinTransform!;
        var tilt = enemy.Transform.GetChild(0);

        var turns = new List<float>();
        var tilts = new List<float>();
        for (var i = 0; i < 40; i++)
        {
            var before = spin.LocalRotation;
            g.Step();
            turns.Add(AngleBetween(before, spin.LocalRotation));
            tilts.Add(tilt.LocalEulerAngles.Z);
        }

        Assert.All(turns, t => Assert.Equal(enemy.spinSpeed, t, 0.5f));
        Assert.True(tilts.Max() - tilts.Min() > 1f, "the idle sway tilts the top");

        enemy.DestroyGyrotop();
        g.Step();
        var still = spin.LocalRotation;
        g.Step(10);
        Assert.Equal(0f, AngleBetween(still, spin.LocalRotation), 0.01f);
    }

    private static float AngleBetween(System.Numerics.Quaternion a, System.Numerics.Quaternion b)
    {
        var dot = Math.Clamp(MathF.Abs(System.Numerics.Quaternion.Dot(a, b)), 0f, 1f);
        return 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }

    [Theory]
    [MemberData(nameof(Counts))]
    public void Level_start_labels_colours_and_hides_the_blocks_and_scales_the_finish_enemies_by_the_tops_count(int keyTop, int stored, int count, string[] labels)
    {
        using var g = new FinishScene(SevenBlockLevel, s =>
        {
            if (stored > 0)
            {
                s.SetInt(SettingsKeys.FinCount(0, keyTop), stored);
            }
        });
        var finish = g.Finish;
        var baseLevels = finish.Enemies.Select(e => e.GetComponent<FinEnemyB>()!.enemyLevel).ToArray();

        finish.setFinish();

        Assert.Equal(count, finish.currentGyrotopFinCompleteCount);
        Assert.Equal(labels, finish.Multipliers.Select(b => b.Transform.GetChild(0).GameObject.GetComponentInChildren<UiText>(true)!.Text));
        Assert.All(finish.Multipliers, b =>
        {
            Assert.False(b.ActiveSelf);
            Assert.False(b.Transform.GetChild(0).GameObject.ActiveSelf);
        });

        var colours = finish.Multipliers.Select(b => b.GetComponentInChildren<MeshRenderer>(true)!.Material!.Color).ToArray();
        for (var i = 0; i < colours.Length; i++)
        {
            Assert.Equal(finish.M_Colors.Evaluate(i % 6 / 6f), colours[i]);
        }

        Assert.Equal(colours[0], colours[6]);
        Assert.Equal(6, colours.Take(6).Distinct().Count());

        var enemies = finish.Enemies.Select(e => e.GetComponent<FinEnemyB>()!).ToArray();
        Assert.Equal(baseLevels.Select(l => l * count), enemies.Select(e => e.enemyLevel));
        Assert.All(enemies, e => Assert.Equal("LV " + e.enemyLevel, e.LevelText!.Text));
    }

    [Fact]
    public void Colouring_a_block_leaves_the_level_template_as_it_was()
    {
        using var g = new FinishScene(SevenBlockLevel);
        var block = g.Finish.Multipliers[1].GetComponentInChildren<MeshRenderer>(true)!;
        var before = block.Material!;
        var colour = before.Color;
        g.Finish.M_Colors = new ColorGradient([new Color(1f, 0f, 0f)]);

        g.Finish.setFinish();

        Assert.Equal(new Color(1f, 0f, 0f), block.Material!.Color);
        Assert.Equal(colour, before.Color);
    }

    [Fact]
    public void Crossing_the_trigger_raises_the_blocks_an_eighth_of_a_second_apart_and_settles_each_back()
    {
        using var g = new FinishScene();
        var finish = g.Finish;
        finish.setFinish();
        var blocks = finish.Multipliers;
        var homes = blocks.Select(b => b.Transform.LocalPosition.Y).ToArray();

        finish.OpenFinMultipliers();
        g.Host.Step();
        Assert.True(blocks[0].ActiveSelf);
        Assert.False(blocks[1].ActiveSelf);
        Assert.True(blocks[0].Transform.LocalPosition.Y < 0f, "a block comes up from below the road");

        g.Host.StepSeconds(0.125f);
        Assert.True(blocks[1].ActiveSelf);
        Assert.False(blocks[2].ActiveSelf);

        // The first block tops out at 4 at 0.45 s, then settles back by 0.75 s.
        g.Host.StepSeconds(0.45f - 0.125f - (1f / 60f));
        Assert.InRange(blocks[0].Transform.LocalPosition.Y, 3.5f, 4f);
        g.Host.StepSeconds(((blocks.Count - 1) * 0.125f) + 0.8f);
        Assert.All(blocks, b => Assert.True(b.ActiveSelf));
        for (var i = 0; i < blocks.Count; i++)
        {
            Assert.Equal(homes[i], blocks[i].Transform.LocalPosition.Y, 3);
        }

        Assert.All(blocks, b => Assert.False(b.Transform.GetChild(0).GameObject.ActiveSelf));
    }

    [Fact]
    public void Raising_the_blocks_again_allocates_nothing_and_each_settles_home()
    {
        using var g = new FinishScene();
        var finish = g.Finish;
        finish.setFinish();
        var blocks = finish.Multipliers;
        var homes = blocks.Select(b => b.Transform.LocalPosition.Y).ToArray();
        var settled = ((blocks.Count - 1) * 0.125f) + 1f;

        // The first rise wakes the blocks and runs the code once.
        finish.OpenFinMultipliers();
        g.Host.StepSeconds(settled);
        foreach (var b in blocks)
        {
            b.SetActive(false);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        finish.OpenFinMultipliers();
        g.Host.StepSeconds(settled);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.All(blocks, b => Assert.True(b.ActiveSelf));
        for (var i = 0; i < blocks.Count; i++)
        {
            Assert.Equal(homes[i], blocks[i].Transform.LocalPosition.Y, 3);
        }

        // A rise record and two delegates per block cost 160 bytes each before.
        Assert.Equal(0, bytes);
    }
}
