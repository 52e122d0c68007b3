using System.Numerics;
using Shadowline.Engine;
using Shadowline.Kit.Navigation;

namespace Shadowline.Kit.Soldiers;

/// <summary>What sets one kind of soldier apart: its look, health, rifle and senses.</summary>
public sealed record SoldierTemplate(
    SoldierLook Look,
    float Health,
    float Damage,
    float FireInterval,
    int Burst,
    float Spread,
    float ViewDistance,
    float FieldOfView,
    float ReactionTime,
    float ListenRange,
    float WalkSpeed = 1.6f,
    float RunSpeed = 4.2f);

/// <summary>
/// The table of soldier types, the one a level's <c>template: N</c> and the checker's bound read:
/// the six shipped rows, in the order of <see cref="SoldierLooks.Templates"/>, then any added by
/// <see cref="Register"/>; and the one factory that builds a soldier from a row:
/// <code>
/// Soldier (Enemy layer): CapsuleCollider, CharacterMover, NavAgent, EnemyBody, SoldierFigure,
///                        SoldierWeapon, BodyRemoval (off), the brain
///   Figure ...           the six body parts, each a HitLocation (head, torso, limbs)
///   Awareness            the marker over the head
///   MuzzleFlash, Tracer  the rifle's flash and the streak of its shot, shown for a moment at each shot
/// </code>
/// The soldier's position is its feet.
/// </summary>
public static class SoldierTemplates
{
    public static readonly SoldierTemplate Rifleman = new(SoldierLooks.Rifleman, 100, 9, 0.12f, 3, 2.5f, 26, 110, 0.7f, 25);
    public static readonly SoldierTemplate Scout = new(SoldierLooks.Scout, 70, 7, 0.1f, 4, 3f, 32, 130, 0.5f, 30, WalkSpeed: 1.9f, RunSpeed: 4.8f);
    public static readonly SoldierTemplate Heavy = new(SoldierLooks.Heavy, 180, 7, 0.09f, 6, 4f, 22, 100, 0.9f, 22, WalkSpeed: 1.4f, RunSpeed: 3.6f);
    public static readonly SoldierTemplate Officer = new(SoldierLooks.Officer, 90, 14, 0.3f, 2, 1.8f, 28, 120, 0.6f, 28);
    public static readonly SoldierTemplate Marksman = new(SoldierLooks.Marksman, 80, 18, 0.8f, 1, 0.6f, 40, 70, 1.0f, 25);
    public static readonly SoldierTemplate Commando = new(SoldierLooks.Commando, 120, 10, 0.1f, 3, 2f, 28, 110, 0.45f, 25, WalkSpeed: 1.7f, RunSpeed: 4.6f);

    private static readonly Lock Changing = new();

    // Replaced whole by Register, so a reader on another thread always sees one table.
    private static volatile SoldierTemplate[] _rows = { Rifleman, Scout, Heavy, Officer, Marksman, Commando };

    /// <summary>Every row, the shipped six first, in table order: a row's index is its <c>template</c> number.</summary>
    public static IReadOnlyList<SoldierTemplate> All => _rows;

    public static int Count => _rows.Length;

    /// <summary>
    /// Adds a row after the others (a test's own type) and gives its number; its look's name must be
    /// new. Levels may place it from then on, and the checker accepts its number.
    /// </summary>
    public static int Register(SoldierTemplate row)
    {
        ArgumentNullException.ThrowIfNull(row);
        lock (Changing)
        {
            var rows = _rows;
            if (Array.Exists(rows, r => r.Look.Name == row.Look.Name))
                throw new ArgumentException($"a soldier type named {row.Look.Name} is already in the table", nameof(row));
            _rows = [.. rows, row];
            return rows.Length;
        }
    }

    /// <summary>A soldier of template <paramref name="index"/> standing in <paramref name="scene"/> with its feet at <paramref name="feet"/>, facing along <paramref name="yaw"/> degrees.</summary>
    public static SoldierBrain Create(Scene scene, int index, string name, Vector3 feet, float yaw = 0f) =>
        Create<SoldierBrain>(scene, index, name, feet, yaw);

    /// <inheritdoc cref="Create(Scene, int, string, Vector3, float)"/>
    public static TBrain Create<TBrain>(Scene scene, int index, string name, Vector3 feet, float yaw = 0f) where TBrain : SoldierBrain, new()
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = feet;
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Euler.Deg2Rad);
        return Build<TBrain>(o, index, scene.Engine);
    }

    /// <summary>A template object outside any scene, for spawning copies at markers.</summary>
    public static SceneObject Template<TBrain>(int index) where TBrain : SoldierBrain, new()
    {
        var o = new SceneObject($"Soldier {TemplateAt(index, null).Look.Name}");
        Build<TBrain>(o, index, null);
        return o;
    }

    /// <summary>
    /// Makes <paramref name="soldier"/> a soldier of template <paramref name="index"/> with the brain
    /// <typeparamref name="TBrain"/> (the game's own subclass, or the kit's). An index outside the
    /// table is logged and the first template used.
    /// </summary>
    public static TBrain Build<TBrain>(SceneObject soldier, int index, GameEngine? engine) where TBrain : SoldierBrain, new()
    {
        var t = TemplateAt(index, engine);
        float h = t.Look.Height;
        soldier.Layer = KitLayers.Enemy;
        soldier.AddComponent(new CapsuleCollider { Radius = 0.3f * t.Look.Build, Height = 1.8f * h, Center = new Vector3(0, 0.9f * h + 0.02f, 0) });
        soldier.AddComponent<CharacterMover>();
        soldier.AddComponent(new NavAgent { Speed = t.WalkSpeed });
        soldier.AddComponent(new EnemyBody { MaxHealth = t.Health, Health = t.Health });
        SoldierFigure.Create(soldier, t.Look);
        HitLocations.AttachTo(soldier);
        var flash = soldier.CreateChild("MuzzleFlash");
        flash.Layer = Layers.IgnoreRaycast;
        flash.Transform.LocalScale = new Vector3(0.12f, 0.12f, 0.12f);
        flash.AddComponent(new ShapeRenderer { Shape = Shape.Sphere, Color = new Color(255, 226, 140) });
        flash.AddComponent(new Light { Kind = LightKind.Point, Color = new Color(255, 200, 120), Intensity = 2.5f, Range = 6f });
        var tracer = soldier.CreateChild("Tracer");
        tracer.Layer = Layers.IgnoreRaycast;
        tracer.AddComponent(new ShapeRenderer { Shape = Shape.Box, Color = new Color(255, 236, 170) });
        soldier.AddComponent(new SoldierWeapon
        {
            DamageAmount = t.Damage, FireInterval = t.FireInterval, BurstCount = t.Burst, Spread = t.Spread, Flash = flash, Tracer = tracer,
        });
        soldier.AddComponent(new BodyRemoval { Enabled = false });
        AwarenessMarker.Create(soldier, 2.05f * h);
        return soldier.AddComponent(new TBrain
        {
            eyeHeight = 1.66f * h,
            listenRange = t.ListenRange,
            Senses = { ViewDistance = t.ViewDistance, FieldOfView = t.FieldOfView },
            Combat = { ReactionTime = t.ReactionTime },
            WalkSpeed = t.WalkSpeed,
            RunSpeed = t.RunSpeed,
        });
    }

    private static SoldierTemplate TemplateAt(int index, GameEngine? engine)
    {
        var rows = _rows;
        if ((uint)index < (uint)rows.Length) return rows[index];
        engine?.Log.Error($"soldier template {index} does not exist (0 to {rows.Length - 1}); the first is used");
        return rows[0];
    }
}
