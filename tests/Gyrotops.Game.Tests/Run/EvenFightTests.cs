using Gyrotops.Game.Pieces;

namespace Gyrotops.Game.Tests.Run;

/// <summary>Even fights on the real road of level 1, with the physics' own contacts.</summary>
public sealed class EvenFightTests
{
    [Fact]
    public void An_even_enemy_chased_down_the_road_takes_its_three_hits_and_is_beaten()
    {
        // Level 1 opens with a level-4 top straight ahead (x = 0, z = 66): even for a level-0 player.
        using var s = new RunScene();
        var enemies = new List<EnemyB>();
        s.Runtime.FindObjectsOfType(enemies);
        var even = enemies.Single(e => e.enemyLevel == 4);
        Assert.Equal(0f, even.Transform.Position.X, 0.5f);
        s.TapToStart();

        // The player holds the pointer down and steers after the knocked top, as one does to finish it.
        var pointerX = 0.5f;
        s.PointerDown(pointerX, 0.4f);
        var hitsSeen = new List<int> { 0 };
        s.WaitUntil("the even top is beaten", () =>
        {
            if (even.destroyed)
            {
                return true;
            }

            if (hitsSeen[^1] != even.maxHitCount)
            {
                hitsSeen.Add(even.maxHitCount);
            }

            var error = even.Transform.Position.X - s.Player.Transform.Position.X;
            pointerX += Math.Clamp(error * 0.002f, -0.004f, 0.004f);
            s.Input.MoveToViewport(pointerX, 0.4f);
            return false;
        }, 8f);
        s.PointerUp();
        hitsSeen.Add(even.maxHitCount);

        Assert.Equal([0, 1, 2, 3], hitsSeen);
        Assert.True(s.Gm.playerLevel >= 4, "the beaten top pays its level");
        Assert.False(s.Gm.LevelFailed);
    }
}
