namespace Shadowline.Kit;

/// <summary>The sounds of the player's feet: a step each half of the head's bob, and the thud of a landing.</summary>
public sealed class PlayerFootfalls : PlayerPart
{
    private float _stepPhase;
    private int _stepIndex;

    public PlayerFootfalls(PlayerBody body) : base(body) { }

    /// <summary>A footfall each time the bob's phase passes a half turn: soft when crouching, heavy when running.</summary>
    internal void Step(float horizontalSpeed, bool grounded, float phase)
    {
        if (!grounded || horizontalSpeed < 0.8f)
        {
            _stepPhase = phase;
            return;
        }
        if (MathF.Floor(phase / MathF.PI) == MathF.Floor(_stepPhase / MathF.PI))
        {
            _stepPhase = phase;
            return;
        }
        _stepPhase = phase;
        float volume = Body.IsCrouching ? 0.18f : Body.IsRunning ? 0.7f : 0.45f;
        Body.Engine!.Audio.PlayAt(Content.KitSounds.Footstep(_stepIndex++), Body.Transform.Position, volume, 1f, 0.95f + 0.1f * (_stepIndex % 3) * 0.5f, 1f, 60f);
    }

    /// <summary>A landing thuds, harder the faster the fall.</summary>
    internal void Land(float fallSpeed)
    {
        if (fallSpeed > -3f) return;
        Body.Engine!.Audio.PlayAt(Content.KitSounds.Thud, Body.Transform.Position, Math.Clamp(-fallSpeed / 12f, 0.2f, 0.9f), 1f, 0.8f, 1f, 60f);
    }
}
