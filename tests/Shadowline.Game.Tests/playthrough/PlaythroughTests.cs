using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Shadowline.Game.Levels;
using Shadowline.Playthrough;
using Shadowline.Game.Tests.Levels;

namespace Shadowline.Game.Tests.Playthrough;

/// <summary>The automated player: it completes what can be completed unseen, and says so when a level cannot be.</summary>
public class PlaythroughTests
{
    private static LevelLibrary Load(string fixture)
    {
        var library = LevelLibrary.Load(new[] { Fixtures.PathOf(fixture) }, wholeSet: false);
        Assert.Empty(library.Problems);
        return library;
    }

    [Fact]
    public void The_player_waits_out_a_camera_sweep_and_completes_a_fail_on_alert_level_unseen()
    {
        var run = new LevelPlaythrough { GameSecondsLimit = 120 }.Play(Load("watched-yard.yaml"), 1);

        Assert.True(run.Completed, run.Outcome);
        Assert.Equal(0, run.Alerts);
        Assert.Empty(run.Errors);
        Assert.Contains(run.Route, p => p.Z < -13); // through the gate into the room
        Assert.True(Vector3.Distance(run.Route[^1], new Vector3(-10, 0, 12)) < 1.6f, $"ends at {run.Route[^1]}");
    }

    /// <summary>The yard with its gate switch moved under the camera's sweep, where its countdown must be waited out.</summary>
    private static LevelLibrary SwitchUnderTheSweep()
    {
        var text = Fixtures.Text("watched-yard.yaml").Replace("position: [-2, 0, -8.5], gate: Yard Gate", "position: [0, 0, -8.5], gate: Yard Gate");
        return Fixtures.LibraryOf(text);
    }

    [Fact]
    public void Standing_in_a_swept_zone_without_waiting_for_the_sweep_is_caught_and_fails_the_level()
    {
        var run = new LevelPlaythrough { GameSecondsLimit = 120, AvoidWatchers = false }.Play(SwitchUnderTheSweep(), 1);

        Assert.False(run.Completed);
        Assert.True(run.Alerts >= 1);
        Assert.Contains("alert", run.Outcome);
    }

