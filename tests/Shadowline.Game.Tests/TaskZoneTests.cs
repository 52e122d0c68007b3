/*
 * Moves the player in and out of task zones and checks when each kind of zone reports to the
 * TaskManager: reach points after a short delay, timed zones after an unbroken stay, keypads after
 * card and countdown, gates after a wait and a swing. MissionWorld supplies the level, and
 * TimedWorld adds a counter, a bar and a sound for the countdown tests. Many checks come in pairs
 * just before and just after the expected moment, so a small change to a zone's timing shows up
 * here.
 */
using Shadowline.Testing;
using System.Numerics;
using Shadowline.Engine.UI;
using Shadowline.Engine;
using TaskManagment;
using static TaskManagment.TaskType;

namespace Shadowline.Game.Tests;

public class TaskZoneTests
{
    [Fact]
    public void A_reach_point_reports_half_a_second_after_entry_even_if_the_player_walks_out()
    {
        using var w = new MissionWorld(new[] { MissionWorld.Level(RetriveInformation, ReachPoint) }, b =>
        {
            b.Add<TaskReachPoint>("T1", 1, RetriveInformation);
            b.Add<TaskReachPoint>("T2", 2, ReachPoint);
        });
        w.RunFrames(1);
        w.MovePlayerTo(w.Task("T1"));
        // Leaving at once shows that the exit does not cancel the pending report: nothing is
        // counted after 0.3 s, and one task after 0.6 s.
        w.PlayerAway();
        w.RunSeconds(0.3);
        Assert.Equal(0, w.TaskManager.totalTaskCompleted);
        w.RunSeconds(0.3);
        Assert.Equal(1, w.TaskManager.totalTaskCompleted);
        Assert.False(w.Task("T1").GetChild(0).ActiveSelf);
        // With the collider off, walking back in raises no new entry, which is why the second
        // visit below leaves the count at 1.
        Assert.False(w.Task("T1").GetComponent<Collider>()!.Enabled);

        // A second visit counts nothing more.
        w.MovePlayerTo(w.Task("T1"));
        w.RunSeconds(1);
        Assert.Equal(1, w.TaskManager.totalTaskCompleted);
    }

    /// <summary>
    /// Builds a level whose first task is a timed zone of component T and whose second is a reach
    /// point, so finishing the zone does not finish the list. The kind is given apart from T, which
    /// lets a test pair a component with a kind that is not its own.
    /// </summary>
    private static MissionWorld TimedWorld<T>(TaskType kind, out Text counter, out Image bar, float time = 5f) where T : TimedTask, new()
    {
        // A lambda cannot assign out parameters, so the builder fills these locals and they are
        // handed over once the world has been constructed.
        Text? c = null;
        Image? i = null;
        var w = new MissionWorld(new[] { MissionWorld.Level(kind, ReachPoint) }, b =>
        {
            var hud = b.Root.CreateChild("ZoneHud");
            c = hud.CreateChild("Counter").AddComponent<Text>();
            var canvas = hud.CreateChild("Canvas");
            i = canvas.CreateChild("Bar").AddComponent<Image>();
            canvas.SetActive(false);
            b.Add<T>("Zone", 1, kind, z =>
            {
                z.taskTime = time;
                z.taskCounter = c;
                z.taskCanvas = canvas;
                z.fillBarImage = i;
                z.audioForTask = new SoundClip("work", new float[48000 / 4]);
            });
            b.Add<TaskReachPoint>("Next", 2, ReachPoint);
        });
        counter = c!;
        bar = i!;
        return w;
    }

    [Fact]
    public void A_timed_zone_completes_only_after_the_whole_stay_and_counts_down_whole_seconds()
    {
        using var w = TimedWorld<TaskHackDevice>(HackDevice, out var counter, out var bar);
        w.RunFrames(1);
        var zone = w.Task("Zone");
        Assert.True(zone.GetChild(0).ActiveSelf && zone.GetChild(1).ActiveSelf);
        w.MovePlayerTo(zone);
        Assert.False(zone.GetChild(0).ActiveSelf);

        var shown = new List<string>();
        // At 60 frames a second, 290 frames are about 4.83 s of the 5 s stay. The zone is
        // therefore still unfinished after the loop, with the bar at about 0.97.
        for (int i = 0; i < 290; i++)
        {
            w.RunFrames(1);
            // Keeps only changes of text and skips the empty one. The list starts at 4 and not 5
            // because the first frame inside already leaves less than five whole seconds.
            if (counter.Content.Length > 0 && (shown.Count == 0 || shown[^1] != counter.Content)) shown.Add(counter.Content);
        }
        Assert.Equal(new[] { "4", "3", "2", "1", "0" }, shown);
        Assert.Equal(0, w.TaskManager.totalTaskCompleted);
        Assert.True(zone.GetComponent<SoundPlayer>()!.IsPlaying);
        Assert.InRange(bar.FillAmount, 0.9f, 1f);

        Assert.True(w.RunUntil(() => w.TaskManager.totalTaskCompleted == 1, 30));
        Assert.Equal("", counter.Content);
        Assert.False(zone.GetChild(0).ActiveSelf || zone.GetChild(1).ActiveSelf);
        Assert.False(zone.GetComponent<SoundPlayer>()!.IsPlaying);
    }

