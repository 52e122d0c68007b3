namespace Shadowline.Engine;

/// <summary>
/// The 32 physics layers, and the names of those the engine gives a meaning: rays, the interface,
/// the minimap's icons and the first-person overlay. The kit and the game name their own.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    /// <summary>Objects on this layer are never hit by ray casts or line tests.</summary>
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    /// <summary>Minimap icons: seen by the minimap's camera only; other cameras and the shadow map leave it out.</summary>
    public const int Minimap = 29;
    /// <summary>First-person view models, drawn last with their own field of view and a cleared depth.</summary>
    public const int Overlay = 30;

    /// <summary>A mask with every layer set.</summary>
    public const int All = ~0;

    private static readonly string[] Names = CreateNames();

    private static string[] CreateNames()
    {
        var names = new string[32];
        for (int i = 0; i < 32; i++) names[i] = "";
        names[Default] = "Default";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[UI] = "UI";
        names[Minimap] = "Minimap";
        names[Overlay] = "Overlay";
        return names;
    }

    public static string NameOf(int layer) => (uint)layer < 32 ? Names[layer] : "";

    /// <summary>The layer with this name, or -1.</summary>
    public static int FromName(string name) => Array.IndexOf(Names, name) is var i && name.Length > 0 ? i : -1;

    // Fixed-count forms first: a params span allocates in debug builds, and tests run those.
    public static int Mask(int a) => Bit(a);
    public static int Mask(int a, int b) => Bit(a) | Bit(b);
    public static int Mask(int a, int b, int c) => Bit(a) | Bit(b) | Bit(c);
    public static int Mask(int a, int b, int c, int d) => Bit(a) | Bit(b) | Bit(c) | Bit(d);

    private static int Bit(int layer) => 1 << layer;

    /// <summary>A mask holding the given layers; nothing is allocated for the list in a release build.</summary>
    public static int Mask(params ReadOnlySpan<int> layers)
    {
        int mask = 0;
        foreach (var l in layers) mask |= 1 << l;
        return mask;
    }

    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}
