/*
 * Checks which lights LightSelection.Choose picks for a view, and in what order, when slots are
 * limited. Lights turns table rows into a scene, and the local Choose runs the selection and joins
 * the chosen names into one string, so a single comparison covers the number, identity and rank of
 * the lights.
 */
using System.Numerics;

namespace Shadowline.Engine.Tests;

public class LightSelectionTests
{
    /// <summary>A light as the table writes it: name, kind, position, intensity, range, shadows.</summary>
    public readonly record struct LightCase(string Name, LightKind Kind, float X, float Intensity = 1f, float Range = 10f, bool Shadows = false);

    /// <summary>
    /// Objects are created in the order of the rows, and the tie cases rely on that being the
    /// activation order.
    /// </summary>
    private static RenderWorld Lights(params LightCase[] lights)
    {
        var (engine, _) = TestWorld.Create(s =>
        {
            foreach (var l in lights)
            {
                var o = s.CreateObject(l.Name);
                o.Transform.LocalPosition = new Vector3(l.X, 0, 0);
                var light = o.AddComponent<Light>();
                light.Kind = l.Kind;
                light.Intensity = l.Intensity;
                light.Range = l.Range;
                light.CastsShadows = l.Shadows;
            }
        });
        return engine.Rendering;
    }

    private static string Choose(RenderWorld world, int slots, float viewX = 0)
    {
        var chosen = new Light[slots];
        // The array's length is the number of slots, and the result says how many were filled.
        // Entries beyond it stay null, so they must be cut off before the names are read.
        int n = LightSelection.Choose(world.Lights, new Vector3(viewX, 0, 0), chosen);
        return string.Join(" ", chosen.Take(n).Select(l => l.Object.Name));
    }

    private const LightKind D = LightKind.Directional, P = LightKind.Point, S = LightKind.Spot;

    /// <summary>
    /// Expected names run from best to worst. In the range case, huge-far is 30 away with a range
    /// of 10 and cannot reach the view, so it ranks below a much weaker light that can. In the tie
    /// case the lights at 2 and -2 are equally far from the view at 0.
    /// </summary>
    public static TheoryData<string, LightCase[], int, string> Cases => new()
    {
        { "nearest of equal lights win, whatever the activation order",
            [new("far", P, 8), new("near", P, 1), new("mid", S, 4)], 2, "near mid" },
        { "a bright light outranks a nearer dim one",
            [new("dim", P, 1, 0.2f), new("bright", P, 4, 3f)], 1, "bright" },
        { "directional lights come first, the shadow caster before a brighter one",
            [new("lamp", P, 0.5f, 5f), new("sun", D, 0, 1f), new("moon", D, 0, 0.3f, Shadows: true)], 2, "moon sun" },
        { "a light whose range falls short of the view comes after those that reach it",
            [new("huge-far", P, 30, 50f, 10f), new("weak-near", P, 3, 0.5f, 5f)], 2, "weak-near huge-far" },
        { "lights that add nothing are dropped",
            [new("off", P, 1, 0f), new("nan", P, 1, float.NaN), new("no-range", S, 1, 1f, 0f), new("ok", P, 9)], 4, "ok" },
        { "equal lights keep activation order",
            [new("a", P, 2), new("b", P, -2), new("c", P, 2)], 3, "a b c" },
        { "fewer lights than slots are all taken, best first",
            [new("p", P, 5), new("sun", D, 0)], 8, "sun p" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void When_too_many_lights_are_active_the_ones_that_matter_most_to_the_view_are_chosen(string rule, LightCase[] lights, int slots, string expected)
    {
        Assert.True(Choose(Lights(lights), slots) == expected, $"{rule}: got '{Choose(Lights(lights), slots)}'");
    }

    [Fact]
    public void The_choice_follows_the_view_as_it_moves()
    {
        var world = Lights(new LightCase("west", P, -10), new LightCase("middle", P, 0), new LightCase("east", P, 10));
        Assert.Equal("west", Choose(world, 1, -9));
        Assert.Equal("east", Choose(world, 1, 9));
        // From x = 4 the distances are 4 to middle, 6 to east and 14 to west.
        Assert.Equal("middle east", Choose(world, 2, 4));
    }

    [Fact]
    public void A_black_light_is_dropped_and_a_coloured_one_counts_by_its_brightness()
    {
        var world = Lights(new LightCase("blue", P, 1), new LightCase("white", P, 1), new LightCase("black", P, 1));
        // Packed is indexed by creation order here: 0 is blue and 2 is black. Place and intensity
        // are equal, so colour alone must put white ahead of blue, which was activated earlier.
        world.Lights.Packed()[0].Color = new Color(0, 0, 255);
        world.Lights.Packed()[2].Color = Color.Black;
        Assert.Equal("white blue", Choose(world, 3));
    }

    [Fact]
    public void No_slots_choose_nothing()
    {
        // An empty array must be accepted and give a count of zero, even with a directional light
        // on offer.
        Assert.Equal("", Choose(Lights(new LightCase("a", D, 0)), 0));
    }
}
