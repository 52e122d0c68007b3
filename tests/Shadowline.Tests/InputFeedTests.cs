/*
 * Checks how InputFeed.Feed carries a window's keys, buttons, pointer and wheel into the engine's
 * input. FakeDevice plays the window: a test fills its queues and sets, calls Feed, runs a frame
 * and then asks engine.Input what was pressed, held or released. Before a further poll the test
 * calls NextPoll to drop what belonged to the last one. Feed comes before RunFrame, because the
 * engine shows the fed events in the frame that follows.
 */
using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Tests;

public class InputFeedTests
{
    /// <summary>A window's input as the feed sees it after one poll.</summary>
    private sealed class FakeDevice : IDeviceInput
    {
        /// <summary>
        /// Pressed and Edges are queues that a reader drains in order, while Down and Released are
        /// sets that can be asked about any number of times.
        /// </summary>
        public Queue<int> Pressed { get; } = new();
        public HashSet<int> Down { get; } = new();
        public HashSet<int> Released { get; } = new();
        public Queue<(MouseButton Button, bool Down)> Edges { get; } = new();
        public Vector2 MouseDelta { get; set; }
        public Vector2 MousePosition { get; set; }
        public float Wheel { get; set; }

        /// <summary>
        /// Zero marks the end of the queue, so a caller can read until it gets 0.
        /// </summary>
        public int NextPressedKey() => Pressed.Count > 0 ? Pressed.Dequeue() : 0;
        public bool IsKeyDown(int key) => Down.Contains(key);
        public bool WasKeyReleased(int key) => Released.Contains(key);
        /// <summary>
        /// Both out values are set first because C# demands it even when no edge is left and the
        /// answer is false.
        /// </summary>
        public bool NextButtonEdge(out MouseButton button, out bool down)
        {
            button = default;
            down = false;
            if (Edges.Count == 0) return false;
            (button, down) = Edges.Dequeue();
            return true;
        }

        /// <summary>
        /// Clears what lasts for one poll only. Down and MousePosition stay, since a held key and a
        /// resting pointer carry over to the next poll; a test that lets go of a key must take it
        /// out of Down itself.
        /// </summary>
        public void NextPoll()
        {
            Pressed.Clear();
            Released.Clear();
            Edges.Clear();
            MouseDelta = Vector2.Zero;
            Wheel = 0;
        }
    }

    [Fact]
    public void Every_key_has_the_windows_code_for_the_same_key()
    {
        // Matches the two enums by name and then by number, because the feed tests pass key codes
        // as plain integers. None is left out as it stands for no key.
        foreach (var key in Enum.GetValues<Key>().Where(k => k != Key.None))
        {
            Assert.True(Enum.TryParse<Raylib_cs.KeyboardKey>(key.ToString(), out var windowKey), $"{key} has no window key of that name");
            Assert.Equal((int)windowKey, (int)key);
        }
    }

    [Fact]
    public void A_key_the_game_has_no_name_for_is_not_left_held_down()
    {
        const int keypadEnter = 335; // the window knows it, the game's keys do not
        using var engine = new GameEngine();
        var device = new FakeDevice();
        // The first poll reports the press and the hold together, as a window does for a key that
        // is still down.
        device.Pressed.Enqueue(keypadEnter);
        device.Down.Add(keypadEnter);
        InputFeed.Feed(device, engine.Input);
        engine.RunFrame(1 / 60f);

        device.NextPoll();
        device.Down.Remove(keypadEnter);
        device.Released.Add(keypadEnter);
        InputFeed.Feed(device, engine.Input);
        engine.RunFrame(1 / 60f);

        // The cast makes a Key value with no name, the only way to ask about this code. A press
        // that was stored without its release would show here as a key still down.
        Assert.False(engine.Input.IsDown((Key)keypadEnter));
    }

    [Fact]
    public void A_press_and_release_between_two_polls_arrives_as_a_tap()
    {
        using var engine = new GameEngine();
        var device = new FakeDevice();
        // E is in Pressed and Released but not in Down, so a feed that looked only at held keys
        // would miss the tap. One frame must show both edges and end with the key up.
        device.Pressed.Enqueue((int)Key.E);
        device.Released.Add((int)Key.E);
        InputFeed.Feed(device, engine.Input);
        engine.RunFrame(1 / 60f);
        Assert.True(engine.Input.WasPressed(Key.E));
        Assert.True(engine.Input.WasReleased(Key.E));
        Assert.False(engine.Input.IsDown(Key.E));
    }