    /// <summary>The lane fixture watched by its camera, or instead by a soldier at its north end looking down it.</summary>
    private static LevelLibrary Lane(bool soldier)
    {
        if (!soldier) return Load("watched-lane.yaml");
        var text = Fixtures.Text("watched-lane.yaml")
            .Replace("  DynamicEnemies: []", "  DynamicEnemies: [{ position: [-3, 0, -6], rotation: [0, 180, 0] }]");
        text = string.Join('\n', text.Split('\n').Where(l => !l.Contains("Lane Camera"))).Replace("CameraCCTV:\n", "CameraCCTV: []\n");
        return Fixtures.LibraryOf(text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_lane_a_watcher_never_looks_away_from_is_gone_round_by_the_longer_unwatched_one_both_ways(bool soldier)
    {
        var run = new LevelPlaythrough { GameSecondsLimit = 120 }.Play(Lane(soldier), 1);

        Assert.True(run.Completed, run.Outcome);
        Assert.Equal(0, run.Alerts);
        // The lane from 4 m north of the camera on, where its cone comes down to a body's height.
        var alongTheWalls = run.Route.Where(p => p.Z > -8 && p.Z < 4).ToList();
        Assert.NotEmpty(alongTheWalls);
        Assert.All(alongTheWalls, p => Assert.True(p.X > 0.7f, $"in the watched lane at {p}"));
        Assert.Contains(run.Route, p => p.Z < -12); // it did get to the north end
    }

    [Fact]
    public void Ground_a_soldier_sees_a_standing_player_on_but_not_a_crouching_one_is_crossed_crouched_and_unseen()
    {
        var run = new LevelPlaythrough { GameSecondsLimit = 120 }.Play(Load("far-watch.yaml"), 1);

        Assert.True(run.Completed, run.Outcome);
        Assert.Equal(0, run.Alerts);
        Assert.Contains(run.Route, p => p.X > 8.5f); // it did cross to the east end
    }

    [Fact]
    public void A_window_a_soldier_faces_one_watch_turn_in_three_is_passed_both_ways_only_while_he_looks_elsewhere()
    {
        var run = new LevelPlaythrough { GameSecondsLimit = 120 }.Play(Load("watch-window.yaml"), 1);

        Assert.True(run.Completed, run.Outcome);
        Assert.Equal(0, run.Alerts);
        // He holds each of north, west and east 3 s from the start: the window is in his sight
        // facing east and while turning to or from it (about 6 to 9.3 s of every 9).
        var inWindow = Enumerable.Range(0, run.Route.Count).Where(i => run.Route[i].X > 3.4f && MathF.Abs(run.Route[i].Z) < 1.5f).ToList();
        Assert.Contains(inWindow, i => run.Route[i].Z > 0.5f && run.RouteTimes[i] > 12); // back past it, heading south
        Assert.All(inWindow, i => Assert.InRange(run.RouteTimes[i] % 9, 0.3, 6.0));
        // It did wait for the turn, standing still short of the window.
        Assert.Contains(Enumerable.Range(4, run.Route.Count - 4), i => Vector3.Distance(run.Route[i], run.Route[i - 4]) < 0.1f && MathF.Abs(run.Route[i].Z) < 7);
    }

    /// <summary>The corner fixture, with automatic fire on or not: its crosshair sweeps over the patroller as he crosses the doors.</summary>
    private static LevelLibrary PatrolCorner(bool autoFire) =>
        autoFire
            ? Fixtures.LibraryOf(Fixtures.Text("patrol-corner.yaml").Replace("  alertGameOver: true", "  alertGameOver: true\n  autoFireMode: true"))
            : Load("patrol-corner.yaml");

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the AUTO button shown and on
    public void A_patroller_about_to_come_round_a_corner_is_waited_for_where_his_round_takes_him_and_never_fired_at(bool autoFire)
    {
        var run = new LevelPlaythrough { GameSecondsLimit = 120 }.Play(PatrolCorner(autoFire), 1);

        // Taken as standing where he was, out of sight in his passage, he would come round the
        // corner while the player crosses the corridor in front of him, and give the alarm.
        Assert.True(run.Completed, run.Outcome);
        Assert.Equal(0, run.Alerts);
        Assert.Equal(0, run.SoldiersKilled);
        Assert.Contains(run.Route, p => p.Z < -8); // it did get to the north end
        // It waited south of the corridor first.
        Assert.Contains(Enumerable.Range(8, run.Route.Count - 8), i => run.Route[i].Z > 2.5f && Vector3.Distance(run.Route[i], run.Route[i - 8]) < 0.1f);
    }

    [Fact]
    public void Seen_where_the_level_does_not_fail_on_alert_the_player_shoots_the_soldier_and_goes_on()
    {
        var run = new LevelPlaythrough { GameSecondsLimit = 120 }.Play(Load("open-fight.yaml"), 1);
        Assert.True(run.Completed, run.Outcome);
        Assert.Equal(1, run.SoldiersKilled);

        // Walking on under his fire instead is the end of the player.
        var walker = new LevelPlaythrough { GameSecondsLimit = 120, AvoidWatchers = false }.Play(Load("open-fight.yaml"), 1);
        Assert.False(walker.Completed);
        Assert.Contains("died", walker.Outcome);
    }

    /// <summary>The hall fixture with three more guards beside the first: a fight that leaves the player below half health.</summary>
    private static LevelLibrary CrowdedHall()
    {
        const string first = "    - { name: Hall Guard, position: [0, 0, -2], rotation: [0, 180, 0], stayOnPosition: true }";
        var more = string.Join('\n', new[] { "[-3, 0, -4]", "[3, 0, -4]", "[-4, 0, 0]" }
            .Select((p, i) => $"    - {{ name: Guard {i}, position: {p}, rotation: [0, 180, 0], stayOnPosition: true }}"));
        return Fixtures.LibraryOf(Fixtures.Text("open-fight.yaml").Replace(first, first + "\n" + more));
    }

    [Fact]
    public void Hurt_below_half_in_a_fight_the_player_takes_the_health_pack_and_not_otherwise()
    {
        var healthPack = new Vector3(0, 0, 13); // behind the start, off the way to the far end
        var hurt = new LevelPlaythrough { GameSecondsLimit = 120 }.Play(CrowdedHall(), 1);
        Assert.True(hurt.Completed, hurt.Outcome);
        Assert.Equal(4, hurt.SoldiersKilled);
        Assert.Equal(1, hurt.HealthTaken);
        Assert.Contains(hurt.Route, p => Vector3.Distance(p, healthPack) < 1.5f);

        // Unhurt, it may pass by the pack (the corner behind the start is out of the guard's sight) but leaves it.
        var unhurt = new LevelPlaythrough { GameSecondsLimit = 120 }.Play(Load("open-fight.yaml"), 1);
        Assert.True(unhurt.Completed, unhurt.Outcome);
        Assert.Equal(0, unhurt.HealthTaken);
    }

    /// <summary>The hall fixture with grenades instead of the pistol, and a crate across the hall just in front of the start or not.</summary>
    private static LevelLibrary GrenadeHall(bool crate)
    {
        var text = Fixtures.Text("open-fight.yaml")
            .Replace("m1911SlientGun: true", "m1911SlientGun: false\n  grenade: true\n  grenadeAmmo: 6");
        const string south = "  - { type: wall, name: South, position: [0, 1.5, 15], size: [12, 3, 0.4] }";
        if (crate) text = text.Replace(south, south + "\n  - { type: crate, name: Crate, position: [1.5, 0.6, 7.5], size: [5, 1.2, 1] }");
        return Fixtures.LibraryOf(text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a crate across the hall in front of the start
    public void With_only_grenades_the_player_kills_the_soldier_fighting_it_from_out_of_the_blast_and_goes_on(bool crate)
    {
        var run = new LevelPlaythrough { GameSecondsLimit = 120 }.Play(GrenadeHall(crate), 1);

        Assert.True(run.Completed, run.Outcome);
        Assert.Equal(1, run.SoldiersKilled);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_level_whose_destination_is_walled_off_is_reported_not_completed_and_exits_1()
    {
        var output = new StringWriter();
        var error = new StringWriter();

        int code = PlaythroughCommand.Run(new[] { "--limit", "30", Fixtures.PathOf("walled-off.yaml") }, output, error);

        Assert.Equal(1, code);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("level 01 Walled Off: NOT completed in 30.", lines[0]);
        Assert.Contains("walking to the destination", lines[0]);
        Assert.StartsWith("0 of 1 levels completed", lines[1]);
        Assert.Equal("", error.ToString());
    }

    [Fact]
    public void The_trace_shows_each_second_where_the_player_is_and_what_the_bot_does_with_the_game_log_between()
    {
        var output = new StringWriter();

        PlaythroughCommand.Run(new[] { "--trace", "--limit", "5", Fixtures.PathOf("walled-off.yaml") }, output, new StringWriter());

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var seconds = lines.Where(l => l.Contains(" health ")).ToList();
        Assert.InRange(seconds.Count, 5, 6);
        Assert.Matches(@"^\s+4\.\d\d \(\s*-?\d+\.\d,\s+-?\d+\.\d\) health 100 (HIDDEN |DIM    |LIT    |EXPOSED)  walking to the destination$", seconds[4]);
        Assert.Contains(lines, l => l.EndsWith("clicked")); // the objective's close button, from the game's log
        Assert.StartsWith("level 01 Walled Off: NOT completed", lines[^2]);
    }

    [Theory]
    [InlineData("--limit", "0")]
    [InlineData("--limit", "soon")]
    [InlineData("--map")]
    [InlineData("--seed", "one")]
    [InlineData("no-such-level.yaml")]
    [InlineData("99")]
    public void Bad_arguments_exit_2_with_a_message_and_play_nothing(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(2, PlaythroughCommand.Run(args, output, error));
        Assert.StartsWith("playthrough: ", error.ToString());
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void The_map_is_a_valid_png_showing_walls_the_route_the_camera_sweep_and_the_destination()
    {
        var file = Path.Combine(Path.GetTempPath(), $"shadowline-map-{Guid.NewGuid():N}.png");
        try
        {
            var run = new LevelPlaythrough { GameSecondsLimit = 120, MapFile = file }.Play(Load("watched-yard.yaml"), 1);
            Assert.True(run.Completed, run.Outcome);

            var (width, height, rgb) = DecodePng(File.ReadAllBytes(file));
            // The yard is 30 m by 36 m at 8 pixels a metre, with a margin of grid cells.
            Assert.InRange(width, 30 * LevelMap.PixelsPerMetre, 34 * LevelMap.PixelsPerMetre);
            Assert.InRange(height, 36 * LevelMap.PixelsPerMetre, 40 * LevelMap.PixelsPerMetre);
            int Count(Func<byte, byte, byte, bool> match)
            {
                int n = 0;
                for (int i = 0; i < rgb.Length; i += 3) if (match(rgb[i], rgb[i + 1], rgb[i + 2])) n++;
                return n;
            }
            // The route runs blue to white; its blue start stands out from every other colour drawn.
            Assert.True(Count((r, g, b) => b > 200 && r < 150 && g < 190) > 100, "the route's blue");
            Assert.True(Count((r, g, b) => (r, g, b) == (LevelMap.Blocked.R, LevelMap.Blocked.G, LevelMap.Blocked.B)) > 500, "walls");
            Assert.True(Count((r, g, b) => r > 150 && b > 120 && g < 110) > 200, "the camera's sweep");
            Assert.True(Count((r, g, b) => g > 150 && r < 110 && b < 140) > 50, "the destination");
        }
        finally { File.Delete(file); }
    }

    /// <summary>Reads an 8-bit truecolour PNG, checking every chunk's CRC and that each row is unfiltered.</summary>
    private static (int Width, int Height, byte[] Rgb) DecodePng(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        int at = 8, width = 0, height = 0;
        var data = new MemoryStream();
        var types = new List<string>();
        while (at < png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = Encoding.ASCII.GetString(png, at + 4, 4);
            var body = png.AsSpan(at + 8, length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            Assert.Equal(Crc(png.AsSpan(at + 4, 4 + length)), crc);
            types.Add(type);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                Assert.Equal(8, body[8]);
                Assert.Equal(2, body[9]);
            }
            if (type == "IDAT") data.Write(body);
            at += 12 + length;
        }
        Assert.Equal("IHDR", types[0]);
        Assert.Equal("IEND", types[^1]);
        data.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(data, CompressionMode.Decompress)) z.CopyTo(raw);
        var rows = raw.ToArray();
        Assert.Equal(height * (1 + width * 3), rows.Length);
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            Assert.Equal(0, rows[y * (1 + width * 3)]);
            Array.Copy(rows, y * (1 + width * 3) + 1, rgb, y * width * 3, width * 3);
        }
        return (width, height, rgb);
    }

    /// <summary>CRC-32 written out bit by bit, apart from the encoder's table.</summary>
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
