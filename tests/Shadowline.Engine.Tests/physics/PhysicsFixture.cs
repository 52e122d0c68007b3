/*
 * Builds small physics scenes, records the events their components hear and advances the engine,
 * so that tests only have to state positions and sizes. The shape builders go through one generic
 * method that creates an object, places it and attaches a configured collider; the body builders
 * then add a second component to that same object. A test builds its scene, may attach a log to a
 * component, runs steps and compares the journal with the strings it expects.
 */
using System.Numerics;

namespace Shadowline.Engine.Tests.Physics;

/// <summary>Small scene builders for physics tests.</summary>
internal static class Build
{
    public static T Collider<T>(Scene scene, string name, Vector3 position, int layer = Layers.Default, bool trigger = false, Action<T>? setup = null)
        where T : Collider, new()
    {
        // Layer, position, trigger flag and the setup callback are all applied before
        // AddComponent, so the collider joins its object with its final size and place.
        var o = scene.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = position;
        var c = new T { IsTrigger = trigger };
        setup?.Invoke(c);
        o.AddComponent(c);
        return c;
    }

    public static BoxCollider Box(Scene scene, string name, Vector3 position, Vector3 size, int layer = Layers.Default, bool trigger = false) =>
        Collider<BoxCollider>(scene, name, position, layer, trigger, b => b.Size = size);

    public static SphereCollider Sphere(Scene scene, string name, Vector3 position, float radius, int layer = Layers.Default, bool trigger = false) =>
        Collider<SphereCollider>(scene, name, position, layer, trigger, s => s.Radius = radius);

    /// <summary>A sphere with a kinematic body, moved by setting its position.</summary>
    public static SphereCollider Mover(Scene scene, string name, Vector3 position, float radius = 0.25f, int layer = Layers.Default)
    {
        var s = Sphere(scene, name, position, radius, layer);
        s.Object.AddComponent(new PhysicsBody { IsKinematic = true });
        return s;
    }

    /// <summary>A dynamic ball.</summary>
    public static PhysicsBody Ball(Scene scene, string name, Vector3 position, float radius = 0.25f, float mass = 1f, bool gravity = true)
    {
        var s = Sphere(scene, name, position, radius);
        return s.Object.AddComponent(new PhysicsBody { Mass = mass, UseGravity = gravity });
    }

    /// <summary>A character: a 1.8 m capsule of radius 0.3 standing with its feet at <paramref name="feet"/>.</summary>
    public static CharacterMover Character(Scene scene, string name, Vector3 feet, int layer = TestLayers.Player)
    {
        var o = scene.CreateObject(name);
        o.Layer = layer;
        // The position is the capsule's middle: 0.9 is half its height, and the extra 0.03 leaves
        // a small gap under it. Feet at y = 0 put the object at 0.93 and the capsule's lowest
        // point at 0.03.
        o.Transform.Position = feet + new Vector3(0, 0.9f + 0.03f, 0);
        o.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.8f });
        return o.AddComponent(new CharacterMover());
    }

    /// <summary>
    /// The slab is 1 thick, so its centre lies half a unit below the wanted surface: top 0 gives a
    /// box from y = -1 to 0.
    /// </summary>
    public static BoxCollider Floor(Scene scene, float top = 0f) =>
        Box(scene, "Floor", new Vector3(0, top - 0.5f, 0), new Vector3(100, 1, 100));
}

/// <summary>Writes every physics event it hears into a shared journal: "label.kind(other)".</summary>
internal sealed class EventLog : Component, ITriggerEntry, ITriggerStay, ITriggerExit, ICollisionEntry
{
    public List<string> Journal { get; set; } = new();
    public string Label { get; set; } = "";
    public bool RecordStays { get; set; } = true;
    public Action<Collider>? OnEntry { get; set; }
    public Action<Collider>? OnStay { get; set; }
    public List<Collision> Collisions { get; } = new();

    public void TriggerEntry(Collider other) { Journal.Add($"{Label}.entry({other.Object.Name})"); OnEntry?.Invoke(other); }
    /// <summary>
    /// RecordStays silences only the journal line; OnStay still runs.
    /// </summary>
    public void TriggerStay(Collider other) { if (RecordStays) Journal.Add($"{Label}.stay({other.Object.Name})"); OnStay?.Invoke(other); }
    public void TriggerExit(Collider other) => Journal.Add($"{Label}.exit({other.Object.Name})");
    public void CollisionEntry(in Collision collision) { Journal.Add($"{Label}.hit({collision.Other.Object.Name})"); Collisions.Add(collision); }

    /// <summary>
    /// The list is kept by reference, so several logs given the same one write their events in a
    /// single order.
    /// </summary>
    public static EventLog On(Component c, List<string> journal, string? label = null) =>
        c.Object.AddComponent(new EventLog { Journal = journal, Label = label ?? c.Object.Name });
}

internal static class Steps
{
    /// <summary>Runs exactly <paramref name="count"/> physics steps, one frame per step.</summary>
    public static void Run(GameEngine engine, int count = 1)
    {
        // The frame time equals the step length, which is what ties one frame to one step.
        for (int i = 0; i < count; i++) engine.RunFrame(Clock.PhysicsStepLength);
    }
}
