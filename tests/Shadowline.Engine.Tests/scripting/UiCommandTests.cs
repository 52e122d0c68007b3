/*
 * Tests the click, toggle and list commands, which find objects by their path in the scene. Run
 * builds a UI world, parses the script and steps it frame by frame, then returns the world and the
 * runner so a test can read widgets, failures and the log. A path or widget that is missing is
 * found while the script runs and lands in the runner's Failures, whereas malformed lines are
 * refused by the parser.
 */
using Shadowline.Engine.Scripting;
using Shadowline.Engine.Tests.UI;
using Shadowline.Engine.UI;

namespace Shadowline.Engine.Tests.Scripting;

public class UiCommandTests
{
    /// <summary>
    /// The build callback creates the widgets before the script starts, as their paths are looked
    /// up while it runs. The limit of 100 frames ends a script that would otherwise wait forever.
    /// </summary>
    private static (UiWorld World, ScriptRunner Runner) Run(string text, Action<UiWorld> build)
    {
        var w = UiWorld.Create(build);
        var parsed = ScriptParser.Parse("ui.txt", text);
        Assert.True(parsed.Ok, string.Join("\n", parsed.Errors));
        var runner = new ScriptRunner(w.Engine, parsed.Script!, null);
        for (int i = 0; i < 100 && runner.BeforeFrame(); i++) w.Engine.RunFrame(HeadlessHost.FrameLength);
        return (w, runner);
    }

    [Fact]
    public void Click_and_toggle_reach_widgets_by_path_as_a_pointer_would()
    {
        int clicks = 0, locked = 0;
        Toggle? music = null;
        // Paths may contain spaces, as in "Play Button". "off" names the wanted state and does not
        // flip it, so the second toggle line must leave Music off.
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
            // A button that is not pressable swallows the click: Clicked is not raised, but the
            // command is no failure either, because the widget was found.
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

    /// <summary>
    /// The order of creation matters, since the failure messages and listings name the children in
    /// this order. Backdrop is a plain panel, which gives the tests an object that exists but has
    /// no widget to click.
    /// </summary>
    private static void Menu(UiWorld w)
    {
        var menu = UiWorld.Box(w.Root, "Menu", 0, 0, 400, 400).Object;
        UiWorld.AddButton(menu, "Play Button", 10, 10);
        UiWorld.AddButton(menu, "Quit", 10, 60);
        UiWorld.AddPanel(menu, "Backdrop", 0, 0, 400, 400);
    }

    /// <summary>
    /// The message names the deepest part of the path that exists and what lies under it. "Play"
    /// does not match "Play Button", as names must match in full. With "Deep/Deeper" the search
    /// stops at the button, which has no children, and a wrong first name lists the top level
    /// instead.
    /// </summary>
    [Theory]
    [InlineData("click Canvas/Menu/Play", "no object at 'Canvas/Menu/Play'; under 'Canvas/Menu' there is: 'Play Button', 'Quit', 'Backdrop'")]
    [InlineData("toggle Canvas/Menu/Play Button/Deep/Deeper on", "no object at 'Canvas/Menu/Play Button/Deep/Deeper'; 'Canvas/Menu/Play Button' has nothing under it")]
    [InlineData("click Canvs/Menu", "no object at 'Canvs/Menu'; the top level holds: 'Canvas'")]
    [InlineData("list Canvas/Men", "no object at 'Canvas/Men'; under 'Canvas' there is: 'Menu'")]
    public void A_path_that_names_nothing_fails_the_run_and_says_what_is_there(string line, string failure)
    {
        var (_, runner) = Run(line, Menu);
        Assert.Equal("ui.txt:1: " + failure, Assert.Single(runner.Failures));
    }

    /// <summary>
    /// The path is right here and the widget is missing, which is a different failure from an
    /// unknown path.
    /// </summary>
    [Theory]
    [InlineData("click Canvas/Menu/Backdrop", "has no button, toggle, slider or scroll view")]
    [InlineData("toggle Canvas/Menu/Quit on", "has no toggle")]
    public void Click_or_toggle_on_an_object_without_that_widget_fails_the_run(string line, string failure)
    {
        var (w, runner) = Run(line, Menu);
        Assert.Contains(failure, Assert.Single(runner.Failures));
        // A failure opens with the file, the line number and the command as written, so it can be
        // traced back to the script; the same text is logged as an error.
        Assert.StartsWith("ui.txt:1: " + line, runner.Failures[0]);
        Assert.Contains(w.Engine.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(failure));
    }

    [Fact]
    public void List_writes_every_object_path_under_a_path_to_the_log()
    {
        var (w, runner) = Run("list Canvas/Menu\nlist", Menu);
        Assert.Empty(runner.Failures);
        // Keeps what follows ": object ", which is 9 characters long, and so strips the script
        // prefix and position from the line.
        var listed = w.Engine.Log.Lines.Select(l => l.Message).Where(m => m.Contains(": object ")).Select(m => m[(m.IndexOf(": object ") + 9)..]).ToList();
        // With a path, list gives what lies below it and leaves out the object itself, here three
        // entries. Without one it starts at the top level and gives all five, parents before their
        // children.
        Assert.Equal(new[]
        {
            "Canvas/Menu/Play Button", "Canvas/Menu/Quit", "Canvas/Menu/Backdrop",
            "Canvas", "Canvas/Menu", "Canvas/Menu/Play Button", "Canvas/Menu/Quit", "Canvas/Menu/Backdrop",
        }, listed);
    }

    /// <summary>
    /// These lines are wrong in form, so parsing alone rejects them; no world is built, and whether
    /// the path exists plays no part.
    /// </summary>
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
