/*
 * Follows a security camera through its whole reaction to the player: sighting, alarm, catch,
 * alert and return to sweeping. CameraWorld builds a one-level mission with a camera and a guard,
 * and the tests move the player in or out of the watched volume and let time pass. The length of
 * the alarm sound sets how long the player may stay in sight, so the waits are written relative to
 * AlarmSeconds. View and Head find the camera parts whose state is checked.
 */
using System.Numerics;
using Shadowline.Engine;
using Shadowline.Game.Mission;
using Shadowline.Game.World;
using static TaskManagment.TaskType;

namespace Shadowline.Game.Tests;

public class CctvTests
{
    /// <summary>
    /// Waits stop about 0.1 s short of an event or go a little past it, which leaves room for frame
    /// rounding.
    /// </summary>
    private const float AlarmSeconds = 1f;

    /// <summary>A camera at the origin looking along -Z over a 6 m deep volume, with an optional wall across it.</summary>
    private static MissionWorld CameraWorld(bool alertGameOver = false, bool wall = false)
    {
        var level = MissionWorld.Level(ReachPoint);
        level.alertGameOver = alertGameOver;
        return new MissionWorld(new[] { level }, b =>
        {
            b.Add<TaskManagment.TaskReachPoint>("Far", 1, ReachPoint);
            // The guard is there to show that an alert reaches the enemies.
            b.Root.FindChild("Enemies")!.FindChild("StaticEnemies")!.CreateChild("Guard").AddSoldier();
            var camera = b.Root.FindChild("CameraCCTV")!.CreateChild("Camera1");
            var head = camera.CreateChild("Head");
            head.AddComponent(new scr_camera { rotateAmount = 30, speed = 1 });
            var lamp = head.CreateChild("Lamp");
            lamp.AddComponent(new Light { Kind = LightKind.Point });
            lamp.AddComponent<cctv_light_blink>();
            lamp.CreateChild("GreenSphere");
            lamp.CreateChild("RedSphere").SetActive(false);
            var view = lamp.CreateChild("View");
            // Spans z -1 to -7 and x -3 to 3, so a player at (0, 0, -4) stands in its centre.
            view.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(6, 3, 6), Center = new Vector3(0, 0, -4) });
            // A silent clip of exactly AlarmSeconds: sample rate times seconds gives the number of
            // samples.
            view.AddComponent(new SoundPlayer { Clip = new SoundClip("alarm", new float[(int)(AudioSystem.SampleRate * AlarmSeconds)]) });
            view.AddComponent(new cctv_view_area { rortator = head });
            if (wall)
            {
                var w = b.Root.CreateChild("Wall");
                // Lies between the camera and the player at z -4. At 8 m it is wider than the 6 m
                // volume, so it hides the player without keeping him out of the trigger.
                w.Transform.Position = new Vector3(0, 0, -2);
                w.AddComponent(new BoxCollider { Size = new Vector3(8, 3, 0.3f) });
            }
        });
    }

    /// <summary>
    /// Relies on the camera being the first child of CameraCCTV.
    /// </summary>
    private static cctv_view_area View(MissionWorld w) =>
        w.LevelRoot(1).FindChild("CameraCCTV")!.GetChild(0).GetComponentInChildren<cctv_view_area>()!;

    private static scr_camera Head(MissionWorld w) =>
        w.LevelRoot(1).FindChild("CameraCCTV")!.GetChild(0).GetComponentInChildren<scr_camera>()!;

    [Fact]
    public void A_player_behind_a_wall_in_the_volume_is_not_seen_and_is_seen_once_the_line_clears()
    {
        using var w = CameraWorld(wall: true);
        w.RunFrames(1);
        w.MovePlayer(new Vector3(0, 0, -4));
        w.RunFrames(5);
        var view = View(w);
        // The two flags differ here: the player is inside the volume, but the wall blocks the line
        // to him.
        Assert.True(view.playerInCollider);
        Assert.False(view.temStatus);
        Assert.False(w.GameManager.cctvScreen!.ActiveSelf);

        w.LevelRoot(1).FindChild("Wall")!.GetComponent<Collider>()!.Enabled = false;
        w.RunFrames(3);
        Assert.True(view.temStatus);
        Assert.True(w.GameManager.cctvScreen.ActiveSelf);
        Assert.True(view.aSource!.IsPlaying);
        Assert.Equal(new Color(255, 0, 0), view.cctvLightObject!.GetComponent<Light>()!.Color);
        Assert.True(view.cctvLightObject.FindChild("RedSphere")!.ActiveSelf);
        Assert.False(view.cctvLightObject.FindChild("GreenSphere")!.ActiveSelf);
        // The head stops turning while the player is in sight.
        Assert.Equal(0, Head(w).speed);
    }

    [Fact]
    public void Seen_for_the_whole_alarm_the_camera_catches_once_and_the_alert_hunts_every_enemy()
    {
        using var w = CameraWorld();
        w.RunFrames(1);
        w.MovePlayer(new Vector3(0, 0, -4));
        var view = View(w);
        // 0.9 s is just short of the alarm's end, and the next 0.2 s carries the time past it.
        w.RunSeconds(AlarmSeconds - 0.1);
        Assert.False(view.playerCaught);
        w.RunSeconds(0.2);
        Assert.True(view.playerCaught);
        Assert.False(w.GameManager.cctvScreen!.ActiveSelf);
        Assert.True(w.TaskManager.npcIsOnAlert);
        var guard = w.LevelRoot(1).FindChild("Enemies")!.FindChild("StaticEnemies")!.GetChild(0).GetComponent<AI>()!;
        Assert.True(guard.huntPlayer);

        // Lost and seen again: the reaction repeats, the catch does not.
        w.TaskManager.npcIsOnAlert = false;
        w.PlayerAway();
        w.MovePlayer(new Vector3(0, 0, -4));
        w.RunSeconds(AlarmSeconds + 0.3);
        Assert.False(w.TaskManager.npcIsOnAlert);
    }

    [Fact]
    public void Leaving_sight_before_the_alarm_ends_stops_it_and_the_head_sweeps_again_three_seconds_later()
    {
        using var w = CameraWorld();
        w.RunFrames(1);
        w.MovePlayer(new Vector3(0, 0, -4));
        var view = View(w);
        // Half the alarm is used up, so a timer that kept running would reach the catch during the
        // waits below.
        w.RunSeconds(AlarmSeconds / 2);
        w.PlayerAway();
        Assert.False(view.aSource!.IsPlaying);
        Assert.Equal(new Color(0, 255, 0), view.cctvLightObject!.GetComponent<Light>()!.Color);
        // 2.9 s after leaving, the head still stands; at 3.1 s it has its starting speed of 1
        // back.
        w.RunSeconds(2.9);
        Assert.Equal(0, Head(w).speed);
        w.RunSeconds(0.2);
        Assert.Equal(1, Head(w).speed);
        w.RunSeconds(AlarmSeconds);
        Assert.False(view.playerCaught);
    }

    [Fact]
    public void A_catch_in_a_fail_on_alert_level_brings_the_failure_screen_five_seconds_later()
    {
        using var w = CameraWorld(alertGameOver: true);
        w.RunFrames(1);
        w.MovePlayer(new Vector3(0, 0, -4));
        w.RunSeconds(AlarmSeconds + 0.1);
        Assert.True(View(w).playerCaught);
        // The catch comes about 1 s in and the screen 5 s after it. The checks fall at 5.9 s and
        // 6.2 s, on either side of 6 s.
        w.RunSeconds(4.8);
        Assert.False(w.GameManager.levelFaildScreen!.ActiveSelf);
        w.RunSeconds(0.3);
        Assert.True(w.GameManager.levelFaildScreen.ActiveSelf);
    }

    [Fact]
    public void The_head_sweeps_as_the_sine_of_its_phase_and_the_lamp_blinks_once_a_second()
    {
        using var w = CameraWorld();
        w.RunFrames(1);
        var head = Head(w);
        // A quarter period at speed 1 brings the sine to its top, where the yaw equals
        // rotateAmount, 30 degrees.
        w.RunSeconds(MathF.PI / 2);
        float yaw = Euler.FromQuaternion(head.Transform.Rotation).Y;
        Assert.InRange(yaw, 29f, 30.01f);

        var lamp = View(w).cctvLightObject!;
        var light = lamp.GetComponent<Light>()!;
        bool startOn = light.Intensity == 1;
        var green = lamp.FindChild("GreenSphere")!;
        // Slightly over one second takes in one switch of the lamp but not two, so its state must
        // be the opposite of startOn.
        w.RunSeconds(1.02);
        Assert.NotEqual(startOn, light.Intensity == 1);
        Assert.Equal(light.Intensity == 1, green.ActiveSelf);
    }
}
