/*
 * Tests sound playback through a small rig: one object with a SoundPlayer in a headless engine,
 * with the output mixed or not. Tests start sounds, run frames of 1/60 s and then look at the
 * player's state, the number of voices in use, or the mixed samples taken out with Drain. Constant
 * clips make gains readable straight from a sample, and sine clips reveal changes of speed and
 * breaks in the signal. The first two classes are mainly about when sounds start and end, the last
 * about what is heard.
 */
using Shadowline.Testing;
using System.Numerics;

namespace Shadowline.Engine.Tests.Audio;

/// <summary>A scene with one object carrying a sound player, and helpers to read what was mixed.</summary>
internal sealed class SoundRig
{
    public const int Rate = AudioSystem.SampleRate;
    /// <summary>
    /// 44100 / 60 is exactly 735, so frames and samples convert without rounding, and the tests can
    /// name the very frame in which a clip ends.
    /// </summary>
    public const int FramesPerFrame = 735; // 1/60 s at 44.1 kHz

    /// <summary>
    /// With mixing off, clips still advance and end but no samples are queued, so Drain has nothing
    /// to return. The listener is a Camera left where it is created, at the origin.
    /// </summary>
    public SoundRig(bool mixing, bool withListener = false)
    {
        // A get-only property cannot be assigned inside a lambda, even in the constructor, so the
        // object passes through this local. Player has a private setter and can be set there
        // directly.
        SceneObject speaker = null!;
        (Engine, Host) = TestWorld.Create(scene =>
        {
            if (withListener) scene.CreateObject("Listener").AddComponent<Camera>();
            speaker = scene.CreateObject("Speaker");
            Player = speaker.AddComponent<SoundPlayer>();
        });
        Speaker = speaker;
        Engine.Audio.OutputEnabled = mixing;
    }

    public GameEngine Engine { get; }
    public HeadlessHost Host { get; }
    public SceneObject Speaker { get; }
    public SoundPlayer Player { get; private set; } = null!;
    public AudioSystem Audio => Engine.Audio;

    /// <summary>
    /// With the same value in each sample, any output sample divided by that value is the gain: 0.5
    /// in and 0.1 out means 0.2.
    /// </summary>
    public static SoundClip Constant(int samples, float value = 0.5f, string name = "constant") =>
        new(name, Enumerable.Repeat(value, samples).ToArray());

    public static SoundClip Sine(double hz, double seconds, float amplitude = 0.5f) =>
        new($"sine {hz}", Enumerable.Range(0, (int)(seconds * Rate)).Select(i => (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / Rate))).ToArray());

    /// <summary>Everything mixed so far, as (left, right) pairs scaled to -1..1.</summary>
    public (float[] Left, float[] Right) Drain()
    {
        // Two shorts for each queued frame, left then right. Reading takes the frames off the
        // queue, so the next Drain holds only what is mixed after this one.
        var buffer = new short[Audio.QueuedFrames * 2];
        // The count is in stereo frames, not shorts, so it is also the length of each channel.
        int n = Audio.ReadOutput(buffer);
        var l = new float[n];
        var r = new float[n];
        for (int i = 0; i < n; i++) { l[i] = buffer[2 * i] / (float)short.MaxValue; r[i] = buffer[2 * i + 1] / (float)short.MaxValue; }
        return (l, r);
    }

    /// <summary>
    /// An empty span gives 0 instead of a division by zero. A full sine of amplitude a gives a /
    /// sqrt(2).
    /// </summary>
    public static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += x * x;
        return s.Length == 0 ? 0 : (float)Math.Sqrt(sum / s.Length);
    }

    /// <summary>
    /// Zero counts as positive, so a wave passing through an exact zero is counted once, not twice.
    /// A sine crosses twice a cycle, so the count over a time is twice frequency times seconds.
    /// </summary>
    public static int ZeroCrossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0 != s[i] < 0) n++;
        return n;
    }
}

