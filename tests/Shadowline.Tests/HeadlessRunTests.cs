/*
 * Runs the program's entry point in-process without a window and judges it by exit code, error
 * output, log and saved files. Run writes the script text into the scratch folder, adds the test's
 * own arguments to a fixed headless set and returns the exit code with both texts. The tests cover
 * script expectations, the limits that end a run, values stored by a script, skipped screenshots
 * and interface commands that miss their target.
 */
using Shadowline.Engine;

using Shadowline.Tests.Support;

namespace Shadowline.Tests;

/// <summary>Whole runs of the executable's entry point, headless: scripts, limits, files.</summary>
public sealed class HeadlessRunTests : ScratchFolderTest
{

    /// <summary>
    /// A null script leaves out --script altogether, so only the arguments decide when the run
    /// ends. The file is named script.txt because messages quote that name with a line number, as
    /// in "script.txt:2: ".
    /// </summary>
    private (int Code, string Err, string Log) Run(string? script, params string[] args)
    {
        // The fixed seed and the scratch data folder keep runs repeatable and apart from a
        // player's real files.
        var list = new List<string> { "--headless", "--data-dir", Data, "--seed", "5" };
        if (script != null)
        {
            var path = Path.Combine(Root, "script.txt");
            File.WriteAllText(path, script);
            list.Add("--script");
            list.Add(path);
        }
        list.AddRange(args);
        var stderr = new StringWriter();
        int code = Program.Run(list, new StringWriter(), stderr);
        // Read only after Program.Run has returned. A missing log becomes an empty text, so the
        // test fails on its own assertion and not on a file error.
        var logPath = Path.Combine(Data, "shadowline.log");
        return (code, stderr.ToString(), File.Exists(logPath) ? File.ReadAllText(logPath) : "");
    }

    [Fact]
    public void A_met_expectation_exits_0_and_the_log_tells_the_run()
    {
        // The expectation is the script's second line, which is why the log must name
        // script.txt:2. The three frames before it give the scene time to load.
        var (code, err, log) = Run("frames 3\nexpect-log scene 'Demo' loaded\n", "--scene", "Demo");
        Assert.Equal(0, code);
        Assert.Equal("", err);
        Assert.Contains("INFO run: scene Demo, headless, seed 5", log);
        Assert.Contains("[script] ", log);
        Assert.Contains("script.txt:2: found: scene 'Demo' loaded", log);
        Assert.Contains("run ended: script ended after 3 frames", log);
    }

    [Fact]
    public void A_failed_expectation_exits_1_and_says_where()
    {
        var (code, err, log) = Run("expect-log no such line\nframes 2\n");
        Assert.Equal(1, code);
        Assert.Contains("script.txt:1: expectation failed: no log line contains 'no such line'", err);
        Assert.Contains("ERROR [script] ", log);
        Assert.Contains("after 2 frames", log); // the script went on
    }

    /// <summary>
    /// In the first two cases the limit of 5 frames falls inside "frames 100", in the third "quit"
    /// comes first, so the run ends before the expectation's line is reached. The text decides the
    /// exit code: a line that was logged gives 0, one that was not gives 1.
    /// </summary>
    [Theory]
    [InlineData("frames 100\nexpect-log scene '01-Boot' loaded\n", 0)]
    [InlineData("frames 100\nexpect-log never written\n", 1)]
    [InlineData("frames 2\nquit\nexpect-log never written\n", 1)]
    public void Expectations_cut_off_by_an_early_end_are_still_checked(string script, int expectedCode)
    {
        var (code, err, log) = Run(script, "--frames", "5");
        Assert.Equal(expectedCode, code);
        Assert.Contains("(checked at the end of the run)", log);
        if (expectedCode == 1) Assert.Contains("expectation failed: no log line contains 'never written'", err);
    }

    /// <summary>
    /// Each case offers a nearer and a farther end, and the nearer must be the one named. Half a
    /// second is 30 frames because a headless frame lasts 1/60 s; in the last case 4 frames come
    /// long before 10 s.
    /// </summary>
    [Theory]
    [InlineData("frames 100\n", new[] { "--frames", "5" }, "5 frames run after 5 frames")]
    [InlineData("frames 100\n", new[] { "--seconds", "0.5" }, "0.5 s run after 30 frames")]
    [InlineData("frames 2\n", new[] { "--frames", "50" }, "script ended after 2 frames")]
    [InlineData("frames 2\nquit\nframes 9\n", new string[0], "quit after 2 frames")]
    [InlineData(null, new[] { "--frames", "4", "--seconds", "10" }, "4 frames run after 4 frames")]
    public void The_run_ends_at_the_first_limit(string? script, string[] args, string ending)
    {
        var (code, _, log) = Run(script, args);
        Assert.Equal(0, code);
        Assert.Contains($"run ended: {ending}", log);
    }

    [Fact]
    public void Store_values_set_by_a_script_are_saved_in_the_data_folder()
    {
        var (code, _, _) = Run("store-set LevelToPlay int 3\nstore-set Name string Ann Lee\nframes 1\n");
        Assert.Equal(0, code);
        // A new store reads the file back, which proves the values reached the disk. "Ann Lee"
        // shows that a string value runs to the end of the script line, spaces included.
        var store = new SettingsStore(Path.Combine(Data, "settings.json"));
        Assert.Equal(3, store.GetInt("LevelToPlay"));
        Assert.Equal("Ann Lee", store.GetString("Name"));
    }

    [Fact]
    public void Pictures_are_skipped_without_a_window()
    {
        var shot = Path.Combine(Root, "last.png");
        // Asks for a picture both ways, by a script command and by the option at the end. Each is
        // logged as skipped, leaves no file and does not fail the run.
        var (code, _, log) = Run("screenshot " + Path.Combine(Root, "mid.png") + "\nframes 1\n", "--screenshot", shot);
        Assert.Equal(0, code);
        Assert.Contains("mid.png skipped: no window in a headless run", log);
        Assert.Contains($"screenshot {shot} skipped: no window in a headless run", log);
        Assert.Empty(Directory.GetFiles(Root, "*.png"));
    }

    /// <summary>
    /// The first two cases name an object that exists but lacks the widget. The third misspells the
    /// middle step of the path, and the message must name the deepest object that was found, "Demo
    /// Canvas", and list what is under it.
    /// </summary>
    [Theory]
    [InlineData("click Demo Canvas/Panel", "has no button, toggle, slider or scroll view")]
    [InlineData("toggle Demo Canvas on", "has no toggle")]
    [InlineData("click Demo Canvas/Panl/Button", "no object at 'Demo Canvas/Panl/Button'; under 'Demo Canvas' there is: ")]
    public void A_ui_command_that_cannot_reach_its_widget_fails_the_run(string line, string message)
    {
        var (code, err, _) = Run(line + "\nframes 1\n", "--scene", "Demo");
        Assert.Equal(1, code);
        Assert.Contains("script.txt:1: ", err);
        Assert.Contains(message, err);
    }
}
