/*
 * Checks what blowing up an ExplosiveObject does to the mission around it, depending on its CCTV
 * flag. CameraWorld builds a level with two flagged cameras and a plain barrel, and the tests
 * damage one of them, let game time pass and read the result from the GameManager, its screens and
 * the TaskManager. The last test builds a fuller camera of its own, with a head, lamp, alarm sound
 * and view area, because it needs one that really sees the player.
 */
using System.Numerics;
using Shadowline.Engine;
using Shadowline.Game.Scenes;
using Shadowline.Game.Mission;
using Shadowline.Kit.Minimap;
using static TaskManagment.TaskType;

namespace Shadowline.Game.Tests;

public class ExplosiveObjectTests
{
    /// <summary>Two cameras under "CameraCCTV" (each an explosive with the camera flag, a head and a view child) and a barrel.</summary>
    private static MissionWorld CameraWorld() =>
        new(new[] { MissionWorld.Level(DestroyAllCctv, ReachPoint) }, b =>
        {
            // The level's second task, which these tests never carry out, so totalTaskCompleted
            // moves for the camera task alone.
            b.Add<TaskManagment.TaskReachPoint>("Far", 2, ReachPoint);
            var cameras = b.Root.FindChild("CameraCCTV")!;
            for (int i = 0; i < 2; i++)
            {
                var cam = cameras.CreateChild("Cam" + i);
                // The cameras stand at x = -10 and x = 10. With a blast radius of 1, destroying
                // one cannot take the other with it, which the step-by-step counts rely on.
                cam.Transform.Position = new Vector3(20 * i - 10, 3, 10);
                cam.AddComponent(new BoxCollider { Size = new Vector3(0.4f) });
                cam.AddComponent(new ExplosiveObject { CCTV = true, RemoveAfterExplosion = false, Radius = 1 });
                cam.AddComponent(new MinimapItem());
                cam.CreateChild("Head").CreateChild("ViewArea").AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2) });
            }
            var copy = BarrelTemplate.Build();
            copy.SetParent(b.Root, keepWorldPose: false);
            copy.Transform.Position = new Vector3(0, 0, 15);
        });

    /// <summary>
    /// The index is the order of creation in CameraWorld, so 0 is Cam0. The children are looked up
    /// afresh under the level root, which works because a destroyed camera stays in place as a
    /// child.
    /// </summary>
    private static ExplosiveObject Camera(MissionWorld w, int i) =>
        w.LevelRoot(1).FindChild("CameraCCTV")!.GetChild(i).GetComponent<ExplosiveObject>()!;

    [Fact]
    public void Destroying_a_camera_switches_off_its_parts_its_icon_and_the_overlay_and_counts_it()
    {
        using var w = CameraWorld();
        w.RunFrames(2);
        var screen = w.GameManager.cctvScreen!;
        screen.SetActive(true); // the other camera still sees the player: the overlay goes all the same
        var cam = Camera(w, 0);
        Assert.Same(w.GameManager, cam.gameManager);

        cam.ApplyDamage(100);
        // The explosion is given a moment of game time to play out, so its effects are read after
        // the run and not straight after the damage.
        w.RunSeconds(0.3);
        Assert.True(cam.Exploded);
        // RemoveAfterExplosion is false, so the object outlives the blast and its head and icon
        // can still be inspected.
        Assert.False(cam.Object.IsDestroyed);
        Assert.False(cam.Object.FindChild("Head")!.ActiveSelf);
        Assert.True(cam.GetComponent<MinimapItem>()!.IsRemoved);
        Assert.False(screen.ActiveSelf);
        Assert.Equal("1", w.GameManager.levelCctvCountText!.Content);
        // One of two cameras is gone: the counter drops from 2 to 1, but the task asks for both
        // and stays open until the second falls.
        Assert.Equal(0, w.TaskManager.totalTaskCompleted);

        Camera(w, 1).ApplyDamage(100);
        w.RunSeconds(0.3);
        Assert.Equal("0", w.GameManager.levelCctvCountText.Content);
        Assert.Equal(1, w.TaskManager.totalTaskCompleted);
    }

    [Fact]
    public void A_barrel_blowing_up_changes_no_count_and_leaves_the_overlay()
    {
        using var w = CameraWorld();
        w.RunFrames(2);
        var screen = w.GameManager.cctvScreen!;
        screen.SetActive(true);
        // Read before the blast and compared afterwards, so the test holds whatever number of
        // cameras the level starts with.
        string count = w.GameManager.levelCctvCountText!.Content;
        var barrel = w.LevelRoot(1).FindChild("ExplosiveBarrel")!.GetComponent<ExplosiveObject>()!;
        Assert.False(barrel.CCTV);

        barrel.ApplyDamage(100);
        w.RunSeconds(0.3);
        Assert.True(barrel.Exploded);
        Assert.True(screen.ActiveSelf);
        Assert.Equal(count, w.GameManager.levelCctvCountText.Content);
        Assert.Equal(0, w.TaskManager.getTotalCctvDestroy);
    }

    [Fact]
    public void A_camera_destroyed_while_it_sees_the_player_falls_silent_and_never_catches()
    {
        // Sets both the length of the silent alarm clip and the wait further down, so the two stay
        // in proportion if it is changed.
        const float alarmSeconds = 1f;
        using var w = new MissionWorld(new[] { MissionWorld.Level(ReachPoint) }, b =>
        {
            b.Add<TaskManagment.TaskReachPoint>("Far", 1, ReachPoint);
            var cam = b.Root.FindChild("CameraCCTV")!.CreateChild("Cam");
            cam.AddComponent(new BoxCollider { Size = new Vector3(0.4f) });
            cam.AddComponent(new ExplosiveObject { CCTV = true, RemoveAfterExplosion = false, Radius = 1 });
            var head = cam.CreateChild("Head");
            head.AddComponent(new Shadowline.Game.World.scr_camera());
            var lamp = head.CreateChild("Lamp");
            lamp.AddComponent(new Light { Kind = LightKind.Point });
            lamp.CreateChild("GreenSphere");
            lamp.CreateChild("RedSphere").SetActive(false);
            var view = lamp.CreateChild("ViewArea");
            // In the view's own space the box spans x from -3 to 3 and z from -7 to -1, so a
            // player moved to z = -4 stands in the middle of its depth.
            view.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(6, 3, 6), Center = new Vector3(0, 0, -4) });
            view.AddComponent(new SoundPlayer { Clip = new SoundClip("alarm", new float[(int)(AudioSystem.SampleRate * alarmSeconds)]) });
            view.AddComponent(new Shadowline.Game.World.cctv_view_area { rortator = head });
        });
        w.RunFrames(1);
        w.MovePlayer(new Vector3(0, 0, -4));
        var view = w.LevelRoot(1).GetComponentInChildren<Shadowline.Game.World.cctv_view_area>()!;
        // These two checks prove that the camera has noticed the player. Without them the negative
        // checks at the end would also pass for a camera that never saw anything.
        Assert.True(view.aSource!.IsPlaying);
        Assert.True(w.GameManager.cctvScreen!.ActiveSelf);

        w.LevelRoot(1).FindChild("CameraCCTV")!.GetChild(0).GetComponent<ExplosiveObject>()!.ApplyDamage(100);
        // The clip's length is the camera's grace time, so twice that length runs well past the
        // moment when a working camera would raise the catch.
        w.RunSeconds(alarmSeconds * 2);
        Assert.False(view.aSource.IsPlaying);
        Assert.False(w.GameManager.cctvScreen.ActiveSelf);
        Assert.False(view.playerCaught);
        Assert.False(w.TaskManager.npcIsOnAlert);
    }
}
