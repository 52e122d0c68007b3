using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Kit;

/// <summary>
/// The player's weapon effects: explosions (a fireball, smoke, a flash of light and a shake of
/// the view near it), muzzle flashes and impact puffs by surface. Every piece comes from pools
/// made when the effects load, so showing an effect allocates nothing.
/// </summary>
public sealed class WeaponEffects : Component, ILoad
{
    public int PuffCapacity = 48;
    public int BlastCapacity = 12;

    /// <summary>Explosions within this distance shake the view, more the nearer they are.</summary>
    public float ShakeDistance = 25f;

    private PoolSet? _puffs, _blasts, _flashes, _muzzleFlashes;
    private SceneObject? _root;

    /// <summary>The player whose view shakes.</summary>
    public PlayerBody? Player { get; internal set; }

    /// <summary>The effects of the player seen through the main camera.</summary>
    public static WeaponEffects? Of(GameEngine? engine) =>
        engine?.Rendering.MainCamera?.GetComponent<PlayerCamera>()?.Player?.Effects;

    public void OnLoad()
    {
        // A root of its own at the top of the scene, so effects never move with the player.
        _root = Object.Scene!.CreateObject("Effects Pool");
        _puffs = new PoolSet(_root, KitTemplates.EffectPiece(false, 0), PuffCapacity);
        _blasts = new PoolSet(_root, KitTemplates.EffectPiece(false, 0), BlastCapacity * 2);
        _flashes = new PoolSet(_root, KitTemplates.EffectPiece(true, 0), BlastCapacity);
        _muzzleFlashes = new PoolSet(_root, MuzzleFlashPiece(), 4);
    }

    /// <summary>A muzzle flash: petals of fire round a bright core, pointing along -Z, with its light.</summary>
    private static SceneObject MuzzleFlashPiece()
    {
        var piece = KitTemplates.EffectPiece(true, Layers.Overlay);
        var core = new Color(255, 255, 235);
        var tip = new Color(255, 150, 60);
        var m = new MeshBuilder();
        for (int i = 0; i < 3; i++) // three crossed blades
        {
            m.Frame = Matrix4x4.CreateRotationZ(i * MathF.PI / 3);
            m.Quad(new Vector3(-0.28f, 0, 0), new Vector3(0.28f, 0, 0), new Vector3(0.06f, 0, -1.1f), new Vector3(-0.06f, 0, -1.1f), tip);
        }
        for (int i = 0; i < 5; i++) // a star seen from behind the gun
        {
            m.Frame = Matrix4x4.CreateRotationZ(i * MathF.Tau / 5);
            m.Quad(new Vector3(-0.12f, 0, -0.1f), new Vector3(0.12f, 0, -0.1f), new Vector3(0.02f, 0.55f, -0.1f), new Vector3(-0.02f, 0.55f, -0.1f), core);
        }
        var shape = piece.GetComponent<ShapeRenderer>()!;
        shape.Mesh = m.ToMesh();
        shape.Material = new Material(Color.White) { Unlit = true, DoubleSided = true };
        return piece;
    }

    public void Explosion(Vector3 position, float radius = 5f)
    {
        if (_blasts == null || _flashes == null) return;
        float size = Math.Clamp(radius * 0.55f, 1.5f, 6f);
        Show(_blasts, position, new Color(255, 190, 80), 0.45f, 0.4f, size, Vector3.Zero);
        Show(_blasts, position + Vector3.UnitY * 0.6f, new Color(92, 88, 84), 1.6f, size * 0.4f, size * 0.9f, Vector3.UnitY * 1.5f);
        var flash = Show(_flashes, position + Vector3.UnitY * 0.5f, new Color(255, 170, 90), 0.5f, 0f, 0f, Vector3.Zero);
        flash.LightIntensity = 6f;
        flash.LightRange = radius * 3f;
        for (int i = 0; i < 6; i++)
        {
            var r = Engine!.Random;
            var dir = Vector3.Normalize(new Vector3(r.Range(-1f, 1f), r.Range(0.2f, 1.2f), r.Range(-1f, 1f)));
            Show(_puffs!, position + dir * 0.3f, new Color(255, 140, 40), 0.5f, 0.35f, 0.05f, dir * radius * 1.4f);
        }
        if (Player != null)
        {
            float d = Vector3.Distance(Player.EyePosition, position);
            if (d < ShakeDistance) Player.Camera?.Shake(1.2f * (1f - d / ShakeDistance));
        }
    }

