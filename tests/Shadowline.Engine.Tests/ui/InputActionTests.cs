/*
 * Checks how InputActions turns raw device state into game actions through a table of bindings.
 * Each test gets a new InputState and an InputActions reading it from Fresh, feeds raw events in,
 * calls BeginFrame to make them current, and then asks for directions, turns or button edges.
 * Press and release edges last one frame, so the place of each BeginFrame call matters. The later
 * tests change the table by Rebind or from text, where a bad row must leave the bindings
 * untouched.
 */
using System.Numerics;

namespace Shadowline.Engine.Tests.UI;

public class InputActionTests
{
    /// <summary>A game's own actions: the engine knows none of its own.</summary>
    private enum Act { Walk, Turn, Shoot, Zoom, Reload, Hop, Cycle, Menu }

    /// <summary>
    /// Several rows may feed one action, and their directions are combined. The vector says which
    /// way a source pushes: LeftStickY has -1 because a stick pushed up reads negative, while
    /// forwards is positive Y.
    /// </summary>
    private static readonly InputBinding<Act>[] Table =
    {
        InputBinding.Axis(Act.Walk, Key.W, new Vector2(0, 1)),
        InputBinding.Axis(Act.Walk, Key.D, new Vector2(1, 0)),
        InputBinding.Axis(Act.Walk, GamepadAxis.LeftStickX, new Vector2(1, 0)),
        InputBinding.Axis(Act.Walk, GamepadAxis.LeftStickY, new Vector2(0, -1)),
        InputBinding.Motion(Act.Turn, new Vector2(1, -1), 0.12f),
        InputBinding.Axis(Act.Turn, GamepadAxis.RightStickX, new Vector2(1, 0), 180f),
        InputBinding.Button(Act.Shoot, GamepadAxis.RightTrigger),
        InputBinding.Button(Act.Zoom, MouseButton.Right),
        InputBinding.Button(Act.Reload, Key.R),
        InputBinding.Button(Act.Hop, Key.Space),
        InputBinding.Wheel(Act.Cycle),
        InputBinding.Button(Act.Menu, GamepadButton.Start),
    };

    private static (InputState Input, InputActions<Act> Actions) Fresh()
    {
        var input = new InputState();
        return (input, new InputActions<Act>(input, Table));
    }

    [Fact]
    public void Keys_and_stick_give_one_move_direction_no_longer_than_one()
    {
        var (input, actions) = Fresh();
        input.SetKey(Key.W, true);
        input.SetKey(Key.D, true);
        input.BeginFrame();
        var diagonal = actions.Direction(Act.Walk);
        // W and D add up to (1, 1), about 1.41 long, and the result is cut back to length 1 so
        // that diagonal walking is no faster.
        Assert.Equal(1f, diagonal.Length(), 4);
        Assert.True(diagonal.X > 0 && diagonal.Y > 0);

        input.SetKey(Key.W, false);
        input.SetKey(Key.D, false);
        input.SetGamepadConnected(true);
        input.SetGamepadAxis(GamepadAxis.LeftStickY, -1f); // stick pushed up: forwards
        input.SetGamepadAxis(GamepadAxis.LeftStickX, 0.1f); // inside the dead zone
        input.BeginFrame();
        // Exact equality holds only if the 0.1 on the X axis is dropped completely rather than
        // scaled down.
        Assert.Equal(new Vector2(0, 1), actions.Direction(Act.Walk));
    }

    /// <summary>
    /// A dead zone of 1 is in the list because it leaves no range above it: rescaling the stick by
    /// 1 - dead zone would divide by zero.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(1f)]
    public void Odd_dead_zones_and_sensitivities_never_make_readings_that_are_not_numbers(float odd)
    {
        var (input, actions) = Fresh();
        actions.StickDeadZone = odd;
        actions.LookSensitivity = odd;
        input.SetGamepadConnected(true);
        // Both sticks and the mouse are moved, so the odd dead zone and the odd sensitivity each
        // meet a reading that is not zero.
        input.SetGamepadAxis(GamepadAxis.LeftStickX, 1f);
        input.SetGamepadAxis(GamepadAxis.RightStickX, 1f);
        input.MoveMouse(3, 0);
        input.BeginFrame();
        Assert.True(float.IsFinite(actions.Direction(Act.Walk).X) && float.IsFinite(actions.Direction(Act.Walk).Y), $"move {actions.Direction(Act.Walk)}");
        var look = actions.Turn(Act.Turn, 1f / 60);
        Assert.True(float.IsFinite(look.X) && float.IsFinite(look.Y), $"look {look}");
    }