/// <summary>
/// A frame moves a clip on by 735 samples times its pitch, and the clip ends in the frame that
/// reaches its length. For 10000 samples at pitch 0.75 that is 10000 / 551.25 = 18.1, so frame 19.
/// </summary>
public class SoundPlayerClockTests
{
    // Samples, pitch, time scale, and the frame (of 1/60 s) in which the clip runs out.
    public static TheoryData<int, float, float, int> Runs => new()
    {
        { 44100, 1f, 1f, 60 },
        { 44100, 0.75f, 1f, 80 },
        { 44100, 1f, 0f, 60 },       // a paused game does not hold audio
        { 44100, 0.75f, 0.5f, 80 },
        { 10000, 1f, 1f, 14 },       // 13 frames are 9555 samples, 14 are 10290
        { 10000, 0.75f, 2f, 19 },    // 551.25 samples a frame
        { 735, 1f, 1f, 1 },          // ends exactly on a frame's last sample
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Is_playing_turns_false_in_the_frame_the_clip_runs_out(int samples, float pitch, float timeScale, int endFrame)
    {
        // The end must fall in the same frame whether or not samples are mixed, or game code
        // waiting on IsPlaying would behave differently without sound.
        foreach (bool mixing in new[] { false, true })
        {
            var rig = new SoundRig(mixing);
            rig.Engine.Clock.TimeScale = timeScale;
            rig.Player.Clip = SoundRig.Constant(samples);
            rig.Player.Pitch = pitch;
            rig.Player.Play();
            // For the clip that lasts a single frame this runs no frames, so the check below also
            // shows that IsPlaying is true straight after Play.
            rig.Host.RunFrames(endFrame - 1);
            Assert.True(rig.Player.IsPlaying, $"stopped before frame {endFrame} (mixing {mixing})");
            rig.Host.RunFrames(1);
            Assert.False(rig.Player.IsPlaying, $"still playing after frame {endFrame} (mixing {mixing})");
            // The voice is given back in the same frame, not one later.
            Assert.Equal(0, rig.Audio.VoiceCount);
        }
    }

    [Fact]
    public void Pitch_changed_while_playing_changes_the_remaining_time()
    {
        var rig = new SoundRig(mixing: false);
        rig.Player.Clip = SoundRig.Constant(44100);
        rig.Player.Play();
        rig.Host.RunFrames(30);               // half the clip at pitch 1
        rig.Player.Pitch = 0.5f;              // the other half now takes a second
        // 22050 samples remain at 367.5 a frame, which is 60 frames: 59 here and the last one
        // below.
        rig.Host.RunFrames(59);
        Assert.True(rig.Player.IsPlaying);
        rig.Host.RunFrames(1);
        Assert.False(rig.Player.IsPlaying);
    }

    [Fact]
    public void Pitch_zero_holds_playback_and_a_looping_clip_never_ends()
    {
        var rig = new SoundRig(mixing: false);
        rig.Player.Clip = SoundRig.Constant(1000);
        rig.Player.Pitch = 0f;
        rig.Player.Play();
        rig.Host.RunFrames(120);
        Assert.True(rig.Player.IsPlaying);
        // At pitch 0 the clip keeps its voice but does not move.
        Assert.Equal(0, rig.Player.Time);

        rig.Player.Pitch = 1f;
        rig.Player.Loop = true;
        // 120 frames are 88200 samples, 88 passes of the clip and 200 samples into the next.
        rig.Host.RunFrames(120);
        Assert.True(rig.Player.IsPlaying);
        // Time is the place within the current pass, not the total time played.
        Assert.InRange(rig.Player.Time, 0, 1000.0 / SoundRig.Rate);

        // Loop switched off: the clip ends at the end of the cycle it is in.
        rig.Player.Loop = false;
        // 800 samples of the pass remain, more than one frame's 735, so it takes a second frame to
        // end.
        rig.Host.RunFrames(2);
        Assert.False(rig.Player.IsPlaying);
    }

    [Fact]
    public void Play_restarts_from_the_beginning_and_a_new_clip_cuts_the_old_one()
    {
        var rig = new SoundRig(mixing: false);
        rig.Player.Clip = SoundRig.Constant(44100);
        rig.Player.Play();
        rig.Host.RunFrames(30);
        Assert.Equal(0.5, rig.Player.Time, 3);
        // Without a restart the clip would end 30 frames from here, so still playing after 59
        // shows that it began again.
        rig.Player.Play();
        Assert.Equal(0, rig.Player.Time);
        rig.Host.RunFrames(59);
        Assert.True(rig.Player.IsPlaying); // a full second again from the restart
        // The restart replaced the player's own voice instead of adding one.
        Assert.Equal(1, rig.Audio.VoiceCount);

        // Assigning another clip stops the playing one at once and does not start the new one.
        rig.Player.Clip = SoundRig.Constant(100);
        Assert.False(rig.Player.IsPlaying);
    }
}

/// <summary>
/// PlayOnce sounds are layers beside the player's own clip. They take the player's volume, pitch
/// and channel, count towards IsPlaying and end with Stop, but leave Clip and Time alone.
/// </summary>
public class SoundPlayerPlayOnceTests
{
    [Fact]
    public void Play_once_over_a_playing_clip_keeps_the_clip_and_plays_until_the_longer_ends()
    {
        var rig = new SoundRig(mixing: false);
        var own = SoundRig.Constant(44100, name: "own");
        // 120 frames long and started at frame 30, so it ends at frame 150, well after the own
        // clip's end at frame 60.
        var once = SoundRig.Constant(88200, name: "once");
        rig.Player.Clip = own;
        rig.Player.Play();
        rig.Host.RunFrames(30);
        rig.Player.PlayOnce(once);
        Assert.Same(own, rig.Player.Clip);
        Assert.Equal(2, rig.Audio.VoiceCount);

        rig.Host.RunFrames(30);               // the own clip has ended
        Assert.Equal(1, rig.Audio.VoiceCount);
        Assert.True(rig.Player.IsPlaying);    // the once-clip still sounds
        // Time speaks for the own clip only, so it is back at 0 while the other sound goes on.
        Assert.Equal(0, rig.Player.Time);

        rig.Host.RunFrames(89);
        Assert.True(rig.Player.IsPlaying);
        rig.Host.RunFrames(1);                // two seconds after it was started
        Assert.False(rig.Player.IsPlaying);
    }

