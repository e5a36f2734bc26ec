using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Game.Pieces;
using Gyrotops.Game.Tests.Run;

namespace Gyrotops.Game.Tests.Pieces;

/// <summary>How a road enemy's ground frame follows the road while it sways and once a hit stops the sway.</summary>
public sealed class EnemyGroundTests
{
    // Hits its enemy from its own update, which runs after the enemy's in the frame.
    private sealed class LateHitter : Component
    {
        public RoadEnemyTop? Target;

        public bool Armed;

        protected override void Update()
        {
            if (Armed && Target != null)
            {
                Armed = false;
                Target.TakeHit(new Vector3(0f, 0f, 1f));
            }
        }
    }

    private static float DegreesBetween(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;

    [Fact]
    public void A_hit_that_stops_the_sway_later_in_the_frame_leaves_the_frame_leaning_back_to_the_road()
    {
        using var s = new RunScene();
        var enemies = new List<EnemyB>();
        s.Runtime.FindObjectsOfType(enemies);
        var enemy = enemies.Single(e => e.enemyLevel == 4);
        var frame = enemy.GroundRotateTransform!;
        var hitter = new GameObject("Late hitter", s.Runtime.Scenes.ActiveScene).AddComponent<LateHitter>();
        hitter.Target = enemy;
        s.Step();

        // Wait for the sway to lean the frame well away from the road's up.
        s.WaitUntil("the sway leans the frame", () => DegreesBetween(frame.Up, Vector3.UnitY) > 5f, 3f);
        Assert.True(s.Runtime.Physics.Raycast(frame.Position + (Vector3.UnitY * 0.1f), -frame.Up, out var ground, 0.2f, enemy.GroundLayer));
        var swayUp = frame.Up;

        hitter.Armed = true;
        s.Step();

        // The sway no longer writes over the frame this frame: the frame shows the look at the
        // ground made in the enemy's update, a quarter of the way from the sway's lean to the road.
        var expected = Vector3.Lerp(swayUp, ground.Normal, 0.25f);
        Assert.True(enemy.Hit);
        Assert.True(DegreesBetween(frame.Up, expected) < 0.05f, $"frame up {frame.Up}, expected {expected}");
        Assert.True(DegreesBetween(frame.Up, swayUp) > 1f, "the frame kept the sway's lean");
    }
}