    [Fact]
    public void Look_takes_mouse_motion_as_it_came_and_the_stick_as_a_rate()
    {
        var (input, actions) = Fresh();
        input.MoveMouse(10, 5); // right and down
        input.SetGamepadAxis(GamepadAxis.RightStickX, 1f);
        input.BeginFrame();
        var look = actions.Turn(Act.Turn, 0.5f);
        // Only the stick is multiplied by the frame time: 10 * 0.12 = 1.2 from the mouse plus 180
        // * 0.5 = 90 from the stick gives 91.2. The mouse part would be the same at any frame
        // rate.
        Assert.Equal(10 * 0.12f + 180f * 0.5f, look.X, 3);
        Assert.Equal(-5 * 0.12f, look.Y, 3);
    }

    [Fact]
    public void Buttons_keys_and_trigger_axes_press_once_and_release_once()
    {
        var (input, actions) = Fresh();
        input.SetGamepadAxis(GamepadAxis.RightTrigger, 0.9f);
        input.BeginFrame();
        Assert.True(actions.WasPressed(Act.Shoot));
        // A second frame with the trigger unchanged ends the press edge but keeps the action down.
        input.BeginFrame();
        Assert.True(actions.IsDown(Act.Shoot));
        Assert.False(actions.WasPressed(Act.Shoot));
        input.SetGamepadAxis(GamepadAxis.RightTrigger, 0f);
        input.BeginFrame();
        Assert.True(actions.WasReleased(Act.Shoot));
        Assert.False(actions.IsDown(Act.Shoot));

        // A tap goes down and up between two frames and must still count as a press in the next
        // one. A wheel step counts too, here with a negative amount, and Hop is the control that
        // nothing touched.
        input.TapKey(Key.R);
        input.TapMouseButton(MouseButton.Right);
        input.AddWheel(-1);
        input.SetGamepadButton(GamepadButton.Start, true);
        input.BeginFrame();
        Assert.True(actions.WasPressed(Act.Reload));
        Assert.True(actions.WasPressed(Act.Zoom));
        Assert.True(actions.WasPressed(Act.Cycle));
        Assert.True(actions.WasPressed(Act.Menu));
        Assert.False(actions.WasPressed(Act.Hop));
    }

    [Fact]
    public void Rebinding_changes_what_presses_an_action_and_the_table_survives_a_text_round_trip()
    {
        var (input, actions) = Fresh();
        // The new row takes the place of Hop's key row instead of joining it, so Space stops
        // working.
        actions.Rebind(Act.Hop, InputSource.Key, InputBinding.Button(Act.Hop, Key.J));
        input.TapKey(Key.Space);
        input.BeginFrame();
        Assert.False(actions.WasPressed(Act.Hop));
        input.TapKey(Key.J);
        input.BeginFrame();
        Assert.True(actions.WasPressed(Act.Hop));

        var text = actions.ToText();
        var other = new InputActions<Act>(new InputState(), Table);
        Assert.True(other.TryLoad(text));
        Assert.Equal(actions.Bindings, other.Bindings);

        var log = new Log();
        // The first row is valid and the second names an unknown source. Loading is all or
        // nothing, and the log counts lines from 1.
        Assert.False(other.TryLoad("Hop Key 74 1 0 1\nHop Sideways 3 1 0 1\n", log));
        Assert.Equal(actions.Bindings, other.Bindings);
        Assert.True(log.Contains("input bindings, line 2"));
    }

    /// <summary>
    /// A row holds action, source, code, X, Y and scale. The cases put a number that is not finite
    /// in the direction or the scale, and the last one is a field short.
    /// </summary>
    [Theory]
    [InlineData("Turn MouseMotion 0 NaN -1 0.12")]
    [InlineData("Turn MouseMotion 0 1 -1 Infinity")]
    [InlineData("Walk Key 87 0 -Infinity 1")]
    [InlineData("Walk Key 87 0 1")]
    public void A_row_that_cannot_be_used_leaves_the_table_as_it_was(string row)
    {
        var (input, actions) = Fresh();
        var log = new Log();
        // The valid first row would move Hop to J, so comparing with Table proves that it was not
        // applied before the second row failed.
        Assert.False(actions.TryLoad("Hop Key 74 1 0 1\n" + row + "\n", log));
        Assert.Equal(Table, actions.Bindings);
        Assert.True(log.Contains("input bindings, line 2"));

        input.MoveMouse(10, 0);
        input.SetKey(Key.W, true);
        input.BeginFrame();
        Assert.True(float.IsFinite(actions.Turn(Act.Turn, 0.016f).X) && float.IsFinite(actions.Direction(Act.Walk).Y));
    }
}
