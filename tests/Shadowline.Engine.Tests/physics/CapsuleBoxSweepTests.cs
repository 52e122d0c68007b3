/*
 * Compares CapsuleBoxSweep.TrySweep, a sweep of a capsule against a box that is turned only about
 * Y, with Jitter2's general convex sweep. Reference and Exact wrap the two so that they take the
 * same pose, direction and reach, and both give a normal pointing from the box to the capsule.
 * Hand-made cases check distance, normal and contact point, and seeded random ones check agreement
 * over many sizes and directions. The rest covers starting inside, missing, and declining a tilted
 * box.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Shadowline.Engine.Tests.Physics;

public class CapsuleBoxSweepTests
{
    /// <summary>
    /// HalfSegment runs from the capsule's centre to the centre of an end cap, so an upright
    /// capsule reaches 0.6 + 0.3 = 0.9 above and below its centre.
    /// </summary>
    private const float Radius = 0.3f, HalfSegment = 0.6f;

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180);

    /// <summary>Jitter2's general sweep of the same capsule against the same box: the reference.</summary>
    private static bool Reference(Vector3 boxCentre, Quaternion boxRotation, Vector3 half, Vector3 centre, Quaternion capsuleRotation,
        Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        // Jitter2 takes full edge lengths and the full length of the segment, hence the doubling
        // of both halves.
        var box = new BoxShape(half * 2);
        var capsule = new CapsuleShape(Radius, HalfSegment * 2);
        // The poses are copied into locals of Jitter2's own types, since the call takes them by
        // reference.
        JQuaternion qa = capsuleRotation, qb = boxRotation;
        JVector pa = centre, pb = boxCentre, sweep = direction, still = JVector.Zero;
        // The capsule is the first shape and the box the second, which does not move. The sweep
        // vector has length 1, so the fraction returned is a distance in metres.
        bool hit = NarrowPhase.Sweep(in capsule, in box, in qa, in qb, in pa, in pb, in sweep, in still,
            out _, out _, out var n, out distance);
        // The normal comes back pointing from the capsule towards the box; it is turned round to
        // match TrySweep.
        normal = -(Vector3)n;
        // The sweep is not told the reach, so a hit beyond maxDistance is dropped here.
        return hit && distance <= maxDistance;
    }

    /// <summary>
    /// TrySweep gives two answers: its return value says whether it can handle this pair at all,
    /// and hit whether the capsule met the box. The first is asserted, so a declined pair fails the
    /// test instead of passing for a miss.
    /// </summary>
    private static bool Exact(Vector3 boxCentre, Quaternion boxRotation, Vector3 half, Vector3 centre, Quaternion capsuleRotation,
        Vector3 direction, float maxDistance, out float distance, out Vector3 point, out Vector3 normal)
    {
        Assert.True(CapsuleBoxSweep.TrySweep(boxCentre, boxRotation, half, centre, Vector3.Transform(Vector3.UnitY, capsuleRotation),
            Radius, HalfSegment, direction, maxDistance, out bool hit, out distance, out point, out normal));
        return hit;
    }

    /// <summary>
    /// The box reaches 2, 1, 2 from the origin. Falling from y = 2.5 the capsule's lowest point is
    /// at 1.6, so it travels 0.6 to the top face. Against an upright face the expected point lies
    /// at the height of the capsule's centre, limited to the face: 0.5 stays 0.5, but 1.5 becomes
    /// 1. Where the capsule drops 0.2 outside the edge, its round end meets that edge and the
    /// normal is oblique.
    /// </summary>
    public static TheoryData<string, Vector3, float, Vector3, float, Vector3, Vector3> Cases => new()
    {
        // name, capsule centre, its yaw, direction, box yaw, expected normal in the box's frame (NaN: not checked), contact point
        { "falls onto the top face", new(0.5f, 2.5f, 0.2f), 0, -Vector3.UnitY, 30, Vector3.UnitY, new(0.5f, 1, 0.2f) },
        { "walks into a side face", new(-3f, 0.5f, 0), 10, Vector3.UnitX, 0, -Vector3.UnitX, new(-2, 0.5f, 0) },
        { "walks into a low side face", new(-3f, 1.5f, 0), 10, Vector3.UnitX, 0, -Vector3.UnitX, new(-2, 1, 0) },
        { "walks into a vertical edge", new(-3f, 1f, -3f), 0, Vector3.Normalize(new Vector3(1, 0, 1)), 0,
            Vector3.Normalize(new Vector3(-1, 0, -1)), new(-2, 1, -2) },
        { "drops past the top edge onto its round", new(2.2f, 2.5f, 0), 0, -Vector3.UnitY, 0,
            new(float.NaN, float.NaN, float.NaN), new(2, 1, 0) },
        { "comes down on a corner", new(2.15f, 3f, 2.15f), 45, -Vector3.UnitY, 0, new(float.NaN, float.NaN, float.NaN), new(2, 1, 2) },
        { "comes down aslant beside a corner", new(2.1f, 3f, 2.1f), 45, Vector3.Normalize(new Vector3(-0.2f, -1, -0.2f)), 0,
            Vector3.UnitY, new(1.8799f, 1, 1.8799f) },
        { "rises into the underside", new(0, -2.5f, 0), 0, Vector3.UnitY, 60, -Vector3.UnitY, new(0, -1, 0) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Meets_a_box_where_the_general_sweep_does(string name, Vector3 centre, float capsuleYaw, Vector3 direction,
        float boxYaw, Vector3 expectedNormal, Vector3 expectedPoint)
    {
        var half = new Vector3(2, 1, 2);
        var boxCentre = Vector3.Zero;
        Assert.True(Reference(boxCentre, Yaw(boxYaw), half, centre, Yaw(capsuleYaw), direction, 10, out float want, out var refNormal), name);
        Assert.True(Exact(boxCentre, Yaw(boxYaw), half, centre, Yaw(capsuleYaw), direction, 10, out float got, out var point, out var normal), name);
        // Jitter2's sweep is iterative, so the two distances may differ by 2 mm.
        Assert.InRange(got - want, -2e-3f, 2e-3f);
        // A dot product of 0.995 allows about 6 degrees against the reference; the hand-given
        // normal below is held to under 1 degree.
        Assert.True(Vector3.Dot(normal, refNormal) > 0.995f, $"{name}: normal {normal} against {refNormal}");
        // Testing X is enough, as the rows that skip this check set the three components to NaN
        // together.
        if (!float.IsNaN(expectedNormal.X))
            Assert.True(Vector3.Dot(normal, Vector3.Transform(expectedNormal, Yaw(boxYaw))) > 0.9999f, $"{name}: normal {normal}");
        Assert.True(Vector3.Distance(point, expectedPoint) < 1e-3f, $"{name}: point {point}, not {expectedPoint}");
        // The point is where the capsule touches: a radius from its segment at the hit.
        var at = centre + direction * got;
        var axis = Vector3.Transform(Vector3.UnitY, Yaw(capsuleYaw));
        // Finds the nearest spot on the segment. In the first case the capsule stops at y = 1.9
        // and the point is at 1: the projection of -0.9 is clamped to -0.6, which leaves exactly
        // the radius, 0.3.
        float s = Math.Clamp(Vector3.Dot(point - at, axis), -HalfSegment, HalfSegment);
        Assert.InRange(Vector3.Distance(point, at + axis * s), Radius - 1e-3f, Radius + 1e-3f);
    }

    [Fact]
    public void Agrees_with_the_general_sweep_from_every_side()
    {
        // The fixed seed makes a case number in a failure message repeatable. The draws depend on
        // their order, so adding or moving one changes the cases after it.
        var rng = new Random(5);
        int hits = 0;
        for (int i = 0; i < 4000; i++)
        {
            var half = new Vector3(0.2f + rng.NextSingle() * 3, 0.1f + rng.NextSingle() * 2, 0.2f + rng.NextSingle() * 3);
            var boxRot = Yaw(rng.NextSingle() * 360);
            // Lying down along a box's axis too: the capsule turned a right angle about the box's X.
            var capRot = rng.Next(4) == 0 ? boxRot * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2) : Yaw(rng.NextSingle() * 360);
            var centre = new Vector3(rng.NextSingle() * 10 - 5, rng.NextSingle() * 8 - 4, rng.NextSingle() * 10 - 5);
            // Aims at the box's centre with up to 2 m of scatter on each axis, which gives mainly
            // hits with some misses among them.
            var towards = -centre + new Vector3(rng.NextSingle() * 4 - 2, rng.NextSingle() * 4 - 2, rng.NextSingle() * 4 - 2);
            var dir = Vector3.Normalize(towards);
            // A reach between 0 and 8 also produces boxes that lie on the path but too far away.
            float max = rng.NextSingle() * 8;
            bool want = Reference(Vector3.Zero, boxRot, half, centre, capRot, dir, max, out float wantDistance, out var wantNormal);
            bool got = Exact(Vector3.Zero, boxRot, half, centre, capRot, dir, max, out float gotDistance, out _, out var gotNormal);
            if (want != got)
            {
                // Only a graze or a hit at the very end of the reach may come out either way.
                float d = want ? wantDistance : gotDistance;
                // Near the end of the reach a tiny difference flips the verdict: with a reach of
                // 3, distances of 2.9995 and 3.0005 agree well, yet one is a hit and the other is
                // not.
                Assert.True(MathF.Abs(d - max) < 2e-3f || Grazes(half, boxRot, centre, capRot, dir, d), $"case {i}: reference {want}, exact {got} at {d}");
                continue;
            }
            if (!want) continue;
            hits++;
            Assert.True(MathF.Abs(gotDistance - wantDistance) < 2e-3f, $"case {i}: {gotDistance} against {wantDistance}");
            // At distance 0 the capsule already overlaps the box, where TrySweep answers with the
            // reversed direction instead of a surface normal, so the two need not agree.
            if (wantDistance > 0) Assert.True(Vector3.Dot(gotNormal, wantNormal) > 0.99f, $"case {i}: normal {gotNormal} against {wantNormal}");
        }
        // Guards the loop itself: if nearly every case missed, the comparisons above would hardly
        // run and the test would prove little.
        Assert.True(hits > 1000, $"{hits} hits: the cases should mostly meet the box");
    }

    /// <summary>Whether the capsule at the hit barely touches: a little to the side it would pass.</summary>
    private static bool Grazes(Vector3 half, Quaternion boxRot, Vector3 centre, Quaternion capRot, Vector3 dir, float at)
    {
        var box = new BoxShape(half * 2);
        var capsule = new CapsuleShape(Radius, HalfSegment * 2);
        JQuaternion qa = capRot, qb = boxRot;
        // The box is put at the origin because the random cases keep it there; a caller with the
        // box elsewhere would get a wrong answer.
        JVector pa = centre + dir * (at + 0.01f), pb = JVector.Zero;
        NarrowPhase.Distance(in capsule, in box, in qa, in qb, in pa, in pb, out _, out _, out _, out float distance);
        return distance > -0.01f;
    }

    /// <summary>
    /// The capsule spans y from 0.6 to 2.4 and so dips 0.4 into the box. The distance must be
    /// exactly 0 and the normal the reversed direction, -X, even though the top is the nearest
    /// face.
    /// </summary>
    [Fact]
    public void Starts_inside_is_a_hit_at_once_against_the_direction()
    {
        Assert.True(Exact(Vector3.Zero, Yaw(20), new Vector3(2, 1, 2), new Vector3(0.3f, 1.5f, 0), Quaternion.Identity,
            Vector3.UnitX, 5, out float distance, out _, out var normal));
        Assert.Equal(0, distance);
        Assert.True(Vector3.Distance(normal, -Vector3.UnitX) < 1e-5f, $"normal {normal}");
    }

    /// <summary>
    /// In the first row the gap to the top face is 5.5 - 0.9 - 1 = 3.6, beyond the reach of 2. In
    /// the second the capsule's inner side runs at x = 2.7, clear of the face at 2. In the third it
    /// starts 0.6 above the box and rises.
    /// </summary>
    [Theory]
    [InlineData("stops short of the top face", 0, 5.5f, 0, 0, -1, 0, 2)]
    [InlineData("passes beside", 3, 1.5f, -5, 0, 0, 1, 10)]
    [InlineData("moves away", 0, 2.5f, 0, 0, 1, 0, 10)]
    public void Misses(string name, float x, float y, float z, float dx, float dy, float dz, float reach) =>
        Assert.False(Exact(Vector3.Zero, Quaternion.Identity, new Vector3(2, 1, 2), new Vector3(x, y, z), Quaternion.Identity,
            new Vector3(dx, dy, dz), reach, out _, out _, out _), name);

    /// <summary>
    /// Calls TrySweep directly, as Exact would fail on the refusal expected here. The capsule hangs
    /// over the box well within reach, so false has to mean "not handled" and not "no hit".
    /// </summary>
    [Fact]
    public void A_tilted_box_is_left_to_the_general_sweep()
    {
        var tilted = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        Assert.False(CapsuleBoxSweep.TrySweep(Vector3.Zero, tilted, new Vector3(2, 1, 2), new Vector3(0, 3, 0), Vector3.UnitY,
            Radius, HalfSegment, -Vector3.UnitY, 5, out _, out _, out _, out _));
    }
}
