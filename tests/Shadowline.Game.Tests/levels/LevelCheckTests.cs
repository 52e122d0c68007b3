/*
 * Runs the level checker over fixture files that are each broken or doubtful in known ways and
 * compares its exit code and its lines of output with what is expected. Check captures a run of
 * LevelCheck as text, while Edited skips the command and parses a changed copy of the good fixture
 * to look at the problems directly. Errors and warnings are kept apart throughout: an error breaks
 * a level, a warning does so only under --strict. The expected line numbers are tied to the
 * fixtures, so adding or removing a line there shifts them.
 */
using Shadowline.Game.Levels;

namespace Shadowline.Game.Tests.Levels;

public class LevelCheckTests
{
    private static (int Code, string[] Lines) Check(params string[] files)
    {
        var output = new StringWriter();
        int code = LevelCheck.Run(files, output);
        // Trimming takes off a carriage return as well, so whole lines compare alike on Windows
        // and elsewhere.
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Theory]
    [InlineData("missing-group.yaml", 21, "missing group \"PickUp/Ammo\"")]
    [InlineData("unknown-icon.yaml", 38, "\"minimap\": no icon named \"beacon\"")]
    [InlineData("unknown-field.yaml", 33, "unknown field \"widht\" in the gate")]
    [InlineData("unknown-group.yaml", 43, "unknown group \"Lamps\"")]
    [InlineData("bad-values.yaml", 7, "\"knife\": expected true or false, found \"yes\"")]
    [InlineData("bad-values.yaml", 9, "\"m1911SlientAmmo\": must be at least 0 and at most 9999, found -5")]
    [InlineData("bad-values.yaml", 12, "\"rotation\": expected three numbers")]
    [InlineData("bad-values.yaml", 20, "\"speed\": expected a number, found \"fast\"")]
    [InlineData("bad-values.yaml", 20, "\"viewAngle\": must be above 0 and at most 170, found 175")]
    [InlineData("bad-values.yaml", 40, "\"size\": every number must be above 0")]
    [InlineData("bad-values.yaml", 40, "unknown material \"marble\"")]
    [InlineData("bad-task-kind.yaml", 5, "found \"ReachPiont\"")]
    [InlineData("bad-level-number.yaml", 3, "\"one\" is not a level number (decimal digits, 1 to 999)")]
    [InlineData("bad-reference.yaml", 17, "\"waypoints\": no waypoints named \"Rounds\"")]
    [InlineData("bad-reference.yaml", 36, "\"gate\": no gate named \"Front Gate\"")]
    [InlineData("duplicate-gate.yaml", 34, "two gate items are named \"Gate\" (the first on line 33)")]
    [InlineData("duplicate-key.yaml", 8, "\"knife\" is given twice (first on line 7)")]
    [InlineData("unclosed-bracket.yaml", 23, "malformed YAML")]
    [InlineData("tab-indent.yaml", 25, "a tab in the indentation")]
    [InlineData("empty.yaml", 1, "the file is empty")]
    [InlineData("not-utf8.yaml", 3, "the file is not UTF-8 text (byte 0xE9)")]
    [InlineData("no-such-file.yaml", 1, "no such file")]
    [InlineData("bad-atmosphere.yaml", 51, "\"music\": no gameplay piece named \"night tensoin\" (known: gameplay music, night tension,")]
    [InlineData("bad-atmosphere.yaml", 52, "\"ambience\": no ambience named \"thunder\" (known: none, wind,")]
    [InlineData("bad-atmosphere.yaml", 53, "\"skyTop\": expected a colour [r, g, b] of whole numbers 0 to 255")]
    [InlineData("bad-atmosphere.yaml", 54, "\"skyHorizon\": expected a colour")]
    [InlineData("bad-atmosphere.yaml", 56, "the fog must start nearer than it ends: fogStart 60, fogEnd 40")]
    [InlineData("bad-atmosphere.yaml", 57, "unknown field \"fogColour\" in the Atmosphere")]
    [InlineData("atmosphere-list.yaml", 51, "\"Atmosphere\" is one item: a mapping of its fields")]
    [InlineData("atmosphere-fog-past-end.yaml", 51, "fogStart 95, fogEnd 90")]
    public void A_broken_level_is_reported_at_its_file_and_line_with_exit_code_2(string fixture, int line, string fragment)
    {
        var path = Fixtures.PathOf(fixture);
        var (code, lines) = Check(path);

        Assert.Equal(LevelCheck.ExitBroken, code);
        // The prefix ties the message to its place: the right words reported at another line don't
        // pass.
        var prefix = $"{path}:{line}: ";
        Assert.Contains(lines, l => l.StartsWith(prefix, StringComparison.Ordinal) && l.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>What the game's own rules play out: said, with exit code 0, and refused only with --strict.</summary>
    [Theory]
    [InlineData("count-mismatch.yaml", 6, "Task info quantity not matching with task name quantity: 4 task kinds, 3 task texts")]
    [InlineData("unlock-before-card.yaml", 5, "task 1 is UnlockGate but no SecurityCard task comes before it")]
    [InlineData("no-task-object.yaml", 5, "task 4 (ReachPoint) has no task object")]
    [InlineData("wrong-task-class.yaml", 35, "a TaskSetBomb completes only as SetBomb, not UnlockGate")]
    [InlineData("wrong-task-class.yaml", 36, "\"Gate Switch\" opens a gate but names no \"gate\"")]
    [InlineData("task-beyond-list.yaml", 37, "serves task 5, but the level lists 4 tasks")]
    [InlineData("task-kind-mismatch.yaml", 36, "reports OpenGate, but task 4 is ReachPoint")]
    [InlineData("invincible-last.yaml", 5, "Invincible must not be the last task")]
    [InlineData("kill-all-no-enemies.yaml", 5, "lists KillAllEmeny but has no enemies")]
    [InlineData("card-missing.yaml", 5, "lists SecurityCard but has no \"SecurityCard\"")]
    [InlineData("two-conditions.yaml", 5, "a second condition task (Invincible): the destination opens with one condition counted done, never two, so the level can never end")]
    [InlineData("two-conditions.yaml", 5, "the camera \"Yard Camera\" (line 20) is not destructible: the task could never finish, so the level can never end")]
    public void A_level_the_game_can_play_is_warned_of_at_its_file_and_line_and_refused_only_when_strict(string fixture, int line, string fragment)
    {
        var path = Fixtures.PathOf(fixture);
        var (code, lines) = Check(path);

        Assert.Equal(LevelCheck.ExitGood, code);
        var prefix = $"{path}:{line}: warning: ";
        Assert.Contains(lines, l => l.StartsWith(prefix, StringComparison.Ordinal) && l.Contains(fragment, StringComparison.Ordinal));
        // Every line about this file has to be a warning, so an unexpected error beside the
        // expected warning fails the test.
        Assert.All(lines.Where(l => l.StartsWith(path + ":", StringComparison.Ordinal)), l => Assert.Contains(": warning: ", l));
        // The same file is run again with the option, and now its warnings alone turn the exit
        // code to broken.
        Assert.Equal(LevelCheck.ExitBroken, Check("--strict", path).Code);
        // A load stays good while it has warnings, so the game still accepts the level.
        Assert.True(LevelFile.Load(path).IsGood);
    }

    /// <summary>The good fixture with one value edited, read as a file of its own.</summary>
    private static LevelLoad Edited(string from, string to)
    {
        var text = Fixtures.Text("good.yaml");
        // Replace would quietly return the text unchanged if the fixture no longer held this
        // value, and the test would then be judging the good file.
        Assert.Contains(from, text);
        return LevelFile.Parse(text.Replace(from, to), "edited.yaml");
    }

    /// <summary>
    /// The edits stay within one line, so the line numbers are those of good.yaml. Values such as
    /// 2147483647 and 3.4e38 still fit an int or a float, so they are read as numbers and it is the
    /// range check that has to refuse them. Points are counted from 1 in the message: the second
    /// pair of the route is point 2.
    /// </summary>
    [Theory]
    [InlineData("levelNo: \"01\"", "levelNo: \"1000000\"", 3, "\"levelNo\": \"1000000\" is not a level number (decimal digits, 1 to 999)")]
    [InlineData("levelNo: \"01\"", "levelNo: \"2147483647\"", 3, "is not a level number")]
    [InlineData("m1911SlientAmmo: 24", "m1911SlientAmmo: 2147483647", 9, "\"m1911SlientAmmo\": must be at least 0 and at most 9999, found 2147483647")]
    [InlineData("position: [1, 0, 2]", "position: [1, 0, 3.4e38]", 11, "\"position\": every number must be at least -10000 and at most 10000, found [1, 0, 3.4E+38]")]
    [InlineData("size: [40, 0.2, 40]", "size: [40, 0.2, 3.4e38]", 40, "\"size\": every number must be above 0 and at most 10000")]
    [InlineData("points: [[0, 0, -5], [5, 0, -5]]", "points: [[0, 0, -5], [5e30, 0, -5]]", 31, "\"points\": point 2: every number must be at least -10000 and at most 10000")]
    [InlineData("zone: [3, 2, 3]", "zone: [3, 2, 3], taskTime: 1e30", 37, "\"taskTime\": must be above 0 and at most 10000, found 1E+30")]
    [InlineData("taskNo: 4, thisTaskName: ReachPoint, position: [0, 0, -15]", "taskNo: 2147483647, thisTaskName: ReachPoint, position: [0, 0, -15]", 37, "\"taskNo\": must be at least 1 and at most 10000")]
    public void A_number_beyond_what_the_game_can_build_is_refused_at_its_line(string from, string to, int line, string fragment)
    {
        var load = Edited(from, to);
        Assert.False(load.IsGood);
        Assert.Contains(load.Problems, p => !p.IsWarning && p.Line == line && p.Message.Contains(fragment, StringComparison.Ordinal));
    }

    [Fact]
    public void A_key_given_twice_in_a_mapping_too_large_to_scan_is_found_as_in_a_small_one()
    {
        var load = Edited("  m1911SlientAmmo: 24\n",
            "  m1911SlientAmmo: 24\n  m4SlientGun: false\n  m4SlientAmmo: 0\n  grenade: false\n  grenadeAmmo: 0\n  lowHealth: false\n  knife: false\n");
        // Single also rules out that the added weapon fields raise problems of their own.
        var p = Assert.Single(load.Problems);
        Assert.Equal((15, "\"knife\" is given twice (first on line 7)"), (p.Line, p.Message));
    }

    [Fact]
    public void A_file_giving_a_level_number_beyond_the_last_one_costs_no_level_slot()
    {
        // The library loads from paths, so the edited text needs a real file; the Guid keeps test
        // runs going on at the same time from sharing a name.
        var huge = Path.Combine(Path.GetTempPath(), $"shadowline-huge-{Guid.NewGuid():N}.yaml");
        File.WriteAllText(huge, Fixtures.Text("good.yaml").Replace("levelNo: \"01\"", "levelNo: \"2147483647\""));
        try
        {
            var library = LevelLibrary.Load(new[] { Fixtures.PathOf("second-level.yaml"), huge }, wholeSet: false);
            // The refused number must not stretch the library: both the count and the catalogue
            // stay at 2 instead of growing towards 2147483647.
            Assert.Equal(2, library.LevelCount);
            Assert.Equal(2, library.Catalogue().Length);
        }
        finally { File.Delete(huge); }
    }

    [Fact]
    public void A_good_level_passes_with_exit_code_0_and_no_problem_lines()
    {
        var (code, lines) = Check(Fixtures.PathOf("good.yaml"));
        Assert.Equal(LevelCheck.ExitGood, code);
        // Compared as a whole list, so a stray warning or an extra line fails too.
        Assert.Equal(new[] { "check-levels: 1 level file(s), all good" }, lines);
    }

    [Fact]
    public void Every_shipped_level_passes_when_no_file_is_named()
    {
        // With an option but no file the checker turns to the shipped levels, and --strict makes
        // their warnings count as failures.
        var (code, lines) = Check("--strict");
        Assert.True(code == LevelCheck.ExitGood, string.Join("\n", lines));
        Assert.True(LevelLibrary.ShippedFiles().Count >= 12, "the campaign's twelve levels at least");
    }

    [Fact]
    public void Two_files_of_one_level_number_are_both_kept_but_the_second_is_reported()
    {
        var good = Fixtures.PathOf("good.yaml");
        // This fixture has broken references of its own, so the exit code alone proves nothing
        // about the shared number; the line looked for below does.
        var copy = Fixtures.PathOf("bad-reference.yaml"); // also level 01
        var (code, lines) = Check(good, copy);
        Assert.Equal(LevelCheck.ExitBroken, code);
        // The order of the arguments decides who is blamed: the later file is reported at its
        // levelNo line, and the message names the earlier one.
        Assert.Contains($"{copy}:3: level number 1 is also the level of {good}", lines);
    }

    [Fact]
    public void Every_break_of_a_file_is_reported_in_one_run()
    {
        var (_, lines) = Check(Fixtures.PathOf("bad-values.yaml"));
        Assert.Equal(7, lines.Count(l => l.Contains("bad-values.yaml:", StringComparison.Ordinal)));
    }
}
