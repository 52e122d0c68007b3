namespace Shadowline.Engine;

/// <summary>A pattern made in code and laid over a material's colour, in world space, so floors and walls read at a distance.</summary>
public enum Pattern
{
    None,
    /// <summary>Squares of the colour and the pattern colour, <see cref="Material.PatternScale"/> metres a side.</summary>
    Checker,
    /// <summary>Bands along the world X axis, <see cref="Material.PatternScale"/> metres each.</summary>
    Stripes,
    /// <summary>A smooth value noise between the two colours, blobs about <see cref="Material.PatternScale"/> metres across.</summary>
    Noise,
}

/// <summary>
/// How a surface looks. A value: shapes whose materials are equal share a merged static batch.
/// Alpha below 255 makes the surface translucent (drawn after the opaque ones, back to front).
/// An unlit material shows its colour whatever the light (lamps, flashes, markers). A
/// <see cref="Surface"/> lays a texture made in code over the colour, which tints it.
/// </summary>
public readonly record struct Material
{
    public Material(Color color) => Color = color;

    public Color Color { get; init; } = Color.White;

    /// <summary>Emissive: drawn at full colour, untouched by light, shadow and fog's darkening.</summary>
    public bool Unlit { get; init; }

    /// <summary>The texture laid on the shape's faces, tinted by <see cref="Color"/>; null draws the colour alone.</summary>
    public Surface? Surface { get; init; }

    /// <summary>A two-colour pattern, drawn as a surface of its own when <see cref="Surface"/> is not set.</summary>
    public Pattern Pattern { get; init; }

    public Color PatternColor { get; init; } = Color.Black;

    /// <summary>Size of one pattern cell in metres; values at or below zero draw no pattern.</summary>
    public float PatternScale { get; init; } = 1f;

    /// <summary>Both faces are drawn (leaves, view volumes seen from inside).</summary>
    public bool DoubleSided { get; init; }

    public bool IsTransparent => Color.A < 255;

    /// <summary>The surface drawn: <see cref="Surface"/>, else the pattern's, else none.</summary>
    public Surface? DrawnSurface => Surface ?? Surfaces.ForPattern(this);

    public static Material Lit(Color color) => new(color);

    public static Material Emissive(Color color) => new(color) { Unlit = true };
}
