using Shadowline.Engine;

namespace Shadowline.Kit;

/// <summary>What is stuck on an object: pooled decals and arrows.</summary>
public static class StuckObjects
{
    [ThreadStatic] private static List<Component>? _found;
    [ThreadStatic] private static Stack<SceneObject>? _walk;

    /// <summary>
    /// Before <paramref name="obj"/> goes: the bullet-hole decals stuck on it (or below it) go back
    /// to the pool, under its root object and switched off, and arrows stuck in it are released
    /// (detached, falling, solid, tagged "Usable"). Returns how many were freed.
    /// </summary>
    public static int FreePooledObjects(SceneObject obj)
    {
        var found = _found ??= new List<Component>(16);
        var walk = _walk ??= new Stack<SceneObject>(16);
        found.Clear();
        walk.Clear();
        for (int i = 0; i < obj.ChildCount; i++) walk.Push(obj.GetChild(i));
        while (walk.Count > 0)
        {
            var o = walk.Pop();
            if (o.GetComponent<PooledObject>() is { InUse: true } pooled) found.Add(pooled);
            else if (o.GetComponent<Arrow>() is { IsStuck: true } arrow) found.Add(arrow);
            for (int i = 0; i < o.ChildCount; i++) walk.Push(o.GetChild(i));
        }
        // Acted on after the walk: each one leaves the hierarchy being walked.
        foreach (var c in found)
        {
            if (c is PooledObject p) p.Return();
            else ((Arrow)c).Release();
        }
        int n = found.Count;
        found.Clear();
        return n;
    }
}
