namespace Shadowline.Engine.Tests;

public class ScenePreviewTests
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(10);

    /// <summary>Takes the offered world on this thread, as the window does, once the worker has offered it.</summary>
    private static RenderWorld TakeWhenOffered(ScenePreview slot)
    {
        var until = DateTime.UtcNow + Long;
        while (DateTime.UtcNow < until)
        {
            if (slot.Take() is { } taken) return taken;
            Thread.Sleep(1);
        }
        throw new TimeoutException("nothing was offered");
    }

    [Fact]
    public void The_offering_thread_waits_until_the_drawer_has_drawn_the_world_even_past_its_limit()
    {
        var slot = new ScenePreview();
        var world = new RenderWorld();
        var offer = Task.Run(() => slot.Offer(world, TimeSpan.FromMilliseconds(200), CancellationToken.None));
        Assert.Same(world, TakeWhenOffered(slot));
        // Being drawn: the world must hold still, so the worker may not go on (nor dispose it).
        Thread.Sleep(400);
        Assert.False(offer.IsCompleted);
        slot.Drawn();
        Assert.True(offer.Wait(Long));
        Assert.True(offer.Result);
        Assert.Null(slot.Take());
    }

    [Fact]
    public void An_offer_nobody_takes_is_withdrawn_at_its_limit_or_when_stopped()
    {
        var slot = new ScenePreview();
        Assert.False(slot.HasDrawer);
        Assert.False(slot.Offer(new RenderWorld(), TimeSpan.FromMilliseconds(50), CancellationToken.None));
        using var stop = new CancellationTokenSource();
        var offer = Task.Run(() => slot.Offer(new RenderWorld(), Long, stop.Token));
        Thread.Sleep(50);
        stop.Cancel();
        Assert.True(offer.Wait(Long));
        Assert.False(offer.Result);
        // Withdrawn: a drawer coming later finds nothing to draw, and now counts as one.
        Assert.Null(slot.Take());
        Assert.True(slot.HasDrawer);
    }
}
