/*
 * Checks that the digest of static geometry changes when a solid static collider within the mask
 * changes, and stays the same for everything else. Each digest comes from a new engine that builds
 * the same yard with at most one named change, so two digests can differ only through that change.
 * The theory compares each changed yard with the plain one.
 */
using System.Numerics;

namespace Shadowline.Engine.Tests.Physics;

public class StaticGeometryDigestTests
{
    /// <summary>
    /// Takes in every layer but Enemy, so putting something on Enemy is how a change falls outside
    /// the mask.
    /// </summary>
    private const int Mask = ~(1 << TestLayers.Enemy);

    /// <summary>A floor, a wall, a pillar and a wedge, with one change named by <paramref name="change"/>.</summary>
    private static ulong Digest(string change)
    {
        using var engine = new GameEngine(new EngineOptions { Seed = 1 });
        engine.Scenes.Register("Yard", scene =>
        {
            // The parts are held as actions so that their order can be reversed before any object
            // exists.
            var parts = new List<Action>
            {
                () => Build.Floor(scene),
                () => Build.Box(scene, "Wall", new Vector3(change == "wall moved" ? 3.01f : 3, 1, 0), new Vector3(change == "wall resized" ? 0.5f : 0.4f, 2, 6)),
                () => Build.Sphere(scene, "Boulder", new Vector3(-3, 1, 0), change == "boulder grown" ? 1.1f : 1f),
                () => Build.Collider<ConvexCollider>(scene, "Wedge", new Vector3(0, 0, 4), setup: c => c.Points = new[]
                {
                    new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(-1, 0, 1), new Vector3(1, 0, 1),
                    new Vector3(-1, change == "wedge raised" ? 1.2f : 1, 1), new Vector3(1, 1, 1),
                }),
            };
            if (change == "built in another order") parts.Reverse();
            foreach (var part in parts) part();
            // Found by name, since its place among the roots depends on the build order.
            var wall = scene.Roots.First(o => o.Name == "Wall");
            if (change == "wall turned") wall.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f);
            if (change == "wall on another layer") wall.Layer = 4;
            // This takes the wall out of the digest, so the result must differ, whereas a post
            // added on that layer was never counted.
            if (change == "wall on a layer outside the mask") wall.Layer = TestLayers.Enemy;
            if (change == "wall switched off") wall.GetComponent<BoxCollider>()!.Enabled = false;
            if (change == "trigger added") Build.Box(scene, "Zone", Vector3.Zero, new Vector3(2), trigger: true);
            if (change == "ball added") Build.Ball(scene, "Ball", new Vector3(0, 3, 0));
            if (change == "character added") Build.Character(scene, "Walker", new Vector3(1, 0, 1));
            if (change == "post added outside the mask") Build.Box(scene, "Post", new Vector3(0, 1, -4), new Vector3(0.3f, 2, 0.3f), TestLayers.Enemy);
        });
        engine.Scenes.Load("Yard");
        return engine.Physics.StaticGeometryDigest(Mask);
    }

    [Theory]
    [InlineData("built in another order", true)]
    [InlineData("trigger added", true)]
    [InlineData("ball added", true)]
    [InlineData("character added", true)]
    [InlineData("post added outside the mask", true)]
    [InlineData("wall moved", false)]
    [InlineData("wall resized", false)]
    [InlineData("wall turned", false)]
    [InlineData("wall on another layer", false)]
    [InlineData("wall on a layer outside the mask", false)]
    [InlineData("wall switched off", false)]
    [InlineData("boulder grown", false)]
    [InlineData("wedge raised", false)]
    public void The_digest_follows_the_static_geometry_that_static_queries_see_and_nothing_else(string change, bool same)
    {
        ulong plain = Digest("");
        // An empty name matches no change. Two plain yards must agree first, or the comparison
        // below would prove nothing.
        Assert.Equal(plain, Digest(""));
        Assert.Equal(same, Digest(change) == plain);
    }
}
