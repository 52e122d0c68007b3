/*
 * Calls Program.Run inside the test process with the words a user would type, and checks the exit
 * code, both outputs and the files left behind. The codes met here are 0 for success, 1 for a
 * playthrough that did not complete its levels and 2 for input that is refused. Level files are
 * written to Root, and the game keeps its data in Data. After a headless run the evidence is
 * mostly in shadowline.log there, which tells what level was played and what scenes were loaded.
 */
using Shadowline.Tests.Support;

namespace Shadowline.Tests;

/// <summary>The level subcommand and options, run as a player or a level's writer types them.</summary>
public sealed class LevelCommandTests : ScratchFolderTest
{
    /// <summary>
    /// New writers for each call, so a test that runs the program twice sees only the output of the
    /// run in question.
    /// </summary>
    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    private string BrokenLevel()
    {
        var path = Path.Combine(Root, "broken.yaml");
        File.WriteAllText(path, "level:\n  levelNo: \"01\"\n  levelTitle: Broken\n  TypesOfTasks: [ReachPoint]\n  levelTaskDescription: [Go]\n  knive: true\n");
        return path;
    }

    [Fact]
    public void Check_levels_passes_the_shipped_levels_and_names_the_file_and_line_of_a_broken_one()
    {
        // With no file named, the shipped levels are checked.
        var (code, output, _) = Run("check-levels");
        Assert.Equal(0, code);
        Assert.Contains("all good", output);

        var broken = BrokenLevel();
        (code, output, _) = Run("check-levels", broken);
        Assert.Equal(2, code);
        Assert.Contains($"{broken}:6: ", output);
    }

    [Fact]
    public void Playthrough_is_a_subcommand_that_names_each_level_and_refuses_a_broken_file()
    {
        var (code, output, _) = Run("playthrough", "--limit", "2", "1");
        Assert.Equal(1, code); // two seconds are not enough for any level
        // The text stops at the decimal point, so the exact time at which the run gave up does not
        // matter.
        Assert.StartsWith("level 01 The Yard: NOT completed in 2.", output);
        Assert.Contains("0 of 1 levels completed", output);

        var broken = BrokenLevel();
        string err;
        (code, _, err) = Run("playthrough", broken);
        Assert.Equal(2, code);
        // Playthrough reports a broken file on the error output, whereas check-levels lists it on
        // the standard output as its result.
        Assert.Contains($"{broken}:6: ", err);
    }

