using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Kit.Soldiers;

/// <summary>
/// Clears a dead soldier's body: switched off until the death enables it, then after
/// <see cref="Delay"/> seconds of game time the body sinks into the ground over
/// <see cref="SinkTime"/> and its object is destroyed.
/// </summary>
public sealed class BodyRemoval : Component, IEveryFrame
{
    public float Delay = 12f;

    public float SinkTime = 1.5f;

    private float _elapsed;

    public float Elapsed => _elapsed;

    public void EveryFrame()
    {
        float dt = Engine!.Clock.FrameTime;
        if (!(dt > 0) || Object.IsDestroyed) return;
        _elapsed += dt;
        if (_elapsed < Delay) return;
        if (_elapsed >= Delay + SinkTime)
        {
            Object.Destroy();
            return;
        }
        float sink = SinkTime > 0 ? MathF.Min(dt / SinkTime, 1f) : 1f;
        Transform.Position -= new Vector3(0, 0.4f * sink, 0);
    }
}
