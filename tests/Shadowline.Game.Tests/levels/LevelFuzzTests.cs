/*
 * Feeds damaged input to the level loader: random edits of a good level's text, random bytes in a
 * real file, and some odd YAML documents. The two random tests hand each result to AssertAnswered,
 * which accepts either a level that builds or problems whose lines lie inside the input. Their
 * seeds are fixed, so a failing case comes back on the next run as long as the fixture and the
 * order of the random draws stay the same.
 */
using System.Text;
using Shadowline.Engine;
using Shadowline.Game.Levels;

namespace Shadowline.Game.Tests.Levels;

/// <summary>
/// Damaged copies of a good level: the loader must answer every one with problems on real lines
/// (or a level it can build), never with an exception.
/// </summary>
public class LevelFuzzTests
{
    private static readonly string Good = Fixtures.Text("good.yaml");

    private const string Punctuation = ":-&*!|>'\"#%@`,?";

    private static string Mutate(Random rng, string text)
    {
        var sb = new StringBuilder(text);
        int edits = 1 + rng.Next(3);
        // A truncation at position 0 empties the text, and a later edit that writes sb[at] would
        // then throw, so the loop also stops on an empty builder.
        for (int e = 0; e < edits && sb.Length > 0; e++)
        {
            int at = rng.Next(sb.Length);
            switch (rng.Next(7))
            {
                case 0: sb.Length = at; break;                                           // truncate
                case 1: sb.Insert(at, '\t'); break;                                       // a tab anywhere
                // The upper bound is exclusive, so this gives 1 to 0x24F: never a NUL and never
                // half of a surrogate pair.
                case 2: sb[at] = (char)rng.Next(1, 0x250); break;                         // a random character
                case 3: sb.Insert(at, "[{"[rng.Next(2)]); break;                          // an unclosed bracket
                // The cut is 1 to 12 characters, clipped to what is left: 5 from the end, a cut of
                // 12 becomes 5. Remove throws when asked for more.
                case 4: sb.Remove(at, Math.Min(1 + rng.Next(12), sb.Length - at)); break; // a cut
                case 5: sb.Insert(at, "\n" + new string(' ', rng.Next(6))); break;        // a broken line
                default: sb.Insert(at, Punctuation[rng.Next(Punctuation.Length)]); break; // YAML punctuation
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// lineCount is the number of newlines plus one, so a problem on the empty line after a final
    /// newline still counts as inside the file.
    /// </summary>
    private static void AssertAnswered(LevelLoad load, int lineCount, string input)
    {
        if (load.IsGood)
        {
            // A level that still reads as good must also build.
            LevelBuilder.Build(load.Level!, new SceneObject("allLevels"));
            return;
        }
        Assert.NotEmpty(load.Problems);
        foreach (var p in load.Problems)
            Assert.True(p.Line >= 1 && p.Line <= lineCount, $"line {p.Line} of {lineCount}: {p}\n--- input ---\n{input}");
    }

    [Fact]
    public void Damaged_text_gives_problems_on_lines_of_the_file_and_never_an_exception()
    {
        var rng = new Random(20261224);
        for (int i = 0; i < 3000; i++)
        {
            var text = Mutate(rng, Good);
            int lines = text.Count(c => c == '\n') + 1;
            LevelLoad load;
            // The exception is wrapped so that the failure shows the case number and the exact
            // text that caused it.
            try { load = LevelFile.Parse(text, "fuzz.yaml"); }
            catch (Exception ex) { throw new Xunit.Sdk.XunitException($"case {i} threw {ex}\n--- input ---\n{text}"); }
            AssertAnswered(load, lines, text);
        }
    }

    [Fact]
    public void Random_bytes_in_a_file_give_problems_and_never_an_exception()
    {
        var rng = new Random(7);
        var dir = Directory.CreateTempSubdirectory("shadowline-fuzz");
        try
        {
            var path = Path.Combine(dir.FullName, "level.yaml");
            var bytes = Encoding.UTF8.GetBytes(Good);
            for (int i = 0; i < 300; i++)
            {
                var copy = (byte[])bytes.Clone();
                // The bound is drawn again before each pass. It is at least 1 and at most 8, so
                // one to eight writes happen per copy. Moving the draw out of the loop would
                // change every later case of this seed.
                for (int k = 0; k < 1 + rng.Next(8); k++) copy[rng.Next(copy.Length)] = (byte)rng.Next(256);
                File.WriteAllBytes(path, copy);
                var load = LevelFile.Load(path);
                // Latin-1 maps each byte to one character, so the failure message can show bytes
                // that are not valid UTF-8.
                AssertAnswered(load, copy.Count(b => b == '\n') + 1, Encoding.Latin1.GetString(copy));
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("level: [\n  a\nb: c\n")]
    [InlineData("level: {levelNo: \"01\",\n  x: [1, 2\n")]
    [InlineData("- - - - [")]
    [InlineData("level: &a [*a]\n")]
    [InlineData("? [a, b]\n: c\n")]
    [InlineData("--- a\n--- b\n")]
    [InlineData("level: !!binary AAAA\n")]
    [InlineData("# only a comment\n")]
    [InlineData("level:\n  levelNo: \"01\"\n  TypesOfTasks: [[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]\n")]
    public void Odd_but_possible_yaml_is_answered_with_a_problem(string text)
    {
        var load = LevelFile.Parse(text, "odd.yaml");
        Assert.False(load.IsGood);
        Assert.All(load.Problems, p => Assert.InRange(p.Line, 1, text.Count(c => c == '\n') + 1));
    }
}
