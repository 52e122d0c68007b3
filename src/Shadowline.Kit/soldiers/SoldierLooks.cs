using Shadowline.Engine;

namespace Shadowline.Kit.Soldiers;

/// <summary>What a soldier wears on its head.</summary>
public enum Headgear { Helmet, Cap, Beret }

/// <summary>
/// How one kind of soldier looks: the colours of its uniform, its headgear (<c>Gear</c>), its vest
/// and belt (<c>Webbing</c>), its skin, boots and rifle; its headgear's kind and its size.
/// The vest is the light part of every look: whatever the ground, one large part of the
/// silhouette stands out from it.
/// </summary>
public sealed record SoldierLook(
    string Name,
    Color Uniform,
    Color Trousers,
    Color Gear,
    Color Webbing,
    Color Skin,
    Color Boots,
    Color Weapon,
    Headgear Headgear,
    float Height = 1f,
    float Build = 1f);

/// <summary>The looks of the six shipped soldier types, in template order.</summary>
public static class SoldierLooks
{
    public static readonly SoldierLook Rifleman = new("Rifleman",
        Uniform: new Color(86, 100, 62), Trousers: new Color(70, 82, 52), Gear: new Color(58, 70, 44), Webbing: new Color(150, 134, 96),
        Skin: new Color(222, 178, 146), Boots: new Color(34, 30, 28), Weapon: new Color(40, 40, 42), Headgear.Helmet);

    public static readonly SoldierLook Scout = new("Scout",
        Uniform: new Color(176, 156, 110), Trousers: new Color(150, 130, 92), Gear: new Color(112, 94, 64), Webbing: new Color(120, 104, 74),
        Skin: new Color(150, 104, 74), Boots: new Color(86, 64, 44), Weapon: new Color(52, 48, 44), Headgear.Cap,
        Height: 0.96f, Build: 0.92f);

    public static readonly SoldierLook Heavy = new("Heavy",
        Uniform: new Color(82, 92, 108), Trousers: new Color(60, 66, 80), Gear: new Color(38, 40, 46), Webbing: new Color(138, 142, 150),
        Skin: new Color(206, 160, 128), Boots: new Color(26, 26, 28), Weapon: new Color(30, 30, 32), Headgear.Helmet,
        Height: 1.07f, Build: 1.2f);

    public static readonly SoldierLook Officer = new("Officer",
        Uniform: new Color(52, 74, 54), Trousers: new Color(44, 60, 46), Gear: new Color(140, 32, 34), Webbing: new Color(150, 124, 84),
        Skin: new Color(230, 190, 160), Boots: new Color(22, 20, 20), Weapon: new Color(46, 46, 48), Headgear.Beret,
        Height: 1.02f);

    public static readonly SoldierLook Marksman = new("Marksman",
        Uniform: new Color(98, 82, 56), Trousers: new Color(82, 70, 50), Gear: new Color(64, 76, 46), Webbing: new Color(148, 136, 100),
        Skin: new Color(186, 136, 100), Boots: new Color(40, 32, 26), Weapon: new Color(60, 52, 40), Headgear.Cap);

    public static readonly SoldierLook Commando = new("Commando",
        Uniform: new Color(40, 40, 44), Trousers: new Color(32, 32, 36), Gear: new Color(56, 58, 62), Webbing: new Color(104, 108, 116),
        Skin: new Color(200, 158, 128), Boots: new Color(18, 18, 18), Weapon: new Color(24, 24, 26), Headgear.Helmet,
        Height: 1.04f, Build: 1.05f);

    public static readonly SoldierLook[] Templates = { Rifleman, Scout, Heavy, Officer, Marksman, Commando };
}
