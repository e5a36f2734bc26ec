using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Paths;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Rendering;
using Gyrotops.Game.Core;
using Gyrotops.Game.Pieces;
using Gyrotops.Game.Runner;
using Gyrotops.Game.Tests.Run;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Tests.Course;

/// <summary>The course contacts of the player top, on the real game scene of level 1.</summary>
public sealed class CourseContactTests
{
    private static PlayerB Player(RunScene s) => s.Gm.player!.GetComponent<PlayerB>()!;

    private static Finish Strip(RunScene s) => s.Runtime.FindObjectOfType<Finish>()!;

    private static Collider Piece(RunScene s, string tag, Vector3 at, Component? part = null)
    {
        var go = new GameObject(tag) { Tag = tag };
        go.Transform.Position = at;
        if (part != null)
        {
            go.AddComponent(part);
        }

        return (Collider)go.AddComponent(new BoxCollider { Size = new Vector3(8f, 4f, 0.6f), IsTrigger = true });
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Losing_at_block_k_wins_with_its_multiplier_and_ties_go_to_the_player(int k)
    {
        using var s = new RunScene();
        s.TapToStart();
        var finish = Strip(s);
        Assert.True(finish.Enemies.Count > k);
        var pb = Player(s);

        // The first k enemies are met at exactly the player's level: each is beaten.
        for (var i = 0; i < k; i++)
        {
            var e = finish.Enemies[i].GetComponent<FinEnemyB>()!;
            e.enemyLevel = s.Gm.playerLevel;
            pb.OnContact(e.GetComponent<Collider>()!);
            Assert.True(e.destroyed);
            Assert.Equal(i + 1, s.Gm.finCounter);
        }

        var strong = finish.Enemies[k].GetComponent<FinEnemyB>()!;
        strong.enemyLevel = s.Gm.playerLevel + 1;
        pb.OnContact(strong.GetComponent<Collider>()!);

        Assert.True(strong.destroyed);
        Assert.True(pb.finStop);
        Assert.Equal(1.1f + (0.1f * k), s.Gm.levelM, 4);
        Assert.Equal(STATE.Play, s.Gm.state);
        s.Seconds(2.2f);
        Assert.Equal(STATE.Win, s.Gm.state);
        Assert.False(s.Gm.LevelFailed);

        // Thrown off early on the strip is one star; half-way up is two.
        var blocks = Strip(s).Multipliers.Count;
        Assert.Equal(k * 2 >= blocks ? 2 : 1, s.Ui.starValue);
    }

    [Theory]
    [InlineData(0, 8, 1)]
    [InlineData(3, 8, 1)]
    [InlineData(4, 8, 2)]
    [InlineData(7, 8, 2)]
    [InlineData(8, 8, 3)]
    [InlineData(9, 8, 3)]
    [InlineData(0, 0, 3)]
    [InlineData(1, 3, 1)]
    [InlineData(2, 3, 2)]
    public void Stars_follow_how_far_up_the_finish_the_top_got(int cleared, int blocks, int stars) =>
        Assert.Equal(stars, EX_GameManager.StarsFor(cleared, blocks));

    public static TheoryData<bool, bool> ClearCases => new()
    {
        { false, false },
        { true, false },
        { false, true },
    };

    [Theory]
    [MemberData(nameof(ClearCases))]
    public void A_full_clear_counts_once_for_the_right_top_and_opens_the_chest(bool godMode, bool offerLevel)
    {
        using var s = new RunScene();
        s.TapToStart();
        var gm = s.Gm;
        var pb = Player(s);
        gm.GodModeOfferLevel = godMode;
        gm.OfferLevel = offerLevel;
        pb.b_OfferSelection = 0;
        pb.b_OfferID = 3;
        var current = SettingsKeys.FinCount(gm.CurrentGyrotopSelection, gm.CurrentGyrotopId);
        var before = SettingsKeys.FinCount(0, 3);
        Assert.NotEqual(current, before);

        foreach (var go in Strip(s).Enemies)
        {
            var e = go.GetComponent<FinEnemyB>()!;
            e.enemyLevel = 1;
            gm.playerLevel = Math.Max(gm.playerLevel, 1);
            pb.OnContact(go.GetComponent<Collider>()!);
        }

        Assert.Equal(Strip(s).Multipliers.Count, gm.finCounter);
        var counted = offerLevel ? before : current;
        var other = offerLevel ? current : before;
        Assert.Equal(godMode ? 1 : 2, s.Store.GetInt(counted, 1));
        Assert.False(s.Store.HasKey(other));

        // The trophy, the lid, then the chest reward about 2.5 s after the last enemy.
        s.Seconds(0.6f);
        Assert.Equal(Strip(s).trophyPos!.Parent, pb.Transform.Parent);
        Assert.False(gm.FinCompleteReward!.ActiveSelf);
        s.Seconds(2.4f);
        Assert.True(gm.FinCompleteReward.ActiveSelf);
        Assert.Equal(STATE.Play, gm.state);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fall_loses_one_second_later_unless_the_top_is_on_a_rail(bool onRail)
    {
        using var s = new RunScene();
        s.TapToStart();
        var pb = Player(s);
        pb.OnSpline = onRail;
        var fall = Piece(s, "Fall", pb.Transform.Position + new Vector3(6f, 0f, 0f));
        pb.OnContact(fall);

        Assert.Equal(!onRail, s.Gm.LevelFailed);
        Assert.Equal(onRail, fall.Enabled);
        var upright = pb.Transform.Up;
        var startX = pb.Transform.Position.X;

        // A fallen top keels over and leaves the road sideways, dropping; on a rail it rides on upright.
        // The tumble turns end over end, so its tilt is the most it leans over the half second.
        var tilt = 0f;
        for (var i = 0; i < 10; i++)
        {
            s.Seconds(0.05f);
            tilt = MathF.Max(tilt, MathF.Acos(Math.Clamp(Vector3.Dot(upright, pb.Transform.Up), -1f, 1f)) * 180f / MathF.PI);
        }

        if (onRail)
        {
            Assert.True(tilt < 5f, $"tilted {tilt}° on a rail");
        }
        else
        {
            Assert.True(tilt > 60f, $"only tilted {tilt}°");
            Assert.True(MathF.Abs(pb.Transform.Position.X) > MathF.Abs(startX), "the top does not leave the road sideways");
        }

        s.Seconds(0.4f);
        Assert.Equal(STATE.Play, s.Gm.state);
        s.Seconds(0.2f);
        Assert.Equal(onRail ? STATE.Play : STATE.Lose, s.Gm.state);
    }

    [Fact]
    public void A_second_take_off_before_landing_is_ignored_and_the_landing_moves_the_ground_plane()
    {
        using var s = new RunScene();
        s.TapToStart();
        var pb = Player(s);
        var plane = new GameObject("GroundPlane");
        s.Gm.GroundCollider = plane;
        var at = pb.Transform.Position;
        var first = Piece(s, "JumpStart", at, new JumpRamp { JumpY = 2f });
        var second = Piece(s, "JumpStart", at, new JumpRamp { JumpY = 3f });

        pb.OnContact(first);
        pb.OnContact(second);
        Assert.True(pb.JumpState);
        Assert.Equal(2f, pb.CurrentPlatformY);
        Assert.True(second.Enabled);

        pb.OnContact(Piece(s, "JumpEnd", at, new JumpRamp { JumpY = 2f }));
        Assert.False(pb.JumpState);
        Assert.True(pb.LandScale);
        Assert.Equal(2f, plane.Transform.Position.Y, 4);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(-5, false)]
    public void A_portal_above_the_player_level_stops_the_top(int above, bool stops)
    {
        using var s = new RunScene();
        s.TapToStart();
        var pb = Player(s);
        var gate = new PortalGate { PortalLevel = s.Gm.playerLevel + above };
        pb.OnContact(Piece(s, "PortalEnter", pb.Transform.Position, gate));

        Assert.Same(gate, pb.CurrentPortal);
        if (stops)
        {
            // Held at the gate (the entry offer decides what happens next).
            Assert.True(pb.OnSpline);
            Assert.True(pb.playerRb!.IsKinematic);
            s.Seconds(2f);
            Assert.False(pb.inPortalArea);
        }
        else
        {
            // A free entry: the top walks into the bonus area.
            s.Seconds(3f);
            Assert.True(pb.inPortalArea);
        }
    }

    [Fact]
    public void A_dash_pad_widens_the_view_while_it_boosts_and_ends_back_at_the_normal_view()
    {
        using var s = new RunScene();
        s.TapToStart();
        s.Seconds(1f);
        var pb = Player(s);
        var cam = Camera.Main!;
        cam.FieldOfView = PlayerB.BaseFieldOfView;

        pb.OnContact(Piece(s, "Dash", pb.Transform.Position));
        Assert.True(pb.DashMode);
        Assert.Equal(PlayerB.DashForce, pb.hitForce);

        var widest = 0f;
        var z0 = pb.Transform.Position.Z;
        for (var i = 0; i < 100 && pb.DashMode; i++)
        {
            s.Host.Step();
            widest = MathF.Max(widest, cam.FieldOfView);
        }

        Assert.False(pb.DashMode);
        Assert.True(widest > PlayerB.BaseFieldOfView + 2f, "widest view " + widest);
        Assert.True(widest <= (PlayerB.BaseFieldOfView * 1.2f) + 0.01f);
        Assert.True(pb.Transform.Position.Z - z0 > 3f);
        s.Seconds(0.5f);
        Assert.Equal(PlayerB.BaseFieldOfView, cam.FieldOfView, 2);
    }

    [Fact]
    public void A_rail_carries_the_top_from_its_start_to_its_end()
    {
        using var s = new RunScene();
        s.TapToStart();
        var pb = Player(s);
        var p = pb.Transform.Position;
        var rail = new GameObject("Rail");
        rail.Transform.Position = new Vector3(0f, p.Y, p.Z + 2f);
        var spline = rail.AddComponent<Spline>();
        spline.SetPoints(new Vector3(0f, 0f, 0f), new Vector3(2f, 1f, 10f), new Vector3(0f, 0f, 20f));
        var entry = new GameObject("SplineStart") { Tag = "SplineStart" };
        entry.Transform.SetParent(rail.Transform, false);
        var entryCollider = (Collider)entry.AddComponent(new BoxCollider { Size = new Vector3(8f, 4f, 0.6f), IsTrigger = true });

        pb.OnContact(entryCollider);
        Assert.True(pb.OnSpline);
        Assert.True(pb.playerRb!.IsKinematic);
        s.Seconds(0.3f);
        var follower = pb.GetComponent<SplineFollower>()!;
        Assert.Same(spline, follower.Spline);
        s.Seconds(1.2f);
        Assert.True(follower.ReachedEnd);
        var end = spline.GetPointPosition(2);
        Assert.True(Vector3.Distance(end + new Vector3(0f, 0.25f, 0f), pb.Transform.Position) < 0.3f, "top at " + pb.Transform.Position);

        pb.OnContact(Piece(s, "SplineEnd", end));
        Assert.False(pb.OnSpline);
        Assert.False(follower.Enabled);
        Assert.Null(follower.Spline);
        Assert.False(pb.playerRb.IsKinematic);
    }

    [Theory]
    [InlineData(200f, false)]
    [InlineData(440f, true)]
    public void A_top_held_at_the_road_edge_is_safe_until_the_road_narrows_under_it(float z, bool falls)
    {
        // The second level's road narrows to a bridge (6.3 wide) from z = 429 to 455.
        var store = new Engine.Storage.MemorySettingsStore();
        store.SetInt(SettingsKeys.Level, 1);
        using var s = new RunScene(store);
        s.TapToStart();
        s.Seconds(0.6f);
        var pb = Player(s);
        pb.Transform.Position = new Vector3(-pb.clampValue, 0.05f, z);
        s.Seconds(1.5f);
        Assert.Equal(falls, s.Gm.LevelFailed);
        if (!falls)
        {
            Assert.True(pb.Transform.Position.Y > -0.5f, $"sank to {pb.Transform.Position.Y} over the road");
        }
    }
}