    [Fact]
    public void Play_once_layers_and_stop_ends_everything_the_player_plays()
    {
        var rig = new SoundRig(mixing: true);
        var clip = SoundRig.Constant(44100, 0.2f);
        rig.Player.PlayOnce(clip);
        rig.Host.RunFrames(1);
        rig.Player.PlayOnce(clip);
        // Throws away the frame with a single layer, so the next drain holds only samples with
        // both.
        rig.Drain();
        rig.Host.RunFrames(1);
        var (left, _) = rig.Drain();
        Assert.Equal(0.4f, left[^1], 2);      // two layers of 0.2

        rig.Player.Stop();
        Assert.False(rig.Player.IsPlaying);
        // The first frame holds the fade and the second must be silent. IsPlaying is already false
        // before either is mixed, so it tells what the player was told, not whether a tail is
        // still heard.
        rig.Host.RunFrames(2);
        (left, _) = rig.Drain();
        Assert.True(left[0] > 0.3f, "the stop fades out rather than cutting off");
        Assert.Equal(0f, SoundRig.Rms(left.AsSpan(SoundRig.FramesPerFrame)));
        Assert.Equal(0, rig.Audio.VoiceCount);
    }

    [Fact]
    public void Play_once_uses_the_players_volume_times_its_scale_and_the_players_pitch()
    {
        var rig = new SoundRig(mixing: true);
        rig.Player.Volume = 0.5f;
        rig.Player.Pitch = 2f;
        // 0.8 x volume 0.5 x scale 0.5 gives the 0.2 expected below. At pitch 2 a frame uses 1470
        // samples, so 44100 last 30 frames.
        rig.Player.PlayOnce(SoundRig.Constant(44100, 0.8f), volumeScale: 0.5f);
        rig.Host.RunFrames(29);
        Assert.True(rig.Player.IsPlaying);
        rig.Host.RunFrames(1);                // one second of clip at pitch 2
        Assert.False(rig.Player.IsPlaying);
        var (left, right) = rig.Drain();
        Assert.Equal(0.2f, left[100], 2);
        Assert.Equal(0.2f, right[100], 2);
    }

