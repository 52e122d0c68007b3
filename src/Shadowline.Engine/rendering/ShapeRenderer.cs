namespace Shadowline.Engine;

/// <summary>The shapes the renderer draws. Sizes are for a scale of 1.</summary>
public enum Shape
{
    /// <summary>A 1 x 1 x 1 cube.</summary>
    Box,
    /// <summary>A sphere 1 across.</summary>
    Sphere,
    /// <summary>A cylinder 1 across and 1 tall, standing on Y.</summary>
    Cylinder,
    /// <summary>A capsule 1 across and 2 tall, standing on Y.</summary>
    Capsule,
    /// <summary>A flat 1 x 1 square in the XZ plane, facing up.</summary>
    Plane,
    /// <summary>A cone 1 across at its base (y = -0.5) and 1 tall, its tip at y = 0.5.</summary>
    Cone,
    /// <summary>A ramp in the unit cube: upright at the back (-Z), sloping down to the front edge (+Z).</summary>
    Wedge,
    /// <summary>The renderer's own <see cref="ShapeRenderer.Mesh"/>, made in code.</summary>
    Mesh,
}

/// <summary>Whether a shape casts a shadow, and whether it is seen at all.</summary>
public enum ShadowCasting
{
    /// <summary>Seen, and casts a shadow (opaque lit shapes; unlit and translucent ones never cast).</summary>
    On,
    /// <summary>Seen, casting no shadow.</summary>
    Off,
    /// <summary>Not seen in any view, only its shadow (the player's own body).</summary>
    Only,
}

/// <summary>
/// Draws a shape in a material at its object's transform while active and enabled. A static
/// shape (<see cref="Static"/>, or under a <see cref="StaticGroup"/>) that is opaque is merged with
/// the other static shapes of its material into a few meshes; moving or changing it re-merges
/// its batch only.
/// </summary>
public sealed class ShapeRenderer : Component, IActivate, IDeactivate
{
    internal int RenderSlot = -1;
    internal int DynamicSlot = -1;
    internal StaticBatch? Batch;
    internal int BatchStamp;
    internal int BatchVertices;
    private Shape _shape = Shape.Box;
    private Material _material = new(Color.White);
    private Surface? _surface;
    private ShadowCasting _shadows;
    private Mesh? _mesh;
    private bool _static;
    private int _boundsStamp = -1;
    private int _boundsMeshVersion;
    private Bounds _worldBounds;

    public Shape Shape
    {
        get => _shape;
        set { if (_shape != value) { _shape = value; Changed(); } }
    }

    /// <summary>The mesh drawn when <see cref="Shape"/> is <see cref="Shape.Mesh"/>; setting one makes it so.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(_mesh, value)) return;
            _mesh = value;
            if (value != null) _shape = Shape.Mesh;
            Changed();
        }
    }

    public Material Material
    {
        get => _material;
        set
        {
            if (_material == value) return;
            _material = value;
            _surface = value.DrawnSurface;
            Changed();
        }
    }

    /// <summary>The material's surface as drawn, kept so that drawing looks nothing up.</summary>
    public Surface? DrawnSurface => _surface;

    public ShadowCasting Shadows
    {
        get => _shadows;
        set { if (_shadows != value) { _shadows = value; Changed(); } }
    }

    /// <summary>Whether the shadow map draws this shape.</summary>
    public bool CastsShadow => _shadows != ShadowCasting.Off && !_material.Unlit && !_material.IsTransparent;

    /// <summary>The material's colour; setting it keeps the rest of the material.</summary>
    public Color Color
    {
        get => _material.Color;
        set => Material = _material with { Color = value };
    }

    /// <summary>Merged into a static batch when its scene loads (opaque materials only).</summary>
    public bool Static
    {
        get => _static;
        set { if (_static != value) { _static = value; Changed(); } }
    }

    /// <summary>The mesh drawn: the primitive's or <see cref="Mesh"/>; null draws nothing.</summary>
    public Mesh? DrawnMesh => _shape == Shape.Mesh ? _mesh : Primitives.Of(_shape);

    /// <summary>The world box around the drawn mesh, worked out again only after a move.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var mesh = DrawnMesh;
            if (mesh == null) return new Bounds(Transform.Position, Transform.Position);
            int stamp = Transform.ChangeStamp;
            if (stamp != _boundsStamp || mesh.Version != _boundsMeshVersion)
            {
                _worldBounds = mesh.LocalBounds.Transformed(Transform.LocalToWorld);
                _boundsStamp = stamp;
                _boundsMeshVersion = mesh.Version;
            }
            return _worldBounds;
        }
    }

    /// <summary>Whether this shape belongs in a static batch as it stands now.</summary>
    internal bool WantsBatch => !_material.IsTransparent && _shadows != ShadowCasting.Only && DrawnMesh != null && (_static || Object.GetComponentInParent<StaticGroup>() != null);

    private void Changed()
    {
        if (Live) Engine?.Rendering.Refile(this);
    }

    public void OnActivated() => Engine!.Rendering.AddShape(this);

    public void OnDeactivated() => Engine?.Rendering.RemoveShape(this);

    protected internal override void OnCloned(CloneMap map)
    {
        Batch = null;
        BatchStamp = 0;
        RenderSlot = DynamicSlot = -1;
        _boundsStamp = -1;
    }
}

/// <summary>Marks an object whose shapes, and those of everything under it, are static (walls, floors, props that never move).</summary>
public sealed class StaticGroup : Component
{
}
