/*
 * Checks that control characters, invisible characters and lone surrogates come out as visible
 * backslash codes, and that Log applies this to its entries, so a message with line breaks still
 * fills one line.
 */
namespace Shadowline.Engine.Tests;

public sealed class TextEscapeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share this directory.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("shadowline-escape-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("plain words", "plain words")]
    [InlineData("two\nlines", "two\\nlines")]
    [InlineData("crlf\r\nend", "crlf\\r\\nend")]
    [InlineData("nul\0bell\u0007esc\u001b[31m", "nul\\0bell\\u0007esc\\u001B[31m")]
    [InlineData("tab\there", "tab\\there")]
    [InlineData("right-to-left \u202Etxt.exe", "right-to-left \\u202Etxt.exe")]
    [InlineData("emoji \U0001F600 kept", "emoji \U0001F600 kept")]
    [InlineData("accents é ü kept", "accents é ü kept")]
    public void Control_and_invisible_characters_are_escaped_and_the_rest_is_kept(string text, string escaped)
    {
        Assert.Equal(escaped, TextEscape.Escape(text));
        Assert.Equal($"'{escaped}'", TextEscape.Quote(text));
    }

    [Fact]
    public void A_lone_surrogate_is_escaped_and_a_pair_is_kept()
    {
        // Built here: a test case table would turn the lone half into U+FFFD on its way in.
        Assert.Equal("lone \\uD800 high", TextEscape.Escape("lone " + '\uD800' + " high"));
        Assert.Equal("lone \\uDC00 low", TextEscape.Escape("lone " + '\uDC00' + " low"));
        // A high half with nothing after it: looking for its partner must not run past the end.
        Assert.Equal("at end \\uD83D", TextEscape.Escape("at end " + '\uD83D'));
    }

    [Fact]
    public void Every_log_entry_is_one_line_in_the_file_and_in_memory()
    {
        var path = Path.Combine(_dir, "shadowline.log");
        using (var log = new Log(path))
        {
            log.Error("scene 'X' failed: System.Exception: boom\n   at X.Build()\r\n   at Y.Load()");
            log.Info("after");
            Assert.DoesNotContain('\n', log.Lines[0].Message);
            Assert.True(log.Contains("boom\\n   at X.Build()"));
        }
        // Read only after the using block has disposed the log.
        var lines = File.ReadAllLines(path);
        // Written raw, the two messages would give four lines.
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("ERROR scene 'X' failed: System.Exception: boom\\n   at X.Build()\\r\\n   at Y.Load()", lines[0]);
        Assert.EndsWith("INFO after", lines[1]);
    }
}
