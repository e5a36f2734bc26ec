using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Game.Content;
using Gyrotops.Game.Level;
using Gyrotops.Game.Pieces;
using Gyrotops.Game.Tests.Level;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.Pieces;

/// <summary>The pieces with behaviour of their own, run in a headless scene.</summary>
public sealed class PieceBehaviourTests
{
    // A straight road with the given pieces and a one-block finish.
    private static LevelDefinition Road(params LevelPiece[] pieces) => new(
        "test",
        1,
        0,
        new RoadDefinition(10, [new RoadSegment(0, 100, 10, 0, false)]),
        pieces,
        new FinishDefinition(1, 1, 1, 5, Color.White, Color.White));

    private static Phase Move(float x, float time = 0.5f, float delay = 0.1f) => new() { mode = mode.move, vector = new Vector3(x, 0, 0), time = time, easeType = 1, delay = delay };

    [Theory]
    [InlineData(3, 4, 3, true)]
    [InlineData(3, 4, 7, true)]
    [InlineData(3, 4, 11, true)]
    [InlineData(3, 4, 1, false)]
    [InlineData(3, 4, 2, false)]
    [InlineData(3, 4, 4, false)]
    [InlineData(3, 4, 5, false)]
    [InlineData(3, 4, 6, false)]
    [InlineData(3, 0, 3, true)]   // a gap below 1 is out of range: read as 1
    [InlineData(3, 0, 7, true)]
    [InlineData(3, -4, 7, true)]
    [InlineData(3, 1, 50, true)]
    public void A_ticket_stays_only_on_ticket_levels(int first, int gap, int level1Based, bool shown)
    {
        using var h = new LevelHarness();
        h.Runtime.Store.SetInt(SettingsKeys.TicketFirstLevel, first);
        h.Runtime.Store.SetInt(SettingsKeys.TicketLevelGap, gap);
        h.Runtime.Store.SetInt(SettingsKeys.Level, level1Based - 1);
        var root = h.Place(Road(new TicketPiece(20, 0)));
        h.Host.Step();

        var ticket = LevelHarness.Tagged(root, "Ticket").Single();
        Assert.Equal(shown, ticket.ActiveSelf);
    }

    [Fact]
    public void Without_stored_values_tickets_follow_the_tuning_defaults()
    {
        var dp = new DPManager();
        foreach (var level in new[] { dp.ticketFirstLevel - 1, dp.ticketFirstLevel, dp.ticketFirstLevel + dp.ticketLevelGap, dp.ticketFirstLevel + 1 })
        {
            using var h = new LevelHarness();
            h.Runtime.Store.SetInt(SettingsKeys.Level, level - 1);
            var root = h.Place(Road(new TicketPiece(20, 0)));
            h.Host.Step();
            Assert.Equal(LevelRules.IsOn(level, dp.ticketFirstLevel, dp.ticketLevelGap), LevelHarness.Tagged(root, "Ticket").Single().ActiveSelf);
        }
    }

    [Theory]
    [InlineData(true, true, false, "Speed_U")]
    [InlineData(true, false, true, "Speed_U")]
    [InlineData(false, true, true, "Size_U")]
    [InlineData(false, false, true, "Blade_U")]
    [InlineData(false, false, false, null)]
    public void A_gate_shows_one_icon_speed_before_size_before_blade(bool speed, bool size, bool blade, string? shown)
    {
        using var h = new LevelHarness();
        var root = h.Place(Road(new GateGroupPiece(20, [new Gate(-2, 3, GateKind.Size), new Gate(2, 3, GateKind.Blade)])));
        var template = LevelHarness.Tagged(root, "Gate")[0];

        // A gate marked with several kinds, as a level designer may set it.
        var go = GameObject.Instantiate(template, template.Transform.Position, Quaternion.Identity);
        var gate = go.GetComponent<Gates>()!;
        gate.SpeedGate = speed;
        gate.SizeGate = size;
        gate.BladeGate = blade;
        h.Host.Step();

        var icons = new[] { gate.Size_U!, gate.Speed_U!, gate.Blade_U! };
        Assert.All(icons, i => Assert.True(i.Transform.IsChildOf(go.Transform)));
        Assert.Equal(shown is null ? [] : [shown], icons.Where(i => i.ActiveSelf).Select(i => i.Name));
    }

    [Fact]
    public void Each_placed_gate_shows_the_icon_of_its_own_kind()
    {
        using var h = new LevelHarness();
        var root = h.Place(Road(new GateGroupPiece(20, [new Gate(-3, 3, GateKind.Size), new Gate(0, 3, GateKind.Speed), new Gate(3, 3, GateKind.Blade)])));
        h.Host.Step();
        var shown = LevelHarness.Tagged(root, "Gate").OrderBy(g => g.Transform.Position.X)
            .Select(g => string.Join(",", g.Transform.Children.Where(c => c.GameObject.Name.EndsWith("_U", StringComparison.Ordinal) && c.GameObject.ActiveSelf).Select(c => c.GameObject.Name)));
        Assert.Equal(["Size_U", "Speed_U", "Blade_U"], shown);
    }

    [Fact]
    public void A_trap_with_one_move_phase_moves_the_same_step_further_each_cycle()
    {
        using var h = new LevelHarness();
        var (trap, x0) = NewTrap(h, [Move(2f, 0.5f, 0.5f)]);

        // One cycle: 0.5 s move and 0.5 s pause; look in the middle of each pause.
        h.Host.StepSeconds(0.75f);
        var xs = new List<float>();
        for (var cycle = 0; cycle < 3; cycle++)
        {
            xs.Add(trap.Transform.Position.X - x0);
            h.Host.StepSeconds(1f);
        }

        Assert.Equal([2f, 4f, 6f], xs.Select(x => MathF.Round(x, 2)));
    }