    [Fact]
    public void Keys_held_by_the_keyboard_or_a_script_stay_down_until_released()
    {
        using var engine = new GameEngine();
        var input = engine.Input;
        var device = new FakeDevice();
        device.Pressed.Enqueue((int)Key.W);
        device.Down.Add((int)Key.W);
        input.SetKey(Key.LeftShift, true); // a script's hold: the keyboard never saw it
        InputFeed.Feed(device, input);
        engine.RunFrame(1 / 60f);
        Assert.True(input.WasPressed(Key.W) && input.IsDown(Key.W) && input.IsDown(Key.LeftShift));

        // Only the press is dropped here; W is still in Down. The next frame must therefore show
        // it held without a second press.
        device.NextPoll();
        InputFeed.Feed(device, input);
        engine.RunFrame(1 / 60f);
        Assert.True(input.IsDown(Key.W) && !input.WasPressed(Key.W));
        Assert.True(input.IsDown(Key.LeftShift));

        device.NextPoll();
        device.Down.Clear();
        // The release is reported for W alone, so the script's hold on LeftShift must outlast a
        // poll in which the keyboard has no key down.
        device.Released.Add((int)Key.W);
        InputFeed.Feed(device, input);
        engine.RunFrame(1 / 60f);
        Assert.True(input.WasReleased(Key.W) && !input.IsDown(Key.W));
        Assert.True(input.IsDown(Key.LeftShift));
    }

    [Fact]
    public void Mouse_buttons_motion_pointer_and_wheel_reach_the_engine()
    {
        using var engine = new GameEngine();
        var input = engine.Input;
        var device = new FakeDevice { MouseDelta = new Vector2(3, -2), MousePosition = new Vector2(640, 360), Wheel = 1 };
        device.Edges.Enqueue((MouseButton.Right, true));
        InputFeed.Feed(device, input);
        // Two polls before one frame (a slow frame): motion adds up, the pointer is the latest.
        device.NextPoll();
        device.MouseDelta = new Vector2(1, 1);
        device.MousePosition = new Vector2(641, 361);
        InputFeed.Feed(device, input);
        engine.RunFrame(1 / 60f);
        // Motion is the sum of both polls, (3,-2) + (1,1) = (4,-1), and the wheel is 1 + 0 = 1.
        // The position is replaced, not added.
        Assert.Equal(new Vector2(4, -1), input.MouseDelta);
        Assert.Equal(new Vector2(641, 361), input.MousePosition);
        Assert.Equal(1f, input.Wheel);
        Assert.True(input.WasPressed(MouseButton.Right) && input.IsDown(MouseButton.Right));

        device.NextPoll();
        device.Edges.Enqueue((MouseButton.Right, false));
        InputFeed.Feed(device, input);
        engine.RunFrame(1 / 60f);
        Assert.True(input.WasReleased(MouseButton.Right) && !input.IsDown(MouseButton.Right));
        // The last poll brought no motion, so the total from the earlier frame must not linger.
        Assert.Equal(Vector2.Zero, input.MouseDelta);
    }

    [Fact]
    public void Every_click_between_two_polls_arrives_even_several_in_one_frame()
    {
        using var engine = new GameEngine();
        var input = engine.Input;
        var device = new FakeDevice();
        // Two full left clicks and one right press wait in a single poll. Feed has to drain the
        // whole queue: if it took one edge a poll, left would stay down and right would not
        // arrive.
        foreach (var down in new[] { true, false, true, false }) device.Edges.Enqueue((MouseButton.Left, down));
        device.Edges.Enqueue((MouseButton.Right, true));
        InputFeed.Feed(device, input);
        engine.RunFrame(1 / 60f);
        Assert.True(input.WasPressed(MouseButton.Left) && input.WasReleased(MouseButton.Left) && !input.IsDown(MouseButton.Left));
        Assert.True(input.WasPressed(MouseButton.Right) && input.IsDown(MouseButton.Right));
    }
}
