using Shadowline.Engine;
using Xunit;

namespace Shadowline.Testing;

/// <summary>
/// A headless engine for a test that fails the test on any ERROR line it was not told to expect,
/// so exceptions swallowed by the engine's failure guard cannot hide behind a passing test.
/// Dispose it (a <c>using</c>) to run the check.
/// </summary>
public sealed class StrictWorld : IDisposable
{
    private readonly List<string> _expected = new();
    private readonly List<string> _unexpected = new();

    public StrictWorld(Action<Scene> build, string sceneName = "Test", int seed = 7)
    {
        Engine = new GameEngine(new EngineOptions { Seed = seed });
        Engine.Log.Written += OnLine;
        Host = new HeadlessHost(Engine);
        Engine.Scenes.Register(sceneName, build);
        Engine.Scenes.Load(sceneName);
    }

    public GameEngine Engine { get; }

    public HeadlessHost Host { get; }

    public Scene Scene => Engine.Scenes.ActiveScene!;

    /// <summary>Error lines containing <paramref name="fragment"/> are part of what the test shows.</summary>
    public StrictWorld ExpectError(string fragment)
    {
        _expected.Add(fragment);
        return this;
    }

    public void RunFrames(int count) => Host.RunFrames(count);

    public void RunSeconds(double seconds) => Host.RunSeconds(seconds);

    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000) => Host.RunUntil(condition, maxFrames);

    private void OnLine(LogLine line)
    {
        if (line.Level != LogLevel.Error) return;
        foreach (var e in _expected)
            if (line.Message.Contains(e, StringComparison.Ordinal)) return;
        _unexpected.Add(line.Message);
    }

    /// <summary>Fails now if an unexpected error line has been written.</summary>
    public void AssertNoUnexpectedErrors()
    {
        if (_unexpected.Count > 0)
            Assert.Fail("unexpected ERROR lines:\n" + string.Join("\n", _unexpected));
    }

    public void Dispose()
    {
        Engine.Log.Written -= OnLine;
        Engine.Dispose();
        AssertNoUnexpectedErrors();
    }
}
