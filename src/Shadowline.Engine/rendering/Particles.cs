using System.Numerics;

namespace Shadowline.Engine;

/// <summary>One live or spent particle. Size and colour are this frame's, worked out by the pool.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Gravity;
    public float StartSize, EndSize;
    public Color StartColor, EndColor;
    public float Size;
    public Color Color;
    public bool Additive;
    internal Scene? Scene;

    /// <summary>Not yet spent, and its scene still loaded.</summary>
    public readonly bool Alive => Age < Lifetime && Scene is not { IsLoaded: false };
}

/// <summary>
/// A fixed pool of particles, simulated in the engine's frame by game time (a paused game
/// freezes them). Slots are taken in birth order round a ring; when the ring comes round to the
/// oldest particle still alive, that particle ends and its slot is reused (counted in
/// <see cref="Reused"/>): a full pool drops the oldest, never the new. Nothing is allocated
/// after construction. Particles outlive their emitter, but not the scene it was in: when that
/// scene unloads, they end.
/// </summary>
public sealed class ParticlePool
{
    public const int DefaultCapacity = 4096;

    private readonly Particle[] _items;
    private int _tail;   // slot of the earliest birth that may still live
    private int _span;   // slots from the tail that may hold live particles
    private uint _random = 0x9E3779B9u;

    public ParticlePool(int capacity = DefaultCapacity) => _items = new Particle[Math.Max(1, capacity)];

    public SlotList<ParticleEmitter> Emitters { get; } = new(static e => ref e.RenderSlot);

    public int Capacity => _items.Length;

    /// <summary>Live particles.</summary>
    public int LiveCount { get; private set; }

    /// <summary>Particles that took the slot of a live one because the pool was full, since the start.</summary>
    public long Reused { get; private set; }

    /// <summary>Makes emission repeatable.</summary>
    public void Reseed(int seed) => _random = (uint)seed | 1u;

    /// <summary>The slots that may hold live particles, oldest first, as one or two runs; skip those not <see cref="Particle.Alive"/>.</summary>
    public void GetSlots(out ReadOnlySpan<Particle> first, out ReadOnlySpan<Particle> second)
    {
        int firstLength = Math.Min(_span, _items.Length - _tail);
        first = new ReadOnlySpan<Particle>(_items, _tail, firstLength);
        second = new ReadOnlySpan<Particle>(_items, 0, _span - firstLength);
    }

    /// <summary>Ages and moves live particles, ends the spent ones, then emits what each emitter's rate owes.</summary>
    public void Advance(float seconds)
    {
        if (!(seconds > 0)) return;
        int live = 0;
        int capacity = _items.Length;
        for (int k = 0, i = _tail; k < _span; k++, i = i + 1 == capacity ? 0 : i + 1)
        {
            ref var p = ref _items[i];
            if (p.Age >= p.Lifetime) continue;
            p.Age += seconds;
            if (!p.Alive)
            {
                // Spent for good, and no longer holding on to its scene.
                p.Age = p.Lifetime;
                p.Scene = null;
                continue;
            }
            p.Velocity.Y -= p.Gravity * seconds;
            p.Position += p.Velocity * seconds;
            Shade(ref p);
            live++;
        }
        LiveCount = live;
        TrimTail();

        var emitters = Emitters.Packed();
        int n = emitters.Length;
        for (int i = 0; i < n; i++)
        {
            var e = emitters[i];
            if (!e.Emitting || !(e.Rate > 0) || !float.IsFinite(e.Rate)) { e.RateDebt = 0; continue; }
            e.RateDebt += e.Rate * seconds;
            int due = (int)e.RateDebt;
            e.RateDebt -= due;
            if (due > 0) Emit(e, due);
        }
    }

    /// <summary>Ends every particle.</summary>
    public void Clear()
    {
        Array.Clear(_items);
        _tail = _span = 0;
        LiveCount = 0;
    }

    internal void Emit(ParticleEmitter e, int count)
    {
        float lifetime = e.Lifetime;
        if (!(lifetime > 0) || !float.IsFinite(lifetime)) return;
        count = Math.Min(count, _items.Length);
        var t = e.Transform;
        var origin = t.Position;
        var rotation = t.Rotation;
        float spread = float.IsFinite(e.Spread) ? Math.Clamp(e.Spread, 0f, 180f) : 0f;
        float cosSpread = MathF.Cos(spread * Euler.Deg2Rad);
        float speed = float.IsFinite(e.Speed) ? e.Speed : 0f;
        var scene = e.Object.Scene;
        float lifeCut = float.IsFinite(e.LifetimeVariation) ? Math.Clamp(e.LifetimeVariation, 0f, 1f) : 0f;
        float speedCut = float.IsFinite(e.SpeedVariation) ? Math.Clamp(e.SpeedVariation, 0f, 1f) : 0f;
        float gravity = float.IsFinite(e.Gravity) ? e.Gravity : 0f;
        for (int c = 0; c < count; c++)
        {
            ref var p = ref _items[TakeSlot()];
            // Uniform over the cone's cap around -Z, then turned to the emitter's forward.
            float cos = 1f - NextFloat() * (1f - cosSpread);
            float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
            float angle = NextFloat() * MathF.Tau;
            var direction = Vector3.Transform(new Vector3(sin * MathF.Cos(angle), sin * MathF.Sin(angle), -cos), rotation);
            p.Position = origin;
            p.Velocity = direction * (speed * (1f - speedCut * NextFloat()));
            p.Age = 0;
            p.Lifetime = lifetime * (1f - lifeCut * NextFloat());
            if (!(p.Lifetime > 0)) p.Lifetime = lifetime;
            p.Gravity = gravity;
            p.StartSize = e.StartSize;
            p.EndSize = e.EndSize;
            p.StartColor = e.StartColor;
            p.EndColor = e.EndColor;
            p.Additive = e.Additive;
            p.Scene = scene;
            Shade(ref p);
            LiveCount++;
        }
    }

    private int TakeSlot()
    {
        int capacity = _items.Length;
        int slot = _tail + _span;
        if (slot >= capacity) slot -= capacity;
        if (_span < capacity) { _span++; return slot; }
        // Full: the next slot in the ring is the tail, the oldest birth.
        if (_items[slot].Alive) { Reused++; LiveCount--; }
        _tail = _tail + 1 == capacity ? 0 : _tail + 1;
        return slot;
    }

    private void TrimTail()
    {
        int capacity = _items.Length;
        while (_span > 0 && !_items[_tail].Alive)
        {
            _tail = _tail + 1 == capacity ? 0 : _tail + 1;
            _span--;
        }
        if (_span == 0) _tail = 0;
    }

    private static void Shade(ref Particle p)
    {
        float t = p.Age / p.Lifetime;
        p.Size = p.StartSize + (p.EndSize - p.StartSize) * t;
        p.Color = Lerp(p.StartColor, p.EndColor, t);
    }

    private static Color Lerp(Color a, Color b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t + 0.5f), (byte)(a.G + (b.G - a.G) * t + 0.5f),
        (byte)(a.B + (b.B - a.B) * t + 0.5f), (byte)(a.A + (b.A - a.A) * t + 0.5f));

    // xorshift32: the pool's own numbers, so effects never shift the game's random sequence.
    private float NextFloat()
    {
        uint x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
