using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Kit;

public sealed partial class PlayerBody
{
    private float _stepPhase;
    private int _stepIndex;

    /// <summary>Footfalls, a step each half of the head's bob: soft when crouching, heavy when running.</summary>
    private void Footsteps(float horizontalSpeed, bool grounded, float phase)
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
        float volume = IsCrouching ? 0.18f : IsRunning ? 0.7f : 0.45f;
        Engine!.Audio.PlayAt(Content.KitSounds.Footstep(_stepIndex++), Transform.Position, volume, 1f, 0.95f + 0.1f * (_stepIndex % 3) * 0.5f, 1f, 60f);
    }

    /// <summary>A landing thuds, harder the faster the fall.</summary>
    private void LandingSound(float fallSpeed)
    {
        if (fallSpeed > -3f) return;
        Engine!.Audio.PlayAt(Content.KitSounds.Thud, Transform.Position, Math.Clamp(-fallSpeed / 12f, 0.2f, 0.9f), 1f, 0.8f, 1f, 60f);
    }
}
