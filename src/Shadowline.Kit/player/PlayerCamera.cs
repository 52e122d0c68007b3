using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Kit;

/// <summary>
/// The player's camera control, on the camera object: it leads back to the player (and through it
/// to the weapon effects) and shakes the view after blasts and blows.
/// </summary>
public sealed class PlayerCamera : Component
{
    /// <summary>The player whose eyes this camera is.</summary>
    public PlayerBody? Player;

    private float _shake;
    private float _time;

    public float ShakeAmount => _shake;

    /// <summary>Adds a shake of about <paramref name="amount"/> degrees, which dies away in about half a second.</summary>
    public void Shake(float amount)
    {
        if (float.IsFinite(amount) && amount > 0) _shake = MathF.Min(_shake + amount, 3f);
    }

    /// <summary>The shake's angles for this frame (pitch, yaw, roll in degrees).</summary>
    internal Vector3 Advance(float dt)
    {
        _time += dt;
        _shake = MathF.Max(0, _shake - dt * (1f + _shake * 2f));
        if (_shake <= 0) return Vector3.Zero;
        // Summed sines at unrelated rates: a tremble without a random source.
        float a = _shake * _shake;
        return new Vector3(
            (MathF.Sin(_time * 47f) + MathF.Sin(_time * 31f) * 0.5f) * a,
            (MathF.Sin(_time * 39f + 1f) + MathF.Sin(_time * 23f) * 0.5f) * a,
            MathF.Sin(_time * 29f + 2f) * a * 0.5f);
    }
}