    [Fact]
    public void Leaving_a_timed_zone_early_starts_the_attempt_over_at_the_next_entry()
    {
        using var w = TimedWorld<TaskStopRadioTower>(StopRadioTower, out var counter, out var bar, time: 2f);
        w.RunFrames(1);
        var zone = w.Task("Zone");
        w.MovePlayerTo(zone);
        // Three quarters of the 2 s stay, so there is progress to lose when the player leaves.
        w.RunSeconds(1.5);
        w.PlayerAway();
        Assert.True(zone.GetChild(0).ActiveSelf);
        Assert.Equal("", counter.Content);
        Assert.False(zone.GetComponent<SoundPlayer>()!.IsPlaying);

        w.MovePlayerTo(zone);
        // Kept progress would show here as a fill of about 0.75.
        Assert.True(bar.FillAmount < 0.1f);
        w.RunSeconds(1.5);
        // Had the first stay counted, 1.5 + 1.5 = 3 s would already have passed the 2 s needed.
        // The new attempt alone reaches 2.1 s after the next step.
        Assert.Equal(0, w.TaskManager.totalTaskCompleted);
        w.RunSeconds(0.6);
        Assert.Equal(1, w.TaskManager.totalTaskCompleted);
    }

    [Fact]
    public void A_bomb_zone_of_another_kind_counts_down_but_never_completes_and_a_real_one_shows_its_bomb()
    {
        // A bomb component with the HackDevice kind: after 2 s in a 1 s zone the countdown has run
        // below zero, hence the minus sign, and nothing has been reported.
        using (var w = TimedWorld<TaskSetBomb>(HackDevice, out var counter, out _, time: 1f))
        {
            w.RunFrames(1);
            w.MovePlayerTo(w.Task("Zone"));
            w.RunSeconds(2);
            Assert.Equal(0, w.TaskManager.totalTaskCompleted);
            Assert.StartsWith("-", counter.Content);
        }
        using (var w = TimedWorld<TaskSetBomb>(SetBomb, out _, out _, time: 1f))
        {
            w.RunFrames(1);
            var zone = w.Task("Zone");
            // The third child is the bomb, hidden until the zone completes. The marker in the
            // second child goes the other way.
            Assert.False(zone.GetChild(2).ActiveSelf);
            w.MovePlayerTo(zone);
            w.RunSeconds(1.2);
            Assert.Equal(1, w.TaskManager.totalTaskCompleted);
            Assert.True(zone.GetChild(2).ActiveSelf);
            Assert.False(zone.GetChild(1).ActiveSelf);
        }
    }

    [Fact]
    public void A_keypad_without_the_card_logs_and_stays_idle_and_with_it_reports_after_the_countdown()
    {
        // The keypad is task 1 so that it shows before the card is taken.
        using var w = new MissionWorld(new[] { MissionWorld.Level(UnlockGate, SecurityCard) }, b =>
            b.Add<TaskUnlockGate>("Keypad", 1, UnlockGate, k => k.taskTime = 1f));
        w.RunFrames(1);
        var keypad = w.Task("Keypad");
        w.MovePlayerTo(keypad);
        Assert.True(w.Logged("task Error: Find the secuirty card for entrance"));
        w.RunSeconds(2);
        // Two seconds is twice the keypad's countdown, so a marker that is still showing means the
        // countdown never began.
        Assert.True(keypad.GetChild(0).ActiveSelf);
        Assert.Equal(0, w.TaskManager.totalTaskCompleted);

        // The card is read on entry: taking it inside the zone needs a new entry.
        w.TaskManager.taskReceived(SecurityCard, 2);
        w.RunSeconds(2);
        // The one completed task is the card itself. The player has now stood in the zone for
        // twice the countdown with the card in hand, and the keypad has still not reported.
        Assert.Equal(1, w.TaskManager.totalTaskCompleted);
        w.PlayerAway();
        w.MovePlayerTo(keypad);
        w.RunSeconds(1.05);
        Assert.Equal(2, w.TaskManager.totalTaskCompleted);
        Assert.False(keypad.GetChild(0).ActiveSelf);
    }

