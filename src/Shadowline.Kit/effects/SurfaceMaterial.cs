using Shadowline.Engine;

namespace Shadowline.Kit;

/// <summary>What a surface is made of: it picks the impact puff and whether a hole is left.</summary>
public enum Surface { Stone, Metal, Wood, Flesh }

/// <summary>Names the surface of its object and everything below it.</summary>
public sealed class SurfaceMaterial : Component
{
    public Surface Surface = Surface.Stone;
}
