namespace Shadowline.Engine;

/// <summary>
/// Watches a run's input as the frames take it: told of each frame's input once it is sampled
/// (before the interface takes the pointer, so nothing of the frame has run yet), and of every
/// interface click made between frames (a script's or a bot's, which reach the interface
/// directly rather than through the pointer). A recording keeps both; a replay checks there the
/// state it has reached.
/// </summary>
public interface IInputObserver
{
    /// <summary>Frame step 1, right after the input is sampled.</summary>
    void InputSampled(GameEngine engine);

    /// <summary>A click on <paramref name="target"/> asked for between frames; <paramref name="toggleOn"/> is set for a toggle's switch.</summary>
    void ClickedBetweenFrames(SceneObject target, bool? toggleOn);
}
