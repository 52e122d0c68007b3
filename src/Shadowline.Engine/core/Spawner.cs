/*
 * Copies a template's whole subtree while the copy belongs to no scene, so attaching components
 * and setting flags reaches no engine and runs no load or activation callbacks. Once the tree is
 * complete, a second pass redirects component fields through the shared map, and only then does
 * the copy enter a scene and become active.
 */
using System.Numerics;

namespace Shadowline.Engine;

/// <summary>Copies of template objects, made with their components and children and brought to life.</summary>
internal sealed class Spawner
{
    private readonly GameEngine _engine;

    internal Spawner(GameEngine engine) => _engine = engine;

    public SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var scene = parent?.Scene ?? _engine.Scenes.ActiveScene ?? throw new InvalidOperationException("no scene is open to spawn into");
        GameEngine.Current = _engine; // the copy's load callbacks may reach single instances
        var map = new CloneMap();
        var copy = CloneTree(template, map);
        copy.Name = template.Name + "(Clone)";
        FinishClones(copy, map);
        // The copy has no parent yet, so these local values are also its world pose, which the
        // move under a parent then keeps.
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        if (parent != null)
        {
            scene.AddRoot(copy);
            copy.SetParent(parent, keepWorldPose: true);
        }
        else
        {
            scene.AddRoot(copy);
            // The parented branch needs no such call, because SetParent refreshes activity itself.
            _engine.Lifecycle.HierarchyActivityChanged(copy);
        }
        return copy;
    }


    private static SceneObject CloneTree(SceneObject src, CloneMap map)
    {
        var dst = new SceneObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        map.Add(src, dst);
        foreach (var c in src.Components)
        {
            var copy = c.CloneRaw();
            map.Add(c, copy);
            dst.AddComponent(copy);
        }
        foreach (var child in src.Children)
        {
            var childCopy = CloneTree(child, map);
            // Keeping the local pose preserves the values just copied; appending in source order
            // keeps sibling order.
            childCopy.SetParent(dst, keepWorldPose: false);
        }
        return dst;
    }

    /// <summary>Points each copied component's fields at the copies, then lets it finish itself, depth-first.</summary>
    private void FinishClones(SceneObject o, CloneMap map)
    {
        var comps = o.Components;
        // Indexing rather than foreach, since OnCloned may add components and a changed list would
        // make an enumerator throw.
        for (int i = 0; i < comps.Count; i++)
        {
            var clone = comps[i];
            map.RemapFields(clone);
            try { clone.OnCloned(map); }
            catch (Exception ex) { _engine.ReportFailure(clone, nameof(Component.OnCloned), ex); }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) FinishClones(children[i], map);
    }
}
