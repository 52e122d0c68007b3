using System.Numerics;
using BenchmarkDotNet.Attributes;
using Shadowline.Engine;
using Shadowline.Game.Showcase;
using Shadowline.Kit;

namespace Shadowline.Bench;

/// <summary>
/// A frame of the arena with 50 live pickups, 20 explosive objects and the player holding the
/// rifle's trigger down at a wall (shots, decals from the warm pool, impact puffs, muzzle
/// flashes, sounds), against the same arena with the player standing idle (the baseline).
/// </summary>
[MemoryDiagnoser]
public class KitArenaBench
{
    private GameEngine _firing = null!;
    private GameEngine _idle = null!;
    private Weapon _rifle = null!;

    private static GameEngine Make(bool fire)
    {
        var engine = new GameEngine(new EngineOptions { Seed = 3 });
        engine.Scenes.Register("Bench", scene =>
        {
            ArenaScene.Build(scene);
            for (int i = 0; i < 50; i++)
                engine.Spawn(KitTemplates.Pickup((PickupKind)(i % 4), 10, PlayerRig.Slots.Grenade), new Vector3(-15 + (i % 10) * 3, 0, -15 + (i / 10) * 2), Quaternion.Identity);
            for (int i = 0; i < 20; i++)
            {
                var barrel = engine.Spawn(KitTemplates.ExplosiveBarrel(), new Vector3(-14 + (i % 10) * 3, 0, 15 + (i / 10) * 2), Quaternion.Identity);
                barrel.GetComponent<Explosive>()!.HitPoints = float.MaxValue; // they stay for the run
            }
        });
        engine.Scenes.Load("Bench");
        var player = PlayerBody.Find(engine)!;
        var rifle = player.Inventory![PlayerRig.Slots.SilencedRifle]!;
        rifle.Owned = true;
        // A big magazine, topped up by the benchmark, so the run is all shooting and no reloading;
        // its count stays in the range the display has ready-made texts for.
        rifle.Capacity = 999;
        rifle.Magazine = 999;
        player.Inventory.StartingWeapon = PlayerRig.Slots.SilencedRifle;
        engine.RunFrame(1f / 60);
        player.SetLook(0, -2); // at the cover wall
        if (fire) engine.Input.SetMouseButton(MouseButton.Left, true);
        // Warm: every pooled decal and effect piece has been handed out and come back.
        for (int i = 0; i < 900; i++)
        {
            engine.RunFrame(1f / 60);
            if (rifle.Magazine < 100) rifle.Magazine = 999;
        }
        if (fire && ObjectPool.Of(engine)!.Decals!.InUseCount < 10) throw new InvalidOperationException("the shots hit nothing");
        return engine;
    }

    [GlobalSetup]
    public void Setup()
    {
        _firing = Make(true);
        _rifle = PlayerBody.Find(_firing)!.Inventory![PlayerRig.Slots.SilencedRifle]!;
        _idle = Make(false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _firing.Dispose();
        _idle.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void ArenaFrameIdle() => _idle.RunFrame(1f / 60);

    [Benchmark]
    public void ArenaFrameFiring()
    {
        if (_rifle.Magazine < 100) _rifle.Magazine = 999;
        _firing.RunFrame(1f / 60);
    }
}
