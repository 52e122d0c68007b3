/*
 * Checks how ScriptParser turns script text into commands, or into errors that carry the file name
 * and line. Parse collects its errors in the result instead of throwing, and one bad line is
 * enough to withhold the whole script. The tests feed it short texts and read the result's Ok,
 * Errors and Script. The last one passes its own command table to show how a new command is added.
 */
using Shadowline.Engine.Scripting;

namespace Shadowline.Engine.Tests.Scripting;

public class ScriptParserTests
{
    /// <summary>
    /// Several rows guard against .NET's lenient parsing: number parsing accepts "NaN" and
    /// "Infinity", and enum parsing accepts a number such as "65" as well as the real member None.
    /// Command names are case-sensitive, so "Frames" is unknown, although key names are not.
    /// </summary>
    [Theory]
    [InlineData("jump 3", "unknown command 'jump'")]
    [InlineData("Frames 3", "unknown command 'Frames'")]
    [InlineData("frames", "an argument is missing")]
    [InlineData("frames 0", "at least 1")]
    [InlineData("frames -2", "at least 1")]
    [InlineData("frames 2.5", "whole number")]
    [InlineData("frames 3 4", "unexpected '4'")]
    [InlineData("wait 0", "greater than 0")]
    [InlineData("wait soon", "must be a number")]
    [InlineData("wait NaN", "must be a number")]
    [InlineData("wait Infinity", "must be a number")]
    [InlineData("wait-real -1", "greater than 0")]
    [InlineData("key Space", "an argument is missing")]
    [InlineData("key Spacebar tap", "unknown key 'Spacebar'")]
    [InlineData("key 65 tap", "unknown key '65'")]
    [InlineData("key None tap", "unknown key 'None'")]
    [InlineData("key A press", "expected down or up or tap")]
    [InlineData("mouse-move 3", "an argument is missing")]
    [InlineData("mouse-move 3 up", "DY must be a number")]
    [InlineData("mouse middle tap", "expected left or right")]
    [InlineData("mouse left click", "expected down or up or tap")]
    [InlineData("store-set Level", "arguments are missing")]
    [InlineData("store-set Level int", "the value is missing")]
    [InlineData("store-set Level float 2", "expected int or string")]
    [InlineData("store-set Level int two", "whole number")]
    [InlineData("store-set Level int 2 3", "unexpected '3'")]
    [InlineData("screenshot", "an argument is missing")]
    [InlineData("expect-log", "an argument is missing")]
    [InlineData("quit now", "unexpected 'now'")]
    public void Bad_lines_are_reported_with_file_and_line(string line, string message)
    {
        var result = ScriptParser.Parse("run.txt", $"# a comment\n\nframes 1\n{line}\n");
        Assert.False(result.Ok);
        var error = Assert.Single(result.Errors);
        Assert.StartsWith("run.txt:4: ", error);
        Assert.Contains(message, error);
    }

    [Fact]
    public void Numbers_may_be_written_with_an_exponent()
    {
        // Exponents in either case and a leading plus sign must be accepted. Only acceptance is
        // checked here, not the resulting values.
        var result = ScriptParser.Parse("s", "wait 1e2\nwait-real 2.5E-1\nmouse-move -1.5e1 +3\n");
        Assert.True(result.Ok, string.Join("\n", result.Errors));
    }

    [Fact]
    public void Every_bad_line_is_reported_and_none_is_kept()
    {
        var result = ScriptParser.Parse("s", "frames x\nframes 2\nwait\r\nbogus\n");
        Assert.Null(result.Script);
        // The search starts at index 2, past the colon after "s", so it finds the one after the
        // line number. "s:3: ..." has it at index 3 and is cut to "s:3:".
        Assert.Equal(new[] { "s:1:", "s:3:", "s:4:" }, result.Errors.Select(e => e[..(e.IndexOf(':', 2) + 1)]));
    }

    [Fact]
    public void Good_lines_keep_their_line_numbers_and_text()
    {
        // Indentation and trailing spaces are dropped from a command's text, but the double space
        // before "two words" stays, since it may belong to the value. The comment and the blank
        // line give no commands, so numbering starts at 3.
        var result = ScriptParser.Parse("s", "  # setup\n\nkey leftshift down\n   store-set Name string  two words \nexpect-log scene 'Demo' loaded\r\nquit\n");
        Assert.True(result.Ok, string.Join("\n", result.Errors));
        var commands = result.Script!.Commands;
        Assert.Equal(new[] { 3, 4, 5, 6 }, commands.Select(c => c.Line));
        Assert.Equal("store-set Name string  two words", commands[1].Text);
        Assert.Equal("s:5", commands[2].Where);
    }

    [Fact]
    public void A_missing_file_is_a_bad_file()
    {
        var result = ScriptParser.ParseFile(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "none.txt"));
        var error = Assert.Single(result.Errors);
        Assert.Matches(@"none\.txt:0: cannot read the script", error);
    }

    /// <summary>
    /// A minimal custom command that keeps its argument where the test can read it. Begin is not
    /// reached here, because these tests parse without running.
    /// </summary>
    private sealed class Marker : ScriptCommand
    {
        public Marker(string path) => Path = path;
        public string Path { get; }
        public override void Begin(ScriptContext context) => context.Engine.Log.Info($"marked {Path}");
    }

    [Fact]
    public void New_commands_join_through_the_table()
    {
        var table = ScriptCommandTable.CreateDefault();
        // An entry is a name, a usage text and a factory. Rest(0) takes everything from the first
        // argument on as one text, which keeps the space in "Play Button". When there is nothing
        // to take, the line becomes an error with the usage text appended.
        table.Add("wave", "wave PATH", a => new Marker(a.Rest(0)));
        var result = ScriptParser.Parse("s", "wave Canvas/Menu/Play Button\nwave\n", table);
        var error = Assert.Single(result.Errors);
        Assert.Equal("s:2: an argument is missing (usage: wave PATH)", error);

        var ok = ScriptParser.Parse("s", "wave Canvas/Menu/Play Button\n", table);
        Assert.Equal("Canvas/Menu/Play Button", Assert.IsType<Marker>(Assert.Single(ok.Script!.Commands)).Path);
        // A name can be registered once; adding it again throws instead of replacing the command.
        Assert.Throws<ArgumentException>(() => table.Add("wave", "wave PATH", a => new Marker("")));
        Assert.False(ScriptParser.Parse("s", "wave X\n").Ok); // the default table is untouched
    }
}
