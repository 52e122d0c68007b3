/*
 * Feeds command lines to the game's entry point inside the test process and checks the exit code,
 * the messages and that no data folder appears. Exit code 2 stands for a refused command line or
 * script, and 0 for help. A few tests call CommandLine directly to see the parsed options or the
 * default folder. The subcommand test changes a registry shared by the whole process and has to
 * restore it.
 */
using Shadowline.Game;
using Shadowline.Tests.Support;

namespace Shadowline.Tests;

/// <summary>Mistakes on the command line or in a script stop the run before anything is created.</summary>
public sealed class CommandLineTests : ScratchFolderTest
{

    /// <summary>
    /// Splits at spaces first and fills in the placeholders afterwards, so a {data} or {root} path
    /// stays one argument even if it holds a space. A path written straight into the string does
    /// not have that protection.
    /// </summary>
    private (int Code, string Out, string Err) Run(string args)
    {
        var list = args.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(a => a.Replace("{data}", Data).Replace("{root}", Root).Replace("{empty}", "")).ToList();
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(list, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Each row pairs a command line with the start of its message. An option name is not accepted
    /// as a value, so "--frames --headless" lacks one, whereas -3 is read as a value and fails the
    /// range check. A whole number too big for an int, such as 99999999999, gets a range message
    /// instead of "must be a whole number". Control characters from the input come back escaped, so
    /// they cannot act on the terminal.
    /// </summary>
    [Theory]
    [InlineData("--data-dir {data} --headless --frames 1 --frame 3", "unknown option '--frame'")]
    [InlineData("--data-dir {data} --headless --frames 1 run", "unexpected argument 'run'")]
    [InlineData("--data-dir {data} --headless --frames", "--frames needs a value")]
    [InlineData("--data-dir {data} --frames --headless", "--frames needs a value")]
    [InlineData("--data-dir {data} --headless --frames 0", "--frames must be a whole number of at least 1, not '0'")]
    [InlineData("--data-dir {data} --headless --frames -3", "--frames must be a whole number of at least 1, not '-3'")]
    [InlineData("--data-dir {data} --headless --frames 2.5", "--frames must be a whole number")]
    [InlineData("--data-dir {data} --headless --seconds 0", "--seconds must be a number of seconds greater than 0, not '0'")]
    [InlineData("--data-dir {data} --headless --seconds soon", "--seconds must be a number of seconds")]
    [InlineData("--data-dir {data} --headless --frames 1 --seed seven", "--seed must be a whole number, not 'seven'")]
    [InlineData("--data-dir {data} --headless --frames 1 --scene Nowhere", "unknown scene 'Nowhere' (known: 01-Boot, 02-Menu, 03-GamePlaying, Demo, Soldiers, Arena, Materials)")]
    [InlineData("--data-dir {data} --headless --frames 1 --headless", "--headless is given more than once")]
    [InlineData("--data-dir {data} --headless --frames 1 --script", "--script needs a value")]
    [InlineData("--headless --frames 1 --data-dir {empty}", "--data-dir needs a folder")]
    [InlineData("--data-dir {data} --headless --frames 99999999999", "--frames is too large: at most 2147483647, not '99999999999'")]
    [InlineData("--data-dir {data} --headless --frames 1 --seed 99999999999", "--seed must be between -2147483648 and 2147483647, not '99999999999'")]
    [InlineData("--data-dir {data} --headless --scene Evil\u001b[2J\u0007", "unknown scene 'Evil\\u001B[2J\\u0007' (known: 01-Boot, 02-Menu, 03-GamePlaying, Demo, Soldiers, Arena, Materials)")]
    [InlineData("--data-dir {data} --headless --frames 1 --\u001b[31mred", "unknown option '--\\u001B[31mred'")]
    [InlineData("--data-dir {data} --headless --level 0", "--level must be a whole number of at least 1, not '0'")]
    [InlineData("--data-dir {data} --headless --level two", "--level must be a whole number of at least 1, not 'two'")]
    [InlineData("--data-dir {data} --headless --level-file {root}/none.yaml", "--level-file: no such file")]
    [InlineData("--data-dir {data} --headless --level-file {root}", "--level-file: a folder, not a file")]
    [InlineData("--data-dir {data} --headless --level-file {root}/caf\uFFFD.yaml", "--level-file: no such file: its name holds bytes that are not UTF-8")]
    [InlineData("--data-dir {data} --headless --frames 1 --no-vsync --no-vsync", "--no-vsync is given more than once")]
    [InlineData("--data-dir {data} --headless --level-file {root}/level.yaml --level-file", "--level-file needs a value")]
    [InlineData("--data-dir {data} --headless --level-file {root}/level.yaml {root}/level.yaml", "unexpected argument")]
    public void Bad_options_exit_2_and_run_nothing(string args, string message)
    {
        // The rows that name level.yaml need it to exist; otherwise they would stop at "no such
        // file" before reaching the mistake they are about.
        File.WriteAllText(Path.Combine(Root, "level.yaml"), "");
        var (code, output, error) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains($"shadowline: {message}", error);
        Assert.Equal("", output);
        // A missing data folder shows that the run stopped before it set anything up.
        Assert.False(Directory.Exists(Data), "the data folder was created");
    }

    [Fact]
    public void AData_folder_that_is_a_file_is_refused()
    {
        var file = Path.Combine(Root, "plain-file");
        File.WriteAllText(file, "x");
        var (code, _, error) = Run($"--data-dir {file} --headless --frames 1");
        Assert.Equal(2, code);
        Assert.Contains("the data folder is a file", error);
        // The refusal must also leave the file as it was, neither overwritten nor replaced by a
        // folder.
        Assert.Equal("x", File.ReadAllText(file));
    }

    [Fact]
    public void Every_bad_script_line_is_reported_and_nothing_runs()
    {
        var script = Path.Combine(Root, "bad.txt");
        File.WriteAllText(script, "# setup\nframes 2\nkey Hyper tap\nstore-set Level int 1\nwait\n");
        // The doubled braces leave a literal {data} in the string for Run to fill in, while
        // {script} is inserted right here.
        var (code, _, error) = Run($"--data-dir {{data}} --headless --script {script}");
        Assert.Equal(2, code);
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Exactly two lines: parsing goes on after the first mistake and adds no summary of its
        // own.
        Assert.Equal(2, lines.Length);
        Assert.StartsWith($"{script}:3: unknown key 'Hyper'", lines[0]);
        Assert.StartsWith($"{script}:5: an argument is missing", lines[1]);
        Assert.False(Directory.Exists(Data));
    }

    [Fact]
    public void A_missing_script_is_a_bad_file()
    {
        var (code, _, error) = Run("--data-dir {data} --headless --script {root}/none.txt");
        Assert.Equal(2, code);
        Assert.Contains("none.txt:0: cannot read the script", error);
        Assert.False(Directory.Exists(Data));
    }

    [Fact]
    public void Help_prints_the_options_and_runs_nothing()
    {
        var (code, output, error) = Run("--data-dir {data} --help");
        Assert.Equal(0, code);
        Assert.Equal("", error);
        foreach (var option in new[] { "--data-dir", "--headless", "--frames", "--seconds", "--script", "--screenshot", "--seed", "--scene", "--level N", "--level-file FILE", "--no-vsync", "--verbose", "--help" })
            Assert.Contains(option, output);
        Assert.False(Directory.Exists(Data));
    }

    [Fact]
    public void Seconds_past_what_a_number_can_hold_are_too_large()
    {
        // A 1 with 400 zeros is past the largest double, about 1.8E308. It is still a well-formed
        // number, so the message has to say too large and not that a number is needed.
        var (code, _, error) = Run("--data-dir {data} --headless --seconds 1" + new string('0', 400));
        Assert.Equal(2, code);
        Assert.Contains("shadowline: --seconds is too large", error);
    }

    [Fact]
    public void New_options_reach_the_options_record()
    {
        var level = Path.Combine(Root, "one.yaml");
        File.WriteAllText(level, "");
        // Calls the parser directly, so nothing is run. The error text doubles as the assertion's
        // message if parsing fails.
        Assert.True(CommandLine.TryParse(new[] { "--no-vsync", "--level", "3", "--data-dir", Data }, out var a, out var error), error);
        Assert.Equal((true, 3, (string?)null), (a.NoVsync, a.Level, a.LevelFile));
        // Also covers the form that joins a name and its value with an equals sign.
        Assert.True(CommandLine.TryParse(new[] { "--level-file", level, "--frames=4" }, out var b, out error), error);
        Assert.Equal((false, (int?)null, level, (int?)4), (b.NoVsync, b.Level, b.LevelFile, b.Frames));
        // Given again, the files make one set; the first given is the one played.
        var other = Path.Combine(Root, "two.yaml");
        File.WriteAllText(other, "");
        Assert.True(CommandLine.TryParse(new[] { "--level-file", other, "--headless", "--level-file", level }, out var c, out error), error);
        Assert.Equal(other, c.LevelFile);
        // The files keep the order in which they were given; two.yaml comes first here although it
        // sorts after one.yaml.
        Assert.Equal(new[] { other, level }, c.LevelFiles);
    }

    [Fact]
    public void A_registered_subcommand_gets_its_words_and_sets_the_exit_code()
    {
        IReadOnlyList<string>? seen = null;
        // The handler records its words, writes to the error stream it is handed and returns 2, so
        // the assertions can follow all three back to the caller.
        GameModule.AddSubcommand(new Subcommand("check-things", "[FILE...]", "check the things in FILE", call =>
        {
            seen = call.Args;
            call.Error.WriteLine("things.txt:3: broken");
            return 2;
        }));
        try
        {
            // --strict is not an option of the game, yet it must arrive untouched: after a
            // subcommand's name, the words belong to the subcommand.
            var (code, _, error) = Run("check-things a.txt --strict b.txt");
            Assert.Equal(2, code);
            Assert.Equal(new[] { "a.txt", "--strict", "b.txt" }, seen);
            // Carriage returns are dropped because WriteLine ends lines differently on Windows.
            Assert.Equal("things.txt:3: broken\n", error.Replace("\r", ""));
            var (_, help, _) = Run("--help");
            Assert.Contains("check-things [FILE...]", help);
            Assert.Contains("check the things in FILE", help);
            Assert.False(Directory.Exists(Data));
        }
        finally
        {
            // The registry outlives this test, so the entry is removed even when an assertion
            // fails; left behind, it would show up in the help and parsing of later runs.
            GameModule.RemoveSubcommand("check-things");
        }
        // Once removed, the name is an ordinary stray word again.
        Assert.Contains("unexpected argument 'check-things'", Run("check-things").Err);
    }

    [Fact]
    public void A_binary_script_is_reported_without_echoing_its_bytes()
    {
        var script = Path.Combine(Root, "game.bin");
        var bytes = new byte[4000];
        // The fixed seed gives the same 4000 bytes on every run, so a failure can be repeated.
        new Random(3).NextBytes(bytes);
        File.WriteAllBytes(script, bytes);
        var (code, _, error) = Run($"--data-dir {{data}} --headless --script {script}");
        Assert.Equal(2, code);
        Assert.Contains("not shown; is it a script?", error);
        // Line ends are the only control characters allowed in the message; any other would mean
        // that raw script bytes had got through.
        Assert.DoesNotContain(error, c => char.IsControl(c) && c != '\n' && c != '\r');
        Assert.False(Directory.Exists(Data));
    }

    /// <summary>
    /// An expected null stands for the fallback under the home folder, which applies when the
    /// variable is unset or its path is relative.
    /// </summary>
    [Theory]
    [InlineData("/srv/xdg", "/srv/xdg/shadowline")]
    [InlineData("relative/xdg", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void The_defaultData_folder_follows_XDG_DATA_HOME_when_it_is_absolute(string? xdg, string? expected)
    {
        // The XDG rule is not checked on Windows; there the test passes without asserting
        // anything.
        if (OperatingSystem.IsWindows()) return;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // The variable is supplied through a lookup function, so the process's real environment is
        // neither read for it nor changed.
        var dir = CommandLine.DefaultDataDirectory(name => name == "XDG_DATA_HOME" ? xdg : null);
        Assert.Equal(expected ?? Path.Combine(home, ".local", "share", "shadowline"), dir);
    }
}