    [Fact]
    public void Switching_the_object_off_or_removing_it_stops_its_sounds()
    {
        var rig = new SoundRig(mixing: false);
        rig.Player.Clip = SoundRig.Constant(44100);
        rig.Player.Play();
        rig.Player.PlayOnce(SoundRig.Constant(44100));
        // Takes effect at once, without a frame, for the own clip and the layered sound alike.
        rig.Speaker.SetActive(false);
        Assert.False(rig.Player.IsPlaying);
        Assert.Equal(0, rig.Audio.VoiceCount);

        rig.Speaker.SetActive(true);
        Assert.False(rig.Player.IsPlaying); // nothing starts by itself
        rig.Player.Play();
        rig.Speaker.Destroy();
        // Destroy is followed by a frame before the voices are counted.
        rig.Host.RunFrames(1);
        Assert.Equal(0, rig.Audio.VoiceCount);
    }

    [Fact]
    public void A_surviving_player_plays_on_across_a_scene_load_and_the_old_scenes_players_stop()
    {
        // Built by hand because TestWorld registers only one scene, and this test needs a second
        // to load.
        var engine = new GameEngine(new EngineOptions { Seed = 7 });
        var host = new HeadlessHost(engine);
        SoundPlayer music = null!, local = null!;
        engine.Scenes.Register("First", scene =>
        {
            // Ten seconds of clip are far more than the 31 frames run here, so a player that stops
            // can only have been stopped by the load.
            music = scene.CreateObject("Controller").AddComponent(new SoundPlayer { Clip = SoundRig.Constant(44100 * 10), Loop = true });
            local = scene.CreateObject("Prop").AddComponent(new SoundPlayer { Clip = SoundRig.Constant(44100 * 10) });
        });
        engine.Scenes.Register("Second", _ => { });
        engine.Scenes.Load("First");
        // Must be called before the second scene is loaded, or the object would go with the first.
        music.Object.SurviveSceneChanges();
        music.Play();
        local.Play();
        host.RunFrames(30);

        engine.Scenes.Load("Second");
        host.RunFrames(1);
        Assert.True(music.IsPlaying);
        // 30 frames before the load and one after it: the frame that follows the load moves the
        // music on as usual.
        Assert.Equal(0.5 + 1 / 60.0, music.Time, 3); // not restarted by the load
        Assert.False(local.IsPlaying);
    }

    [Fact]
    public void A_spawned_copy_of_a_playing_object_starts_silent()
    {
        var rig = new SoundRig(mixing: false);
        rig.Player.Clip = SoundRig.Constant(44100);
        rig.Player.Play();
        // The copy shares the clip but has no voice of its own until it is played, so stopping it
        // cannot silence the source object.
        var copy = rig.Engine.Spawn(rig.Speaker).GetComponent<SoundPlayer>()!;
        Assert.False(copy.IsPlaying);
        Assert.Same(rig.Player.Clip, copy.Clip);
        copy.Stop();
        Assert.True(rig.Player.IsPlaying);
        copy.Play();
        Assert.Equal(2, rig.Audio.VoiceCount);
    }

