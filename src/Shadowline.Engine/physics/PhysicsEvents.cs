using System.Numerics;

namespace Shadowline.Engine;

/// <summary>
/// Told when another collider starts overlapping a trigger. Components on the trigger's object are
/// told with the other collider, and components on the other collider's object with the trigger.
/// </summary>
public interface ITriggerEntry { void TriggerEntry(Collider other); }

/// <summary>Told once per physics step, after the step of entry, while the overlap lasts.</summary>
public interface ITriggerStay { void TriggerStay(Collider other); }

/// <summary>
/// Told when an overlap ends: the colliders moved apart, or one of them was switched off,
/// deactivated or destroyed (then at once, see <see cref="PhysicsWorld"/>).
/// </summary>
public interface ITriggerExit { void TriggerExit(Collider other); }

/// <summary>Told when a solid collider on this object starts touching another solid collider.</summary>
public interface ICollisionEntry { void CollisionEntry(in Collision collision); }

/// <summary>One collision as seen from one side.</summary>
public readonly struct Collision
{
    public Collision(Collider own, Collider other, Vector3 point, Vector3 normal)
    {
        Own = own;
        Other = other;
        Point = point;
        Normal = normal;
    }

    /// <summary>The collider on the receiving object.</summary>
    public Collider Own { get; }

    /// <summary>The collider touched.</summary>
    public Collider Other { get; }

    public SceneObject OtherObject => Other.Object;

    /// <summary>A point of contact, world space.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit contact normal pointing from <see cref="Other"/> towards <see cref="Own"/>.</summary>
    public Vector3 Normal { get; }
}

/// <summary>The result of a ray cast or line test.</summary>
public struct RayHit
{
    public Collider Collider;

    /// <summary>Where the ray meets the collider's surface.</summary>
    public Vector3 Point;

    /// <summary>Unit surface normal at <see cref="Point"/>.</summary>
    public Vector3 Normal;

    /// <summary>Distance from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance;

    public readonly SceneObject Object => Collider.Object;
}
