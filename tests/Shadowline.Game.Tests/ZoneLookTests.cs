/*
 * Plays a small level supplied by CameraConeTests and judges two markers in turn: the reach
 * point's indicator, then the exit beacon that replaces it once the player has done the task.
 * AssertGlows checks one marker's materials, height and pulse, and gets the pulse from AlphaRange.
 * Both step the world, so anything read after them is 2 s later in the game.
 */
using Shadowline.Engine;
using Shadowline.Kit;
using Shadowline.Testing;

namespace Shadowline.Game.Tests;

/// <summary>The task zone to do and the exit, readable in the world: glowing, translucent, breathing.</summary>
public class ZoneLookTests
{
    private static SceneObject Level(StrictWorld w) => w.Engine.Scenes.Find("Levels")!.FindPath("Level 01")!;

    /// <summary>The lowest and highest alpha of a shape over <paramref name="seconds"/>, sampled each frame.</summary>
    private static (int Low, int High) AlphaRange(StrictWorld w, ShapeRenderer shape, double seconds)
    {
        // Low and high start at the opposite ends of the alpha range, so the first sample replaces
        // both. Two seconds at 60 frames a second make 120 samples.
        int low = 255, high = 0;
        for (int i = 0; i < seconds * 60; i++)
        {
            w.RunFrames(1);
            low = Math.Min(low, shape.Color.A);
            high = Math.Max(high, shape.Color.A);
        }
        return (low, high);
    }

    private static void AssertGlows(StrictWorld w, SceneObject look, string what)
    {
        Assert.True(look.ActiveInHierarchy, $"{what} is hidden");
        foreach (var part in new[] { "Floor", "Column" })
        {
            var shape = look.FindChild(part)!.GetComponent<ShapeRenderer>()!;
            Assert.True(shape.Material.Unlit && shape.Material.IsTransparent && shape.Material.DoubleSided, $"{what} {part}: {shape.Material}");
        }
        var column = look.FindChild("Column")!.GetComponent<ShapeRenderer>()!;
        Assert.True(column.Transform.LossyScale.Y >= 5, $"{what}'s column is {column.Transform.LossyScale.Y} m tall");
        var (low, high) = AlphaRange(w, column, 2.0);
        // The dip must be deep but never reach zero: with a high of 200, a low of 100 passes and
        // one of 150 fails.
        Assert.True(low < high * 0.6f && low > 0, $"{what} breathes between alpha {low} and {high}");
    }

    [Fact]
    public void The_task_to_do_glows_and_breathes_and_the_exit_beacon_shows_only_once_the_last_task_is_done()
    {
        using var w = CameraConeTests.Play("{ name: Cam, position: [0, 3, 0], speed: 0 }");
        var point = Level(w).FindPath("Tasks/Point")!;
        var beacon = Level(w).FindPath("DestinationPoint/Destination/Beacon")!;
        AssertGlows(w, point.FindChild("Indicator")!, "the reach point");
        Assert.False(beacon.ActiveInHierarchy);

        // Putting the player on the point starts the level's last open task, and the wait covers
        // the delay before it is counted.
        PlayerBody.Find(w.Engine)!.Teleport(point.Transform.Position);
        Assert.True(w.RunUntil(() => beacon.ActiveInHierarchy, 600), "the exit never showed");
        Assert.False(point.FindChild("Indicator")!.ActiveInHierarchy);
        AssertGlows(w, beacon, "the exit beacon");
        Assert.True(beacon.FindChild("Column")!.GetComponent<ShapeRenderer>()!.WorldBounds.Max.Y > 12, "the beacon rises above the walls");
    }
}