    [Fact]
    public void Playing_on_a_switched_off_player_or_without_a_clip_is_logged_and_plays_nothing()
    {
        var rig = new SoundRig(mixing: false);
        rig.Player.Play();
        Assert.True(rig.Engine.Log.Contains("Speaker: SoundPlayer has no clip to play"));
        rig.Player.PlayOnce(null);
        Assert.True(rig.Engine.Log.Contains("PlayOnce was given no clip"));

        // Gives the player a clip, so that the refusal below can only come from its being
        // disabled.
        rig.Player.Clip = SoundRig.Constant(100);
        rig.Player.Enabled = false;
        rig.Player.Play();
        Assert.True(rig.Engine.Log.Contains("cannot play while its object is inactive or it is disabled"));
        Assert.False(rig.Player.IsPlaying);
        Assert.Equal(0, rig.Audio.VoiceCount);
    }
}

/// <summary>
/// Reads the mixed samples themselves. Expected levels are the clip's value times the volumes and
/// the distance gain, and sounds playing together add up.
/// </summary>
public class MixerTests
{
    [Fact]
    public void Mixing_follows_the_clock_volume_and_clip_end()
    {
        var rig = new SoundRig(mixing: true);
        rig.Player.Clip = SoundRig.Constant(1000, 0.5f);
        rig.Player.Volume = 0.5f;
        rig.Player.Play();
        rig.Host.RunFrames(2);
        var (left, right) = rig.Drain();
        Assert.Equal(2 * SoundRig.FramesPerFrame, left.Length);
        // Clip value 0.5 times volume 0.5. The clip ends 265 samples into the second frame, and
        // the rest of that frame is silence.
        Assert.All(left.AsSpan(0, 1000).ToArray(), s => Assert.Equal(0.25f, s, 3));
        Assert.Equal(left, right);
        Assert.Equal(0f, SoundRig.Rms(left.AsSpan(1001)));
    }

    [Theory]
    [InlineData(SoundChannel.Music, 0.5f, 0.2f, 0.5f)]
    [InlineData(SoundChannel.Effects, 0.5f, 0.2f, 0.2f)]
    [InlineData(SoundChannel.Effects, 0.5f, 0f, 0f)]
    public void A_player_follows_its_channels_volume_under_the_master(SoundChannel channel, float music, float effects, float expected)
    {
        var rig = new SoundRig(mixing: true);
        rig.Audio.MasterVolume = 0.5f;
        rig.Audio.MusicVolume = music;
        rig.Audio.EffectsVolume = effects;
        rig.Player.Channel = channel;
        rig.Player.Clip = SoundRig.Constant(1000, 1f);
        rig.Player.Play();
        // Played on top of the own clip to show that both follow the player's channel, hence the
        // factor 2 below. In the music case that is 2 x 0.5 master x 0.5 = 0.5.
        rig.Player.PlayOnce(SoundRig.Constant(1000, 1f));
        rig.Host.RunFrames(1);
        var (left, _) = rig.Drain();
        Assert.Equal(2 * 0.5f * expected, left[10], 3);
    }

    [Fact]
    public void A_sound_at_a_point_follows_the_effects_volume()
    {
        var rig = new SoundRig(mixing: true);
        // With music silent, a level of 0.25 can only come from the effects volume. A blend of 0
        // keeps distance out of it.
        rig.Audio.MusicVolume = 0f;
        rig.Audio.EffectsVolume = 0.25f;
        rig.Audio.PlayAt(SoundRig.Constant(1000, 1f), Vector3.Zero, blend: 0f);
        rig.Host.RunFrames(1);
        Assert.Equal(0.25f, rig.Drain().Left[10], 3);
    }