    /// <summary>
    /// Runs the same gate through TaskWorking and TaskOpenGate, which hold their leaves in
    /// differently named fields. The results are read through GateTask, the type both share, so the
    /// two have to keep the same timing and angles.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_gate_swings_each_leaf_to_87_degrees_from_the_zone_then_reports(bool combined)
    {
        SceneObject? left = null, right = null;
        using var w = new MissionWorld(new[] { MissionWorld.Level(OpenGate) }, b =>
        {
            left = b.Root.CreateChild("LeafL");
            right = b.Root.CreateChild("LeafR");
            // The right leaf starts at 30 degrees while the zone faces 90. It must end at 90 + 87
            // = 177, where a swing measured from its own start would end at 117.
            right.Transform.Rotation = Euler.ToQuaternion(new Vector3(0, 30, 0));
            if (combined)
                b.Add<TaskWorking>("Gate", 1, OpenGate, g => { g.animGateLeft = left; g.animGateRight = right; });
            else
                b.Add<TaskOpenGate>("Gate", 1, OpenGate, g => { g.gateAnimLeft = left; g.gateAnimRight = right; });
            b.Tasks.FindChild("Gate")!.Transform.Rotation = Euler.ToQuaternion(new Vector3(0, 90, 0));
        });
        w.RunFrames(1);
        w.MovePlayerTo(w.Task("Gate"));
        w.RunSeconds(4.9);
        // The two checks, at 4.9 s and 5.2 s, bracket an opening after 5 s in the zone.
        Assert.False(((GateTask)w.Task("Gate").GetComponent<TaskObject>()!).openGateStatus);
        w.RunSeconds(0.3);
        Assert.True(((GateTask)w.Task("Gate").GetComponent<TaskObject>()!).openGateStatus);
        // Swing 0.7 s, then 0.02 s, then the report 0.1 s later.
        w.RunSeconds(0.45);
        // With the opening at 5 s, the report is due at 5 + 0.7 + 0.02 + 0.1 = 5.82 s. This check
        // falls at 5.65 s and the next one at 5.85 s.
        Assert.Equal(0, w.TaskManager.totalTaskCompleted);
        w.RunSeconds(0.2);
        Assert.Equal(1, w.TaskManager.totalTaskCompleted);

        AssertYaw(90 - 87, left!);
        AssertYaw(90 + 87, right!);
    }

    [Fact]
    public void A_gate_with_a_missing_leaf_logs_and_stays_pending()
    {
        // Neither leaf is assigned. The short taskTime brings the zone to its opening step well
        // within the 2 s run below.
        using var w = new MissionWorld(new[] { MissionWorld.Level(OpenGate) }, b =>
            b.Add<TaskOpenGate>("Gate", 1, OpenGate, g => g.taskTime = 0.5f),
            expectedErrors: "Some thing missing or wrong with open gate task");
        w.RunFrames(1);
        w.MovePlayerTo(w.Task("Gate"));
        w.RunSeconds(2);
        Assert.True(w.Logged("Some thing missing or wrong with open gate task"));
        Assert.Equal(0, w.TaskManager.totalTaskCompleted);
    }

    /// <summary>
    /// Compares angles on the circle, taking the shorter way round: a wrapped difference of 359.8
    /// degrees counts as 0.2 and passes.
    /// </summary>
    private static void AssertYaw(float expected, SceneObject leaf)
    {
        float yaw = Euler.FromQuaternion(leaf.Transform.Rotation).Y;
        float d = Euler.Wrap(yaw - expected);
        float diff = MathF.Min(d, 360 - d);
        Assert.True(diff < 0.5f, $"{leaf.Name} yaw {yaw}, expected {expected}");
    }

    [Fact]
    public void A_counting_zone_writes_its_counter_without_allocating_each_step()
    {
        using var w = TimedWorld<TaskHackDevice>(HackDevice, out var counter, out _, time: 100f);
        w.RunFrames(1);
        w.MovePlayerTo(w.Task("Zone"));
        // This second lies outside the measurement, so whatever the entry itself allocates is not
        // counted. The 100 s stay keeps the zone counting while the measured steps run.
        w.RunSeconds(1);
        Assert.Equal(0, Allocations.Quietest(() => w.RunSeconds(3)));
        Assert.Matches("^[0-9]+$", counter.Content); // the whole seconds left within the minute
    }
}
