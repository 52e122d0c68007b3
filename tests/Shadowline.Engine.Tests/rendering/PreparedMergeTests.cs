/*
 * Checks that static merges made by one engine can be picked up by another engine whose static
 * world is the same, and by no world that differs. Yard builds the world, optionally with one
 * small change. A rehearsal engine calls MergeForAnother, and its merged meshes are noted in a
 * list. Later engines call Update, and the tests look whether their meshes are in that list. No
 * test passes anything from engine to engine, so the order of these calls decides who gets the
 * prepared merges.
 */
using System.Numerics;

namespace Shadowline.Engine.Tests.Rendering;

public class PreparedMergeTests
{
    private static readonly Material Stone = Material.Lit(new Color(120, 120, 120));
    private static readonly Material Brick = Material.Lit(new Color(160, 70, 50)) with { Pattern = Pattern.Stripes, PatternScale = 0.3f };

    /// <summary>A static floor with walls of two materials standing on it (so contact shading has work), one change as named.</summary>
    private static GameEngine Yard(string change = "")
    {
        var (engine, _) = TestWorld.Create(s =>
        {
            var root = s.CreateObject("Level");
            root.AddComponent<StaticGroup>();
            var floor = root.CreateChild("Floor");
            floor.Transform.LocalScale = new Vector3(20, 0.2f, 20);
            floor.AddComponent(new ShapeRenderer { Shape = Shape.Box, Material = Stone });
            for (int i = 0; i < 8; i++)
            {
                var w = root.CreateChild($"Wall {i}");
                // The walls stand 2 m apart from x = -7 to x = 7. "wall moved" shifts wall 5 from
                // 3 to 3.01, so a centimetre must be enough to tell two worlds apart.
                float x = i * 2 - 7 + (change == "wall moved" && i == 5 ? 0.01f : 0);
                w.Transform.Position = new Vector3(x, 1, 3);
                w.Transform.LocalScale = new Vector3(1, 2, 0.3f);
                var material = i % 2 == 0 ? Stone : Brick;
                // Wall 2 is even, so it was Stone; one step of red, 120 to 121, already makes it
                // another material.
                if (change == "wall recoloured" && i == 2) material = Material.Lit(new Color(121, 120, 120));
                w.AddComponent(new ShapeRenderer { Shape = Shape.Box, Material = material });
            }
            // Far from every wall of the brick batch: only the contact shading of the whole world ties it in.
            if (change == "crate added") root.CreateChild("Crate").AddComponent(new ShapeRenderer { Shape = Shape.Box, Material = Stone });
        });
        return engine;
    }

    /// <summary>
    /// Batches without members are left out, since the callers read Merged with no null check.
    /// </summary>
    private static List<StaticBatch> Live(GameEngine engine)
    {
        var b = engine.Rendering.StaticBatches;
        return Enumerable.Range(0, b.Count).Select(i => b[i]).Where(x => x.MemberCount > 0).ToList();
    }

    /// <summary>
    /// Writes positions and colours in vertex order, so two batches match only if their vertices
    /// come in the same order. Zip stops at the shorter list: a batch without colours gives an
    /// empty string.
    /// </summary>
    private static string Merged(StaticBatch b) =>
        string.Join(" ", b.Merged!.Positions.Zip(b.Merged.Colors ?? Array.Empty<Color>(), (p, c) => $"{p}{c}"));

    [Fact]
    public void Another_engine_with_the_same_static_shapes_takes_the_merges_once_and_they_are_those_it_would_make()
    {
        using var rehearsal = Yard();
        rehearsal.Rendering.StaticBatches.MergeForAnother();
        var left = Live(rehearsal).Select(b => b.Merged!).ToList();
        // Assert.All passes on an empty list, so this makes sure there is something to compare:
        // Stone and Brick give at least two batches.
        Assert.True(left.Count >= 2);

        using var real = Yard();
        real.Rendering.StaticBatches.Update();
        Assert.All(Live(real), b => Assert.Contains(b.Merged!, left));

        // The same world a third time: the real engine has used up the prepared merges, so this
        // one makes its own. Its meshes are other objects, yet hold the same positions and
        // colours.
        using var alone = Yard();
        alone.Rendering.StaticBatches.Update();
        Assert.All(Live(alone), b => Assert.DoesNotContain(b.Merged!, left));
        Assert.Equal(Live(alone).Select(Merged), Live(real).Select(Merged));
    }

    [Theory]
    [InlineData("wall moved")]
    [InlineData("wall recoloured")]
    [InlineData("crate added")]
    public void A_world_that_differs_anywhere_merges_its_own_and_leaves_the_prepared_ones_for_the_same_world(string change)
    {
        using var rehearsal = Yard();
        rehearsal.Rendering.StaticBatches.MergeForAnother();
        var left = Live(rehearsal).Select(b => b.Merged!).ToList();

        // The differing world must update before the same one: only then does the last check show
        // that it left the prepared merges in place.
        using var other = Yard(change);
        other.Rendering.StaticBatches.Update();
        Assert.All(Live(other), b => Assert.DoesNotContain(b.Merged!, left));

        using var same = Yard();
        same.Rendering.StaticBatches.Update();
        Assert.All(Live(same), b => Assert.Contains(b.Merged!, left));
    }
}