    [Fact]
    public void Pitch_resamples_the_clip()
    {
        var rig = new SoundRig(mixing: true);
        rig.Player.Clip = SoundRig.Sine(441, 1.0);
        rig.Player.Pitch = 2f;
        rig.Player.Play();
        rig.Host.RunFrames(15);
        var (left, _) = rig.Drain();
        // 441 Hz played twice as fast: 882 Hz, so 441 crossings in a quarter second...
        Assert.InRange(SoundRig.ZeroCrossings(left), 435, 447);
        // Speeding up must change the frequency only: a sine of 0.5 still has an RMS of about
        // 0.354.
        Assert.Equal(0.5f / MathF.Sqrt(2), SoundRig.Rms(left), 2);
        // ...and silence after half a second.
        rig.Host.RunFrames(16);
        (left, _) = rig.Drain();
        // The clip lasts 22050 output samples and 15 frames took 11025 of them, so 11025 are left.
        // The 16 frames just run hold 11760, which leaves 735 samples to be silent.
        int end = SoundRig.Rate / 2 - 15 * SoundRig.FramesPerFrame;
        Assert.True(SoundRig.Rms(left.AsSpan(0, end)) > 0.3f);
        Assert.Equal(0f, SoundRig.Rms(left.AsSpan(end + 1)));
    }

    [Fact]
    public void A_clip_held_by_pitch_zero_on_its_last_sample_keeps_sounding_it()
    {
        var rig = new SoundRig(mixing: true);
        // One sample longer than a frame, so after one frame the position is 735, the last index,
        // and the clip has not ended.
        rig.Player.Clip = SoundRig.Constant(SoundRig.FramesPerFrame + 1, 0.5f);
        rig.Player.Play();
        rig.Host.RunFrames(1);                // now on the last sample
        rig.Player.Pitch = 0f;
        rig.Host.RunFrames(3);
        Assert.True(rig.Player.IsPlaying);
        var (left, _) = rig.Drain();
        // The held sample is repeated at full level, neither faded nor taken for the end.
        Assert.Equal(0.5f, left[^1], 3);
    }

    [Fact]
    public void A_looping_clip_has_no_gap_at_the_seam()
    {
        var rig = new SoundRig(mixing: true);
        rig.Player.Clip = SoundRig.Sine(450, 0.1); // 45 whole cycles, so the clip itself joins up
        rig.Player.Loop = true;
        rig.Player.Play();
        // 22050 samples are five passes of the 4410-sample clip, so four seams are crossed.
        rig.Host.RunFrames(30);
        var (left, _) = rig.Drain();
        Assert.Equal(30 * SoundRig.FramesPerFrame, left.Length);
        float largestStep = 0;
        for (int i = 1; i < left.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(left[i] - left[i - 1]));
        // A 450 Hz sine of 0.5 moves at most 2*pi*450/44100*0.5 = 0.032 a sample.
        Assert.True(largestStep < 0.035f, $"a jump of {largestStep} in the loop");
    }

