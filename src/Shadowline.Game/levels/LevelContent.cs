using Shadowline.Engine;
using Shadowline.Engine.UI;

namespace Shadowline.Game.Levels;

/// <summary>
/// The gameplay scene's shared parts that a level's objects are wired to when the level is built:
/// the timed zones' counter, progress canvas and bar on the HUD, the start zone's continue button,
/// and the sounds. Anything left null leaves that part out (a silent gate, a zone without a bar).
/// </summary>
public sealed class LevelContent
{
    public static readonly LevelContent None = new();

    public Text? ZoneCounter { get; init; }
    public SceneObject? ZoneCanvas { get; init; }
    public Image? ZoneBar { get; init; }
    public SceneObject? TaskContinueButton { get; init; }

    public SoundClip? WorkSound { get; init; }
    public SoundClip? KeypadSound { get; init; }
    public SoundClip? DoorSound { get; init; }
    public SoundClip? AlarmSound { get; init; }
    public SoundClip? PickupSound { get; init; }
}
