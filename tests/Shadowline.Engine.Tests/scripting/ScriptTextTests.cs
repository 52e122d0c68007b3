/*
 * Tests the parser on raw file content: line endings, bytes that are not valid text, and numbers
 * beyond their limits. ScriptParser.Parse takes either a string or a byte array, and the byte form
 * also has to decode the text and reject what cannot be decoded. Bad content must come back as
 * ordinary line errors that are themselves printable, so a damaged or binary file cannot fill the
 * output with raw bytes.
 */
using System.Text;
using Shadowline.Engine.Scripting;

namespace Shadowline.Engine.Tests.Scripting;

/// <summary>What a script file can hold besides commands: line endings, bytes that are not text, numbers too large.</summary>
public class ScriptTextTests
{
    /// <summary>
    /// Goes through the byte overload, so decoding is covered along with parsing, and stops the
    /// test with the errors if the script is refused.
    /// </summary>
    private static Script Parsed(byte[] bytes)
    {
        var result = ScriptParser.Parse("s.txt", bytes);
        Assert.True(result.Ok, string.Join("\n", result.Errors));
        return result.Script!;
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    [InlineData("\r")]
    public void Lines_end_in_lf_crlf_or_cr_alike(string ending)
    {
        var text = string.Join(ending, "# setup", "store-set Name string Ann", "expect-log never written", "frames 2", "");
        foreach (var script in new[] { Parsed(Encoding.UTF8.GetBytes(text)), ScriptParser.Parse("s.txt", text).Script! })
        {
            Assert.Equal(new[] { 2, 3, 4 }, script.Commands.Select(c => c.Line));
            Assert.Equal("store-set Name string Ann", script.Commands[0].Text);
        }

        // Run: the expectation after the store line is checked, not swallowed into the value.
        using var engine = new GameEngine();
        var runner = new ScriptRunner(engine, Parsed(Encoding.UTF8.GetBytes(text)));
        while (runner.BeforeFrame()) engine.RunFrame(HeadlessHost.FrameLength);
        Assert.Equal("Ann", engine.Store.GetString("Name"));
        Assert.Equal("s.txt:3: expectation failed: no log line contains 'never written'", Assert.Single(runner.Failures));
    }

    /// <summary>
    /// The u8 literals are spread together with single raw bytes to build lines no C# string could
    /// give directly. 0xE9 opens a three-byte UTF-8 sequence that never continues, so decoding must
    /// fail. Control characters are named by code point, since printing them raw could act on a
    /// terminal.
    /// </summary>
    public static TheoryData<byte[], string> BadBytes => new()
    {
        { [.. "frames 2"u8, 0, 0], "s.txt:2: the line holds a NUL byte" },
        { [.. "click Canvas/"u8, 0, .. "Play"u8], "s.txt:2: the line holds a NUL byte" },
        { [.. "store-set Name string Ren"u8, 0xE9], "s.txt:2: the line is not UTF-8 text" },
        { [.. "key A tap"u8, 0x1B, .. "[2J"u8], "s.txt:2: the line holds a control character (U+001B)" },
        { [.. "expect-log a"u8, 0x07], "s.txt:2: the line holds a control character (U+0007)" },
    };

    [Theory]
    [MemberData(nameof(BadBytes))]
    public void Nul_control_characters_and_bytes_that_are_not_utf8_make_a_bad_line(byte[] line, string error)
    {
        var result = ScriptParser.Parse("s.txt", [.. "frames 1\n"u8, .. line, .. "\nframes 1\n"u8]);
        Assert.False(result.Ok);
        Assert.Equal(error, Assert.Single(result.Errors));
    }

    [Fact]
    public void A_binary_file_gets_a_short_report_with_no_raw_bytes_in_it()
    {
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        var random = new Random(7);
        var bytes = new byte[20_000];
        random.NextBytes(bytes);
        var result = ScriptParser.Parse("picture.png", bytes);
        Assert.False(result.Ok);
        // The upper bound is the limit of reported lines plus one closing line that counts the
        // rest.
        Assert.InRange(result.Errors.Count, 2, ScriptParser.ReportedErrorLimit + 1);
        Assert.Contains("more bad line(s) not shown", result.Errors[^1]);
        // Quoted words must have been escaped: neither control characters nor U+FFFD, which .NET
        // decoders put in place of invalid bytes, may reach the report.
        foreach (var e in result.Errors)
            Assert.DoesNotContain(e, c => char.IsControl(c) || c == '\uFFFD');
    }

    /// <summary>
    /// Too large is told apart from not a number. 99999999999 does not fit an int, yet the message
    /// still names the limit 2147483647. The time limit is inclusive, so 86401 is the first whole
    /// number refused. 1e39 is beyond a float's range of about 3.4e38 and gets a message without
    /// the limit. U+202E reverses the text shown after it, so it is quoted as an escape.
    /// </summary>
    [Theory]
    [InlineData("frames 99999999999", "the frame count is too large: at most 2147483647, not '99999999999'")]
    [InlineData("frames -99999999999", "the frame count is too small: at least 1, not '-99999999999'")]
    [InlineData("store-set Level int 3000000000", "the value is too large: at most 2147483647")]
    [InlineData("wait 1e9", "the time is out of range: at most 86400, not '1e9'")]
    [InlineData("wait-real 86401", "the time is out of range: at most 86400, not '86401'")]
    [InlineData("wait 1e39", "the time is out of range: '1e39'")]
    [InlineData("wait 1000000000000000000000000000000000000000", "the time is out of range: '1000")]
    [InlineData("mouse-move 3 -1000000000000000000000000000000000000000", "DY is out of range: '-1000")]
    [InlineData("key \u202Eabc tap", "unknown key '\\u202Eabc'")]
    public void Numbers_too_large_say_so_and_odd_words_are_quoted_escaped(string line, string message)
    {
        var error = Assert.Single(ScriptParser.Parse("s.txt", line).Errors);
        Assert.Contains(message, error);
    }
}