    /// <summary>
    /// A muzzle flash in hand, pointing along <paramref name="rotation"/>'s forward, and its light
    /// for a few frames: a lamp on the player as any other (a silenced shot's is faint).
    /// </summary>
    public void MuzzleFlash(Vector3 position, bool silenced, Quaternion rotation = default, SceneObject? muzzle = null)
    {
        if (_muzzleFlashes == null) return;
        // Held by the muzzle, so the flash stays on it as the weapon kicks.
        var piece = _muzzleFlashes.Take(position, rotation == default ? Quaternion.Identity : rotation, muzzle);
        piece.Layer = Layers.Overlay;
        var fade = piece.GetComponent<EffectFade>()!;
        fade.Begin(new Color(255, 230, 150), silenced ? 0.04f : 0.06f, silenced ? 0.07f : 0.17f, silenced ? 0.03f : 0.1f, Vector3.Zero);
        fade.LightIntensity = silenced ? 0.4f : 2.5f;
        fade.LightRange = 6f;
    }

    public void Impact(Vector3 point, Vector3 normal, Surface surface)
    {
        if (_puffs == null) return;
        var (color, count, speed) = surface switch
        {
            Surface.Metal => (new Color(255, 220, 120), 4, 4f),
            Surface.Wood => (new Color(140, 100, 60), 3, 1.5f),
            Surface.Flesh => (new Color(150, 20, 20), 3, 1.2f),
            _ => (new Color(170, 165, 155), 3, 1.2f),
        };
        var r = Engine!.Random;
        for (int i = 0; i < count; i++)
        {
            var spray = Vector3.Normalize(normal + new Vector3(r.Range(-0.6f, 0.6f), r.Range(-0.3f, 0.8f), r.Range(-0.6f, 0.6f)));
            Show(_puffs, point + normal * 0.05f, color, 0.3f, surface == Surface.Metal ? 0.04f : 0.09f, surface == Surface.Metal ? 0.01f : 0.22f, spray * speed);
        }
    }

    private EffectFade Show(PoolSet set, Vector3 position, Color color, float duration, float from, float to, Vector3 velocity,
        int layer = Layers.Default)
    {
        var piece = set.Take(position, Quaternion.Identity);
        piece.Layer = layer; // a flash in hand is drawn with the weapons, one in the world with the world
        var fade = piece.GetComponent<EffectFade>()!;
        fade.Begin(color, duration, from, to, velocity);
        return fade;
    }
}

/// <summary>One pooled piece of an effect: it grows or shrinks, drifts, fades and goes back to its pool.</summary>
public sealed class EffectFade : Component, ILoad, IEveryFrame
{
    private ShapeRenderer? _shape;
    private Light? _light;
    private Color _color;
    private float _age, _duration, _from, _to;
    private Vector3 _velocity;

    public float LightIntensity;
    public float LightRange = 8f;

    public void OnLoad()
    {
        _shape = GetComponent<ShapeRenderer>();
        _light = GetComponent<Light>();
    }

    public void Begin(Color color, float duration, float from, float to, Vector3 velocity)
    {
        _color = color;
        _duration = MathF.Max(duration, 0.01f);
        _from = from;
        _to = to;
        _velocity = velocity;
        _age = 0;
        LightIntensity = 0;
        Apply(0);
    }

    public void EveryFrame()
    {
        float dt = Engine!.Clock.FrameTime;
        _age += dt;
        Transform.Position += _velocity * dt;
        _velocity *= MathF.Max(0, 1f - 3f * dt);
        float t = _age / _duration;
        if (t >= 1f)
        {
            GetComponent<PooledObject>()?.Return();
            return;
        }
        Apply(t);
    }

    private void Apply(float t)
    {
        float ease = 1f - (1f - t) * (1f - t);
        float s = _from + (_to - _from) * ease;
        Transform.LocalScale = new Vector3(s);
        if (_shape != null)
        {
            _shape.Enabled = s > 0.001f;
            _shape.Color = _color.WithAlpha(1f - t * t);
        }
        if (_light != null)
        {
            _light.Color = _color;
            _light.Range = LightRange;
            _light.Intensity = LightIntensity * (1f - t);
            _light.Enabled = LightIntensity > 0;
        }
    }
}
