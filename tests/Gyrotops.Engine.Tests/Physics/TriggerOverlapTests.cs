/*
 * Compares TriggerOverlap.Test with Jitter2's NarrowPhase.Overlap over 400 pseudo-random
 * placements of a sphere against a second sphere or a box. The general search also runs with the
 * sphere one percent smaller and one percent larger, and a placement where those two answers
 * differ is skipped as too close to call. The remaining ones must agree in both argument orders,
 * and a count at the end makes sure that hits and misses were both well represented.
 */
using System.Numerics;
using Gyrotops.Engine.Physics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Gyrotops.Engine.Tests.Physics;

public sealed class TriggerOverlapTests
{
    public enum Pair
    {
        SphereAndSphere,
        SphereAndBox,
    }

    // The exact sphere tests give the simulation's general search's answer for turned and shifted
    // shapes on turned bodies, in either order; only pairs within a hair of touching are left out
    // (there the general search's own tolerance decides).
    [Theory]
    [InlineData(Pair.SphereAndSphere)]
    [InlineData(Pair.SphereAndBox)]
    public void ExactTestAgreesWithTheGeneralSearch(Pair pair)
    {
        using var f = new PhysicsFixture();
        var owner = new GameObject("owner").AddComponent<SphereCollider>();
        // The fixed seed repeats the same sequence of draws. Adding or reordering a draw in the
        // loop changes the cases that follow it.
        var random = new Random(20);
        var compared = 0;
        var overlapping = 0;
        for (var i = 0; i < 400; i++)
        {
            var radius = 0.2f + (random.NextSingle() * 1.5f);
            var sphereShift = RandomVector(random, 1f);
            // A sphere needs no turn of its own, but its shift matters: the body's rotation swings
            // the shifted centre around.
            var sphere = Placed(owner, new SphereShape(radius), sphereShift, Quaternion.Identity);
            var sphereNear = Placed(owner, new SphereShape(radius * 0.99f), sphereShift, Quaternion.Identity);
            var sphereFar = Placed(owner, new SphereShape(radius * 1.01f), sphereShift, Quaternion.Identity);
            var otherShift = RandomVector(random, 1f);
            var otherTurn = RandomTurn(random);
            RigidBodyShape other = pair == Pair.SphereAndBox
                ? Placed(owner, new BoxShape(0.3f + (random.NextSingle() * 3f), 0.3f + (random.NextSingle() * 0.8f), 0.3f + (random.NextSingle() * 4f)), otherShift, otherTurn)
                : Placed(owner, new SphereShape(0.2f + random.NextSingle()), otherShift, otherTurn);
            JQuaternion rotS = RandomTurn(random);
            JQuaternion rotO = RandomTurn(random);
            JVector posS = RandomVector(random, 1.5f);
            JVector posO = RandomVector(random, 1.5f);

            var general = NarrowPhase.Overlap(in sphere, in other, in rotS, in rotO, in posS, in posO);
            var near = NarrowPhase.Overlap(in sphereNear, in other, in rotS, in rotO, in posS, in posO);
            var far = NarrowPhase.Overlap(in sphereFar, in other, in rotS, in rotO, in posS, in posO);
            // With radii 1 and 0.5 and centres 1.505 apart, the smaller sphere misses (1.49) and
            // the larger one hits (1.51), so the case is left out.
            if (near != far)
            {
                continue;
            }

            compared++;
            overlapping += general ? 1 : 0;
            Assert.Equal(general, TriggerOverlap.Test(sphere, other, in rotS, in rotO, in posS, in posO));
            // Rotations and positions change places together with the shapes, so this is the same
            // placement seen from the other side.
            Assert.Equal(general, TriggerOverlap.Test(other, sphere, in rotO, in rotS, in posO, in posS));
        }

        // Both answers came up often enough for the comparison to mean something.
        Assert.True(overlapping >= 40 && compared - overlapping >= 40, $"{overlapping} of {compared} overlapping");
    }

    private static ColliderShape Placed(Collider owner, RigidBodyShape inner, Vector3 shift, Quaternion turn) =>
        new(owner, inner, shift, JMatrix.CreateFromQuaternion(turn));

    /// <summary>
    /// Maps each draw from 0..1 to -size..size, so shifts and positions fall on both sides of the
    /// origin.
    /// </summary>
    private static Vector3 RandomVector(Random random, float size) =>
        new((random.NextSingle() - 0.5f) * 2f * size, (random.NextSingle() - 0.5f) * 2f * size, (random.NextSingle() - 0.5f) * 2f * size);

    /// <summary>
    /// Four free draws do not have unit length, which a rotation needs, hence the normalising.
    /// </summary>
    private static Quaternion RandomTurn(Random random) =>
        Quaternion.Normalize(new Quaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
}