    /// <summary>
    /// The faded gain is 1 up to the minimum distance, then min / distance, and 0 beyond the
    /// maximum. The blend mixes it with a flat 1: at distance 10 and blend 0.5, 0.5 x 1 + 0.5 x 0.1
    /// = 0.55.
    /// </summary>
    public static TheoryData<float, float, float, float, float, string> Distances => new()
    {
        // distance, blend, min, max, expected gain, why
        { 0.5f, 1f, 1f, 500f, 1f, "inside the minimum distance" },
        { 10f, 1f, 1f, 500f, 0.1f, "falls as min over distance" },
        { 10f, 1f, 2f, 500f, 0.2f, "a larger minimum carries further" },
        { 600f, 1f, 1f, 500f, 0f, "beyond the maximum" },
        { 10f, 0f, 1f, 500f, 1f, "no blend: distance does not matter" },
        { 10f, 0.5f, 1f, 500f, 0.55f, "half blend: halfway between flat and faded" },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void A_sound_at_a_point_fades_with_the_listeners_distance(float distance, float blend, float min, float max, float gain, string why)
    {
        var rig = new SoundRig(mixing: true, withListener: true);
        // The listener looks down -Z from the origin; the sound is straight ahead, so not panned.
        rig.Audio.PlayAt(SoundRig.Constant(44100, 0.5f), new Vector3(0, 0, -distance), 1f, blend, 1f, min, max);
        rig.Host.RunFrames(1);
        var (left, right) = rig.Drain();
        // The clip's value is 0.5, so the expected sample is half the gain: 0.275 for the half
        // blend.
        Assert.True(Math.Abs(0.5f * gain - left[10]) < 0.002f, $"{why}: left {left[10]}, expected {0.5f * gain}");
        Assert.Equal(left[10], right[10], 4);
    }

    [Fact]
    public void Positional_sound_pans_to_the_listeners_side_and_follows_its_object()
    {
        var rig = new SoundRig(mixing: true, withListener: true);
        rig.Player.Clip = SoundRig.Constant(44100 * 2, 0.5f);
        rig.Player.DistanceBlend = 1f;
        rig.Player.MinDistance = 1f;
        // Half a unit away is inside the minimum distance, so the gain is 1 and only the pan
        // shows: all of it right, none left.
        rig.Speaker.Transform.Position = new Vector3(0.5f, 0, 0); // at the listener's right hand
        rig.Player.Play();
        rig.Host.RunFrames(1);
        var (left, right) = rig.Drain();
        Assert.Equal(0.5f, right[^1], 3);
        Assert.Equal(0f, left[^1], 3);

        rig.Speaker.Transform.Position = new Vector3(-4f, 0, 0); // moved to the left, farther off
        rig.Host.RunFrames(2);
        (left, right) = rig.Drain();
        // Four units away with a minimum of 1 gives a gain of 0.25, and 0.25 x 0.5 = 0.125. The
        // player was not restarted, so the new position reached a voice already playing.
        Assert.Equal(0.125f, left[^1], 3);
        Assert.Equal(0f, right[^1], 3);
    }

    [Fact]
    public void Without_a_listener_positional_sounds_play_flat()
    {
        var rig = new SoundRig(mixing: true);
        // With a listener at the origin, distance 100 would leave a hundredth of the level and pan
        // it right. Here only the volume counts: 0.75 x 0.5 = 0.375 on both sides.
        rig.Audio.PlayAt(SoundRig.Constant(4410, 0.5f), new Vector3(100, 0, 0), 0.75f, 1f, 1f, 1f, 500f);
        rig.Host.RunFrames(1);
        var (left, right) = rig.Drain();
        Assert.Equal(0.375f, left[10], 3);
        Assert.Equal(0.375f, right[10], 3);
    }

    [Fact]
    public void A_full_pool_cuts_the_oldest_once_played_sound_but_not_a_players_clip()
    {
        var rig = new SoundRig(mixing: false);
        rig.Player.Clip = SoundRig.Constant(44100);
        rig.Player.Play();
        var clip = SoundRig.Constant(44100);
        // Together with the player's clip this asks for 11 voices more than the pool has. The
        // player's clip is the first one started, so age alone would have made it the first to go.
        for (int i = 0; i < AudioSystem.MaxVoices + 10; i++) rig.Audio.PlayAt(clip, Vector3.Zero);
        Assert.Equal(AudioSystem.MaxVoices, rig.Audio.VoiceCount);
        Assert.True(rig.Player.IsPlaying);
    }

    [Fact]
    public void An_undrained_queue_keeps_only_the_newest_half_second()
    {
        var rig = new SoundRig(mixing: true);
        // Two seconds are mixed and nobody reads them, so the queue must drop frames to stay at
        // its limit.
        rig.Host.RunFrames(120);
        Assert.Equal(AudioSystem.QueueFrames, rig.Audio.QueuedFrames);
        // Switching the output off also empties the queue, so no stale sound is left for when it
        // is switched on again.
        rig.Audio.OutputEnabled = false;
        Assert.Equal(0, rig.Audio.QueuedFrames);
    }

    [Fact]
    public void What_the_output_mixed_ahead_is_not_mixed_again_and_the_signal_runs_on_unbroken()
    {
        var rig = new SoundRig(mixing: true);
        rig.Player.Clip = SoundRig.Sine(450, 2);
        rig.Player.Play();
        rig.Host.RunFrames(2);
        // The game thread is late: the output mixes 3000 frames itself, then three frames come.
        Assert.Equal(3000, rig.Audio.MixAhead(3000));
        rig.Host.RunFrames(3);
        var (left, _) = rig.Drain();
        // The three late frames owe 2205 samples, all covered by the 3000 mixed ahead, so they add
        // nothing: 1470 + 3000 = 4470 in total.
        Assert.Equal(5 * SoundRig.FramesPerFrame + 3000 - 3 * SoundRig.FramesPerFrame, left.Length);
        float largestStep = 0;
        for (int i = 1; i < left.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(left[i] - left[i - 1]));
        Assert.True(largestStep < 0.035f, $"a jump of {largestStep}: the sine was cut or mixed twice");
        // Once the debt is paid, each frame mixes its own share again.
        rig.Host.RunFrames(2);
        // 795 samples of the lead are still unpaid, so two frames worth 1470 mix only 675.
        Assert.Equal(2 * SoundRig.FramesPerFrame - (3000 - 3 * SoundRig.FramesPerFrame), rig.Drain().Left.Length);
    }

    [Fact]
    public void A_sound_started_in_a_frame_is_heard_in_the_outputs_own_mix_before_the_frame_ends_and_one_stopped_unheard_makes_no_sound()
    {
        var rig = new SoundRig(mixing: true);
        rig.Host.RunFrames(2);
        rig.Drain();
        rig.Player.Clip = SoundRig.Constant(44100, 0.5f);
        rig.Player.Play();
        // No frame is run after Play, so the sound can only have reached the queue through this
        // call.
        rig.Audio.MixAhead(100);
        var (heard, _) = rig.Drain();
        Assert.Equal(0.5f, heard[0], 2);

        rig.Player.Stop();
        rig.Player.Play();
        // Were the second sound mixed as well, it would add about 0.5 to the fading first one and
        // break the upper bound of 0.51 below.
        rig.Player.Stop();   // started and stopped before any of it was mixed
        // More than the 512 samples in which the fade must be over, so that some silence is left
        // to check.
        rig.Audio.MixAhead(600);
        var (after, _) = rig.Drain();
        // The first clip fades out over one pass from where it was; the second never sounds.
        Assert.InRange(after[0], 0.45f, 0.51f);
        Assert.All(after[512..], x => Assert.Equal(0f, x));
        Assert.False(rig.Player.IsPlaying);
    }

    [Fact]
    public void Steady_playback_and_mixing_allocate_nothing()
    {
        var rig = new SoundRig(mixing: true, withListener: true);
        var music = SoundRig.Sine(220, 1.0);
        rig.Player.Clip = music;
        rig.Player.Loop = true;
        rig.Player.DistanceBlend = 0.5f;
        rig.Player.Play();
        // Made once out here, because a buffer allocated inside Run would be counted.
        var drain = new short[4096];
        void Run(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                if (f % 10 == 0)
                {
                    // On frames divisible by 50 the Stop below follows this in the same frame, so
                    // a sound stopped before it was mixed is covered too.
                    rig.Player.PlayOnce(music);
                    rig.Audio.PlayAt(music, new Vector3(f % 7, 0, -3), 0.75f, 1f, 1.2f, 1f, 500f);
                }
                if (f % 25 == 0) rig.Player.Stop();
                if (f % 25 == 1) rig.Player.Play();
                rig.Host.RunFrames(1);
                // The buffer holds 2048 stereo frames, so reading goes on until the queue is
                // empty.
                while (rig.Audio.ReadOutput(drain) > 0) { }
            }
        }
        // A first run lets one-time allocations happen before the measured one.
        Run(200);
        Assert.Equal(0, Allocations.Quietest(() => Run(600)));
    }
}
