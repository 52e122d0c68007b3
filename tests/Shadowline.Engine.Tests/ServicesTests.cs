/*
 * Tests the engine's smaller services: opening links, the log, analytics, quitting and random
 * numbers. Most tests build a GameEngine, call one service and read the result from its return
 * value and from engine.Log. Those that check written files point the engine at a temporary folder
 * and dispose it before reading them back. The random number tests use Rng alone, with fixed seeds
 * so that a failure can be repeated.
 */
using System.Text.Json;

namespace Shadowline.Engine.Tests;

public sealed class ServicesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no case sees files left by another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("shadowline-services-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org/store?id=a&b=c", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org", false)]
    [InlineData("https://x.org/; rm -rf ~", true)] // handed over as one argument, never to a shell
    [InlineData("", false)]
    public void Only_http_and_https_links_are_handed_to_the_opener(string url, bool accepted)
    {
        var engine = new GameEngine();
        var opened = new List<Uri>();
        // The list takes the browser's place, so the test can count what gets through and nothing
        // is really opened.
        engine.App.UrlOpener = opened.Add;
        Assert.Equal(accepted, engine.App.OpenUrl(url));
        Assert.Equal(accepted ? 1 : 0, opened.Count);
        if (!accepted) Assert.Contains(engine.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("refused"));
    }

    [Fact]
    public void An_opener_that_fails_is_logged_not_raised()
    {
        var engine = new GameEngine();
        engine.App.UrlOpener = _ => throw new InvalidOperationException("no browser");
        // True means that the link was accepted, not that it opened: the opener's exception shows
        // up only in the log.
        Assert.True(engine.App.OpenUrl("https://example.org"));
        Assert.Contains(engine.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("no browser"));
    }

    [Fact]
    public void Log_and_analytics_lines_reach_their_files()
    {
        // The block ends before the files are read, so the test does not rely on lines reaching
        // the disk while the engine still runs.
        using (var engine = new GameEngine(new EngineOptions { DataDirectory = _dir }))
        {
            engine.RunFrame(1f / 60);
            engine.Log.Info("hello there");
            engine.Log.Error("it broke");
            Assert.Equal(AnalyticsResult.Ok, engine.Analytics.CustomEvent("LevelStart", new Dictionary<string, object?> { ["Level"] = 3 }));
            // A blank name is turned down and leaves no line behind, which is why the analytics
            // file holds a single event below.
            Assert.Equal(AnalyticsResult.InvalidName, engine.Analytics.CustomEvent(" "));
            Assert.True(engine.Log.Contains("hello"));
        }
        var log = File.ReadAllLines(Path.Combine(_dir, "shadowline.log"));
        // Counted from the end, so lines the engine logs on its own account earlier do not matter.
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} 1 INFO hello there$", log[^2]);
        Assert.EndsWith(" 1 ERROR it broke", log[^1]);

        var events = File.ReadAllLines(Path.Combine(_dir, "analytics.jsonl"));
        var e = JsonDocument.Parse(Assert.Single(events)).RootElement;
        Assert.Equal("LevelStart", e.GetProperty("name").GetString());
        Assert.Equal(3, e.GetProperty("params").GetProperty("Level").GetInt32());
        Assert.True(e.TryGetProperty("time", out _));
    }

    [Fact]
    public void Quit_is_requested_once_and_stops_the_headless_host()
    {
        var engine = new GameEngine();
        var host = new HeadlessHost(engine);
        host.RunFrames(3);
        engine.App.Quit();
        engine.App.Quit();
        // Ten more frames are asked for, but the count must still be 3 because the host checks for
        // the quit request.
        host.RunFrames(10);
        Assert.Equal(3, engine.Clock.FrameCount);
        Assert.Single(engine.Log.Lines, l => l.Message == "quit requested");
    }

    [Fact]
    public void Random_values_stay_below_one()
    {
        // With this seed the draw at 5924218 is within a float's step of 1 and used to round up to it,
        // which sends (int)(Value * n) one past the end of an array.
        var rng = new Rng(3);
        // Draws are counted from 0 and the bound is inclusive, so the draw named above is the last
        // one made. It can only be reached by making all those before it.
        for (int i = 0; i <= 5_924_218; i++)
        {
            float v = rng.Value;
            // Written as a negation so that NaN fails too: every comparison with NaN is false, and
            // the plain test v < 0 || v >= 1 would let it pass.
            if (!(v >= 0f && v < 1f)) Assert.Fail($"draw {i} gave {v}");
        }
    }

    [Fact]
    public void Random_numbers_repeat_for_a_seed()
    {
        var a = new Rng(42);
        var b = new Rng(42);
        for (int i = 0; i < 20; i++) Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
        // An empty range returns its bound instead of throwing.
        Assert.Equal(5, a.Range(5, 5));
        var f = a.Range(2f, 3f);
        Assert.InRange(f, 2f, 3f);
    }

    /// <summary>
    /// An object that contains itself, so writing it out property by property would never end.
    /// </summary>
    private sealed class Looped
    {
        public Looped? Self { get; set; }
    }

    /// <summary>
    /// Its getter throws as soon as a serializer reads it.
    /// </summary>
    private sealed class Broken
    {
        public int Value => throw new InvalidOperationException("not ready");
    }

    private static Looped MakeLoop()
    {
        var l = new Looped();
        l.Self = l;
        return l;
    }

    /// <summary>
    /// Each row holds a parameter and the text expected in the file, or null where the whole event
    /// cannot be written. JSON has no number for NaN or infinity, so those are expected as strings.
    /// </summary>
    public static TheoryData<object?, string?> Parameters() => new()
    {
        { float.NaN, "NaN" },              // a ratio of two zero counts
        { double.NegativeInfinity, "-Infinity" },
        { MakeLoop(), null },
        { new Broken(), null },
        { new Func<int>(() => 1), null },
    };

    [Theory]
    [MemberData(nameof(Parameters))]
    public void Odd_parameters_never_throw_and_later_events_still_go(object? value, string? written)
    {
        using (var engine = new GameEngine(new EngineOptions { DataDirectory = _dir }))
        {
            var result = engine.Analytics.CustomEvent("LevelFaild", new Dictionary<string, object?> { ["Accuracy"] = value });
            Assert.Equal(written == null ? AnalyticsResult.NotWritten : AnalyticsResult.Ok, result);
            // The error must name the event, and must be absent when the event was written.
            Assert.Equal(written == null, engine.Log.Lines.Any(l => l.Level == LogLevel.Error && l.Message.Contains("LevelFaild")));
            Assert.Equal(AnalyticsResult.Ok, engine.Analytics.CustomEvent("LevelStart"));
        }
        var events = File.ReadAllLines(Path.Combine(_dir, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal("LevelStart", events[^1].GetProperty("name").GetString());
        // Only LevelStart is there, so the event that failed left no partial line to spoil the
        // file for a reader.
        if (written == null) Assert.Single(events);
        else Assert.Equal(written, events[0].GetProperty("params").GetProperty("Accuracy").GetString());
    }
}
