using Shadowline.Engine;

namespace Shadowline.Kit;

/// <summary>
/// A practice target: its body parts flash when hit, it keels over when its health is gone and
/// stands up again, healed, after <see cref="ResetTime"/>.
/// </summary>
public sealed class TargetDummy : Component, ILoad, IEveryFrame, IEnemyBodyListener
{
    public float ResetTime = 3f;

    private readonly List<ShapeRenderer> _shapes = new();
    private Color[] _colors = Array.Empty<Color>();
    private float _flash;
    private float _down;
    private EnemyBody? _body;

    public float LastDamage { get; private set; }

    public int Hits { get; private set; }

    public void OnLoad()
    {
        _body = GetComponent<EnemyBody>();
        Object.GetComponentsInChildren(_shapes, includeInactive: true);
        _colors = new Color[_shapes.Count];
        for (int i = 0; i < _shapes.Count; i++) _colors[i] = _shapes[i].Color;
    }

    public void BodyDamaged(EnemyBody body, in DamageReport report)
    {
        LastDamage = report.Damage;
        Hits++;
        _flash = 0.08f;
    }

    public void BodyKilled(EnemyBody body, in DamageReport report) => _down = ResetTime;

    public void EveryFrame()
    {
        float dt = Engine!.Clock.FrameTime;
        if (_flash > 0)
        {
            _flash -= dt;
            for (int i = 0; i < _shapes.Count; i++) _shapes[i].Color = _flash > 0 ? Color.White : _colors[i];
        }
        if (_down > 0)
        {
            _down -= dt;
            // Keels over backwards in a quarter second, stays down, then stands up.
            float lean = _down > ResetTime - 0.25f ? (ResetTime - _down) / 0.25f : _down < 0.3f ? _down / 0.3f : 1f;
            Transform.LocalEulerAngles = new System.Numerics.Vector3(-80f * Math.Clamp(lean, 0, 1), Transform.LocalEulerAngles.Y, 0);
            if (_down <= 0) _body?.Revive();
        }
    }
}
