namespace Shadowline.Engine;

/// <summary>
/// Another world that whatever draws this one draws once, off-screen, while a loading screen
/// shows: a scene's preparation offers the world of its rehearsal, so that the real scene's
/// first drawing finds the drawing code compiled, the GL states it uses built and the meshes and
/// textures the two share uploaded. The offering thread waits until the drawing is done (the
/// world must hold still meanwhile), or gives up after a time limit while it is not yet taken.
/// </summary>
public sealed class ScenePreview
{
    private readonly object _gate = new();
    private volatile RenderWorld? _offered;
    private RenderWorld? _drawing;
    private volatile bool _drawn;

    /// <summary>Whether something draws the world that holds this (a window): offering to a world nobody draws would only wait.</summary>
    public bool HasDrawer => _drawn;

    /// <summary>
    /// Offers <paramref name="world"/> to be drawn and waits until it has been; false when it was
    /// not taken within <paramref name="limit"/> or before <paramref name="stop"/>, or another
    /// world is offered already. Once taken, it waits for the drawing to end whatever the limit.
    /// </summary>
    public bool Offer(RenderWorld world, TimeSpan limit, CancellationToken stop)
    {
        ArgumentNullException.ThrowIfNull(world);
        var deadline = DateTime.UtcNow + limit;
        lock (_gate)
        {
            if (_offered != null || _drawing != null) return false;
            _offered = world;
            while (true)
            {
                if (_offered == world)
                {
                    if (stop.IsCancellationRequested || DateTime.UtcNow >= deadline)
                    {
                        _offered = null;
                        return false;
                    }
                }
                else if (_drawing != world) return true;
                Monitor.Wait(_gate, 20);
            }
        }
    }

    /// <summary>For the drawer, each time it draws the world that holds this: the world offered, now to be drawn, or null; <see cref="Drawn"/> must follow.</summary>
    public RenderWorld? Take()
    {
        _drawn = true;
        if (_offered == null) return null; // read without the lock: a miss only waits a frame
        lock (_gate)
        {
            _drawing = _offered;
            _offered = null;
            return _drawing;
        }
    }

    /// <summary>For the drawer: the world taken has been drawn (or failed to be), and its thread may go on.</summary>
    public void Drawn()
    {
        lock (_gate)
        {
            _drawing = null;
            Monitor.PulseAll(_gate);
        }
    }
}
