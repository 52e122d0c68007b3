namespace Shadowline.Engine;

/// <summary>
/// Sends particles out of its object's position along its forward (-Z), into the engine's
/// particle pool: <see cref="Burst"/> at once each time it becomes active (and on
/// <see cref="EmitBurst"/>), and <see cref="Rate"/> a second while active and
/// <see cref="Emitting"/>. Particles live in the world, not under the emitter: they fly on when it
/// moves and finish their lives when it is switched off or destroyed.
/// </summary>
public sealed class ParticleEmitter : Component, IActivate, IDeactivate
{
    internal int RenderSlot = -1;
    internal float RateDebt;

    /// <summary>Particles sent at once on activation and by <see cref="EmitBurst"/>.</summary>
    public int Burst { get; set; }

    /// <summary>Particles a second while emitting.</summary>
    public float Rate { get; set; }

    /// <summary>Whether <see cref="Rate"/> emission runs; bursts do not depend on it.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get; set; } = 1f;

    /// <summary>Each particle's lifetime is shortened by a random part of it up to this fraction (0 to 1).</summary>
    public float LifetimeVariation { get; set; }

    /// <summary>Starting speed in metres a second.</summary>
    public float Speed { get; set; } = 2f;

    /// <summary>Each particle's speed is cut by a random part of it up to this fraction (0 to 1).</summary>
    public float SpeedVariation { get; set; }

    /// <summary>Half-angle in degrees of the cone particles leave in: 0 straight ahead, 180 every way.</summary>
    public float Spread { get; set; } = 20f;

    /// <summary>Downward acceleration in metres a second squared (9.81 falls like a stone, negative rises).</summary>
    public float Gravity { get; set; }

    /// <summary>Quad width at birth and at death, in metres; linear in between.</summary>
    public float StartSize { get; set; } = 0.2f;

    public float EndSize { get; set; } = 0.2f;

    /// <summary>Colour (with alpha) at birth and at death; linear in between.</summary>
    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Drawn added onto what is behind (fire, sparks) instead of blended over it (smoke, dust).</summary>
    public bool Additive { get; set; }

    /// <summary>Sends <see cref="Burst"/> particles now.</summary>
    public void EmitBurst() => Emit(Burst);

    /// <summary>Sends <paramref name="count"/> particles now; nothing while inactive.</summary>
    public void Emit(int count)
    {
        if (count > 0 && IsActiveAndEnabled) Engine?.Rendering.Particles.Emit(this, count);
    }

    public void OnActivated()
    {
        RateDebt = 0;
        var pool = Engine!.Rendering.Particles;
        pool.Emitters.Add(this);
        if (Burst > 0) pool.Emit(this, Burst);
    }

    public void OnDeactivated() => Engine?.Rendering.Particles.Emitters.Remove(this);
}