    /// <summary>A level whose task texts outnumber its kinds: the game logs it and plays it.</summary>
    private string WarnedLevel()
    {
        var path = Path.Combine(Root, "warned.yaml");
        // Adds a second task text and leaves the single kind of task alone, so the two no longer
        // match in number. The text replaced must be in reach.yaml exactly as written here, or
        // Replace changes nothing and the warning never comes.
        File.WriteAllText(path, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "fixture-levels", "reach.yaml"))
            .Replace("levelTaskDescription: [Reach the point]", "levelTaskDescription: [Reach the point, And back]"));
        return path;
    }

    [Fact]
    public void A_level_file_that_is_only_warned_of_is_checked_with_exit_0_refused_when_strict_and_played()
    {
        var warned = WarnedLevel();
        var (code, output, _) = Run("check-levels", warned);
        Assert.Equal(0, code);
        Assert.Contains($"{warned}:6: warning: Task info quantity not matching with task name quantity", output);
        // The same file and the same warning, but --strict turns it into a refusal.
        Assert.Equal(2, Run("check-levels", "--strict", warned).Code);

        string err;
        (code, _, err) = Run("--data-dir", Data, "--headless", "--frames", "30", "--level-file", warned);
        Assert.Equal(0, code);
        Assert.Contains($"{warned}:6: warning: ", err);
        // The warning comes twice: on the error output with file and line, and in the game's log
        // as an error. That is why this test does not ask for a log free of errors, as others do.
        Assert.Contains("ERROR Task info quantity not matching with task name quantity", File.ReadAllText(Path.Combine(Data, "shadowline.log")));
    }

    [Fact]
    public void A_broken_level_file_to_play_is_refused_before_anything_runs()
    {
        var broken = BrokenLevel();
        var (code, _, err) = Run("--data-dir", Data, "--headless", "--frames", "5", "--level-file", broken);
        Assert.Equal(2, code);
        Assert.Contains($"{broken}:6: ", err);
        // A run that had started would have left its settings here.
        Assert.False(File.Exists(Path.Combine(Data, "settings.json")));
    }

    [Fact]
    public void Level_starts_the_gameplay_scene_at_that_level_as_the_menu_would()
    {
        var (code, _, err) = Run("--data-dir", Data, "--headless", "--frames", "30", "--level", "2");
        Assert.True(code == 0, err);
        var log = File.ReadAllText(Path.Combine(Data, "shadowline.log"));
        Assert.Contains("scene '03-GamePlaying' loaded", log);
        Assert.Contains("LevelToPlay: 2", log);
        Assert.DoesNotContain(" ERROR ", log);
    }

    /// <summary>A five-frame headless run with <paramref name="args"/>, the fixture levels "reach" and "next" named by name.</summary>
    private string[] HeadlessArgs(string args)
    {
        var words = new List<string> { "--data-dir", Data, "--headless", "--frames", "5" };
        // The words are split before the names become paths, so a path with a space in it remains
        // one argument.
        words.AddRange(args.Split(' ').Select(w => w is "next" or "reach" ? Path.Combine(AppContext.BaseDirectory, "fixture-levels", w + ".yaml") : w));
        return words.ToArray();
    }

    [Theory]
    [InlineData("--level-file next --level-file reach", 2)] // the first given, though not the lowest
    [InlineData("--level-file reach --level-file next", 1)]
    [InlineData("--level-file reach --level-file next --level 2", 2)]
    [InlineData("--level 3", 3)]
    public void The_level_played_is_the_one_asked_for_else_the_first_file_given(string args, int played)
    {
        var (code, _, err) = Run(HeadlessArgs(args));
        Assert.True(code == 0, err);
        // The newline ends the number, so that level 1 is not mistaken for 10, 11 or 12. Carriage
        // returns are removed to make this work with either kind of line ending.
        Assert.Contains($"LevelToPlay: {played}\n", File.ReadAllText(Path.Combine(Data, "shadowline.log")).Replace("\r", ""));
    }

    [Theory]
    [InlineData("--level 13", "shadowline: --level 13: there is no level 13 (levels 1 to 12)")]
    [InlineData("--level-file reach --level-file next --level 3", "shadowline: --level 3: there is no level 3 in the level files (they give 1, 2)")]
    public void A_level_that_is_not_there_is_refused_before_anything_runs(string args, string message)
    {
        var (code, _, err) = Run(HeadlessArgs(args));
        Assert.Equal(2, code);
        // Equality, not Contains: the message must be the only thing on the error output.
        Assert.Equal(message, err.Trim());
        // Not even the data folder may have been made.
        Assert.False(Directory.Exists(Data));
    }

    [Fact]
    public void The_compound_streams_its_outer_wall_and_both_buildings_in_beside_the_level()
    {
        var (code, _, err) = Run("--data-dir", Data, "--headless", "--frames", "10", "--level", "8");
        Assert.True(code == 0, err);
        var log = File.ReadAllText(Path.Combine(Data, "shadowline.log"));
        // Each part is a scene of its own, loaded in addition to the gameplay scene, and ten
        // frames must be enough for all three.
        foreach (var part in new[] { "WallOuter", "Scene1", "Scene2" })
            Assert.Contains($"scene '{part}' loaded", log);
        Assert.DoesNotContain(" ERROR ", log);
    }

    [Fact]
    public void F5_pressed_in_a_level_file_run_reloads_the_level_from_that_file()
    {
        var level = Path.Combine(Root, "level.yaml");
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "levels", "level01.yaml"));
        File.WriteAllText(level, shipped);
        var script = Path.Combine(Root, "reload.txt");
        // The frames before the key let the level start, and those after it give the reload time
        // to happen before the script looks for it in the log. The script's line leaves the path
        // open, and the assertion below checks that it is this very file.
        File.WriteAllText(script, "frames 5\nkey F5 tap\nframes 5\nexpect-log level 1 reloaded from\n");

        var (code, _, err) = Run("--data-dir", Data, "--headless", "--level-file", level, "--script", script);

        Assert.True(code == 0, err);
        var log = File.ReadAllText(Path.Combine(Data, "shadowline.log"));
        Assert.Contains($"level 1 reloaded from {level}", log);
        Assert.DoesNotContain(" ERROR ", log);
    }

    [Fact]
    public void A_streamed_part_beside_the_level_files_is_checked_and_streamed_in_with_no_code_naming_it()
    {
        var level = Path.Combine(AppContext.BaseDirectory, "fixture-levels", "streaming.yaml");
        var (code, output, _) = Run("check-levels", level);
        Assert.True(code == 0, output);
        // Only the level was named on the command line, so a count of one part shows that the
        // checker found it by itself.
        Assert.Contains("1 level file(s) and 1 part(s), all good", output);

        (code, _, var err) = Run("--data-dir", Data, "--headless", "--frames", "10", "--level-file", level);
        Assert.True(code == 0, err);
        var log = File.ReadAllText(Path.Combine(Data, "shadowline.log"));
        Assert.Contains("scene 'Scene3' loaded", log);
        Assert.DoesNotContain(" ERROR ", log);

        // The same part broken, beside a copy of the level: the checker names its file and line.
        var copy = Path.Combine(Root, "streaming.yaml");
        // The copy goes into Root with a folder named streamed beside it, since a level's parts
        // are looked for next to its own file. The broken part is thus read instead of the good
        // one in the fixtures.
        File.Copy(level, copy);
        Directory.CreateDirectory(Path.Combine(Root, "streamed"));
        var part = Path.Combine(Root, "streamed", "Scene3.yaml");
        File.WriteAllText(part, "Geometry:\n  - { type: wall, name: Shed Wall, size: [4, 3] }\n");
        (code, output, _) = Run("check-levels", copy);
        Assert.Equal(2, code);
        Assert.Contains($"{part}:2: ", output);
    }
}