    [Fact]
    public void Moves_that_add_up_to_zero_swing_a_trap_back_and_forth()
    {
        using var h = new LevelHarness();
        var (trap, x0) = NewTrap(h, [Move(6f, 1f, 0.5f), Move(-6f, 1f, 0.5f)]);
        var xs = new List<float>();
        h.Host.StepSeconds(1.25f);
        for (var i = 0; i < 4; i++)
        {
            xs.Add(MathF.Round(trap.Transform.Position.X - x0, 2));
            h.Host.StepSeconds(1.5f);
        }

        Assert.Equal([6f, 0f, 6f, 0f], xs);
    }

    public static TheoryData<string, Phase[], float, float> StillTraps() => new()
    {
        { "no phases", [], 0f, 0f },
        { "explode after one move", [Move(1f, 0.5f, 0f), new Phase { mode = mode.explode }, Move(5f)], 0f, 1f },
        { "waiting for its start delay", [Move(1f)], 2f, 0f },
    };

    [Theory]
    [MemberData(nameof(StillTraps))]
    public void A_trap_rests_when_it_has_nothing_to_do(string why, Phase[] phases, float startDelay, float expectedX)
    {
        using var h = new LevelHarness();
        var (trap, x0) = NewTrap(h, phases, startDelay);
        h.Host.StepSeconds(1.8f);
        var x = trap.Transform.Position.X - x0;
        h.Host.StepSeconds(0.1f);
        Assert.True(MathF.Abs(x - expectedX) < 0.05f, $"{why}: moved {x}");
        Assert.Equal(x, trap.Transform.Position.X - x0, 0.001f);
    }

    [Theory]
    [InlineData(TrapShape.Hammer)]
    [InlineData(TrapShape.Blade)]
    [InlineData(TrapShape.Pillar)]
    [InlineData(TrapShape.Wall)]
    [InlineData(TrapShape.Saw)]
    public void A_trap_that_ends_the_level_wears_warning_stripes_and_one_that_costs_a_level_does_not(TrapShape shape)
    {
        using var h = new LevelHarness();
        var root = h.Place(Road(
            new TrapPiece(30, -2, "Fall", shape, new Vector3(1, 4, 1), 0, []),
            new TrapPiece(60, 2, "Bump", shape, new Vector3(1, 4, 1), 0, [])));
        var looks = new List<Traps>();
        root.GetComponentsInChildren(looks);
        var deadly = looks.Single(t => t.GameObject.Tag == "Fall").GetComponent<Gyrotops.Engine.Rendering.MeshRenderer>()!;
        var costly = looks.Single(t => t.GameObject.Tag == "Bump").GetComponent<Gyrotops.Engine.Rendering.MeshRenderer>()!;

        Assert.NotSame(deadly.Material, costly.Material);
        Assert.NotEqual(deadly.Material!.Color, costly.Material!.Color);
        var deadlyColours = deadly.Mesh!.Colors.ToArray();
        Assert.Contains(PrimitiveLevelLooks.WarningYellow, deadlyColours);
        Assert.Contains(PrimitiveLevelLooks.WarningBlack, deadlyColours);
        Assert.True(deadlyColours.Count(c => c == PrimitiveLevelLooks.WarningYellow) >= 2, "the yellow comes in bands");
        Assert.DoesNotContain(PrimitiveLevelLooks.WarningYellow, costly.Mesh!.Colors.ToArray());
    }

    [Fact]
    public void A_hammer_swings_by_its_turns_about_the_world_axes()
    {
        using var h = new LevelHarness();
        var piece = new TrapPiece(30, 0, "Bump", TrapShape.Hammer, new Vector3(1, 4, 1), 0, [
            new TrapPhase(TrapMode.rotate, new Vector3(0, 0, 120), 0.5f, 1, 0.5f),
            new TrapPhase(TrapMode.rotate, new Vector3(0, 0, -120), 0.5f, 1, 0.5f)]);
        var template = LevelAssets.Create(Road(piece)).LevelTemplate!;
        Assert.Equal(300f, template.GetComponentInChildren<Traps>(true)!.Transform.EulerAngles.Z, 0.01f); // starts tilted −60°
        var hammer = h.Place(Road(piece)).GetComponentInChildren<Traps>()!.Transform;

        h.Host.StepSeconds(0.75f);
        Assert.Equal(60f, hammer.EulerAngles.Z, 0.5f);
        h.Host.StepSeconds(1f);
        Assert.Equal(300f, hammer.EulerAngles.Z, 0.5f);
    }

    [Fact]
    public void A_decoration_turns_by_its_rate_each_second()
    {
        using var h = new LevelHarness();
        var root = h.Place(Road(new DecorationPiece(20, 9, 0, DecorationShape.Pillar, new Vector3(0, 45, 0), 1, null)));
        var deco = root.GetComponentInChildren<RotateOverTime>()!.Transform;
        h.Host.StepSeconds(1f);
        Assert.Equal(45f, deco.EulerAngles.Y, 1f);
    }

    // A trap in the scene and its x before its first frame.
    private static (GameObject Trap, float X0) NewTrap(LevelHarness h, Phase[] phases, float startDelay = 0f)
    {
        var go = new GameObject("Trap");
        go.Transform.Position = new Vector3(-3, 0, 10);
        var traps = new Traps { startDelay = startDelay };
        traps.Phases.AddRange(phases);
        go.AddComponent(traps);
        return (go, go.Transform.Position.X);
    }
}
