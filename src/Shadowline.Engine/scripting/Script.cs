namespace Shadowline.Engine.Scripting;

/// <summary>
/// A parsed script: one command a line, run frame by frame by a <see cref="ScriptRunner"/>.
/// Commands keep their progress while running, so a script is run by one runner, once.
/// </summary>
public sealed class Script
{
    internal Script(string file, IReadOnlyList<ScriptCommand> commands)
    {
        File = file;
        Commands = commands;
    }

    /// <summary>The file name used in messages.</summary>
    public string File { get; }

    public IReadOnlyList<ScriptCommand> Commands { get; }
}

/// <summary>
/// One script command. <see cref="Begin"/> runs once when the script reaches it; the runner then
/// asks <see cref="IsFinished"/> before every frame and moves on when it says yes, so a command
/// that needs no frames finishes at once and several such commands apply before the same frame.
/// </summary>
public abstract class ScriptCommand
{
    public string File { get; internal set; } = "";

    public int Line { get; internal set; }

    /// <summary>The line as written, trimmed.</summary>
    public string Text { get; internal set; } = "";

    /// <summary>"file:line", the prefix of every message about this command.</summary>
    public string Where => $"{File}:{Line}";

    /// <summary>What the command did, written to the log when it finishes.</summary>
    public string Outcome { get; protected set; } = "done";

    public abstract void Begin(ScriptContext context);

    public virtual bool IsFinished(ScriptContext context) => true;
}

/// <summary>What a running command may reach: the engine, the window (null when headless) and the run's failures.</summary>
public sealed class ScriptContext
{
    private readonly List<string> _failures = new();

    internal ScriptContext(GameEngine engine, IScriptScreen? screen)
    {
        Engine = engine;
        Screen = screen;
    }

    public GameEngine Engine { get; }

    /// <summary>Takes pictures of drawn frames; null in a headless run.</summary>
    public IScriptScreen? Screen { get; }

    /// <summary>Failed expectations as "file:line: message".</summary>
    public IReadOnlyList<string> Failures => _failures;

    /// <summary>Records a failed expectation: the run goes on and ends with exit code 1.</summary>
    public void Fail(ScriptCommand command, string message)
    {
        var text = $"{command.Where}: {message}";
        _failures.Add(text);
        Engine.Log.Error(ScriptRunner.LogPrefix + text);
    }
}

/// <summary>The window side of a windowed run: pictures of the frames it draws.</summary>
public interface IScriptScreen
{
    /// <summary>Asks for a picture of the next frame drawn, saved as a PNG at <paramref name="path"/>.</summary>
    ScreenshotRequest RequestScreenshot(string path);
}

/// <summary>A picture asked for; the window fills it in once the frame is drawn.</summary>
public sealed class ScreenshotRequest
{
    public ScreenshotRequest(string path) => Path = path;

    public string Path { get; }

    public bool Done { get; private set; }

    /// <summary>Why the picture was not saved; null when it was.</summary>
    public string? Error { get; private set; }

    public void Complete(string? error = null)
    {
        Error = error;
        Done = true;
    }
}
