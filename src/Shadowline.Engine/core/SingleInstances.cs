namespace Shadowline.Engine;

/// <summary>
/// The few components a game reaches through a static accessor, one per type and per engine.
/// Keeping them on the engine rather than in static fields means two engines in one process
/// (parallel tests) never see each other's, and a destroyed component or a stopped engine leaves
/// nothing behind. A static accessor reads <c>GameEngine.Current?.Instances.Get&lt;T&gt;()</c>.
/// <para>The usual shape: register in <see cref="ILoad.OnLoad"/>; a later copy that is refused
/// destroys itself (or its object) and leaves the registered one in place. The registration ends
/// by itself when the component or its object is removed (destroyed, or its scene unloaded) and
/// when the engine is disposed; <see cref="Unregister{T}"/> ends it earlier.</para>
/// </summary>
public sealed class SingleInstances
{
    private readonly Dictionary<Type, Component> _items = new();

    /// <summary>Types with a registered instance.</summary>
    public int Count => _items.Count;

    /// <summary>
    /// Makes <paramref name="component"/> the instance of <typeparamref name="T"/> unless another one
    /// is registered and not removed; returns whether it is now the instance.
    /// </summary>
    public bool Register<T>(T component) where T : Component
    {
        if (Get<T>() is { } held && !ReferenceEquals(held, component)) return false;
        _items[typeof(T)] = component;
        component.HeldAsInstance = true;
        return true;
    }

    /// <summary>The registered instance, or null when none is registered or it has been removed.</summary>
    public T? Get<T>() where T : Component
    {
        if (!_items.TryGetValue(typeof(T), out var c)) return null;
        if (!c.Removed) return (T)c;
        _items.Remove(typeof(T));
        return null;
    }

    /// <summary>Forgets <paramref name="component"/> if it is the registered instance of its type.</summary>
    public void Unregister<T>(T component) where T : Component
    {
        if (_items.TryGetValue(typeof(T), out var c) && ReferenceEquals(c, component)) _items.Remove(typeof(T));
    }

    /// <summary>A component being removed leaves every type it was registered as.</summary>
    internal void Forget(Component component)
    {
        component.HeldAsInstance = false;
        foreach (var kv in _items)
            if (ReferenceEquals(kv.Value, component)) _items.Remove(kv.Key); // removing while walking is allowed
    }

    internal void Clear() => _items.Clear();
}
