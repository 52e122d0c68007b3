/*
 * Tests the click and toggle script commands, both as they run and as they are parsed. Run builds
 * a UI world, parses the text, then steps the script runner and the engine in turn; its callers
 * check the runner's failures and what happened to the widgets. Malformed lines never reach a
 * runner, so their test calls the parser alone.
 */
using Shadowline.Engine.Scripting;
using Shadowline.Engine.Tests.UI;
using Shadowline.Engine.UI;

namespace Shadowline.Engine.Tests.Scripting;

public class UiCommandTests
{
    private static (UiWorld World, ScriptRunner Runner) Run(string text, Action<UiWorld> build)
    {
        var w = UiWorld.Create(build);
        var parsed = ScriptParser.Parse("ui.txt", text);
        Assert.True(parsed.Ok, string.Join("\n", parsed.Errors));
        var runner = new ScriptRunner(w.Engine, parsed.Script!, null);
        // BeforeFrame returns false once no more frames are wanted; the limit of 100 keeps a
        // script that never ends from hanging the test.
        for (int i = 0; i < 100 && runner.BeforeFrame(); i++) w.Engine.RunFrame(HeadlessHost.FrameLength);
        return (w, runner);
    }

    [Fact]
    public void Click_and_toggle_reach_widgets_by_path_as_a_pointer_would()
    {
        int clicks = 0, locked = 0;
        Toggle? music = null;
        // The command names a state, so the second off must change nothing. If it flipped the
        // toggle each time, it would undo the first.
        var (w, runner) = Run("""
            click Canvas/Play Button
            click Canvas/Locked
            toggle Canvas/Music off
            toggle Canvas/Music off
            frames 1
            """, w =>
        {
            UiWorld.AddButton(w.Root, "Play Button", 10, 10).Button.Clicked += () => clicks++;
            var (_, l) = UiWorld.AddButton(w.Root, "Locked", 10, 100);
            // Clicking a button that cannot be pressed raises no Clicked, yet it is not a failure
            // of the run either.
            l.Pressable = false;
            l.Clicked += () => locked++;
            var rect = UiWorld.Box(w.Root, "Music", 10, 200, 40, 40);
            rect.Object.AddComponent(new Image());
            music = rect.Object.AddComponent<Toggle>();
        });
        Assert.Empty(runner.Failures);
        Assert.Equal(1, clicks);
        Assert.Equal(0, locked);
        Assert.False(music!.IsOn);
        Assert.True(w.Engine.Log.Contains("click Canvas/Play Button: clicked"));
    }

    [Fact]
    public void A_path_that_names_nothing_fails_the_run()
    {
        var (_, runner) = Run("click Canvas/Nowhere\ntoggle Canvas/Nothing on", _ => { });
        // Both errors are present, so the run carries on past a failed line.
        Assert.Equal(new[] { "ui.txt:1: no object at 'Canvas/Nowhere'", "ui.txt:2: no object at 'Canvas/Nothing'" }, runner.Failures);
    }

    [Theory]
    [InlineData("click", "an argument is missing")]
    [InlineData("toggle Canvas/Music", "on or off is missing")]
    [InlineData("toggle Canvas/Music maybe", "expected on or off")]
    [InlineData("toggle", "arguments are missing")]
    public void Bad_ui_lines_are_refused_before_anything_runs(string line, string message)
    {
        var parsed = ScriptParser.Parse("ui.txt", line);
        Assert.False(parsed.Ok);
        Assert.StartsWith("ui.txt:1: ", Assert.Single(parsed.Errors));
        Assert.Contains(message, parsed.Errors[0]);
    }
}
