namespace Shadowline.Engine.Scripting;

/// <summary>
/// Runs a script alongside the frames of a host. Before each frame the host calls
/// <see cref="BeforeFrame"/>, which applies every command that needs no frame and stops at the
/// first one that does; the input it feeds is sampled by the frame that follows, exactly as a
/// player's would be. Every command and its outcome are written to the log.
/// </summary>
public sealed class ScriptRunner
{
    /// <summary>Starts every log line the runner writes; expect-log looks past these lines.</summary>
    public const string LogPrefix = "[script] ";

    private readonly Script _script;
    private readonly ScriptContext _context;
    private int _index;
    private bool _begun;

    public ScriptRunner(GameEngine engine, Script script, IScriptScreen? screen = null)
    {
        _script = script;
        _context = new ScriptContext(engine, screen);
    }

    /// <summary>True once the last command has finished or a quit stopped the script.</summary>
    public bool Finished { get; private set; }

    /// <summary>Failed expectations as "file:line: message".</summary>
    public IReadOnlyList<string> Failures => _context.Failures;

    /// <summary>Runs the script up to the next command that needs a frame; false once it has ended.</summary>
    public bool BeforeFrame()
    {
        if (Finished) return false;
        var log = _context.Engine.Log;
        var commands = _script.Commands;
        while (_index < commands.Count)
        {
            if (_context.Engine.App.QuitRequested)
            {
                End($"stopped by quit at {commands[_index].Where}");
                return false;
            }
            var command = commands[_index];
            bool finished;
            try
            {
                if (!_begun)
                {
                    _begun = true;
                    log.Info($"{LogPrefix}{command.Where}: {command.Text}");
                    command.Begin(_context);
                }
                finished = command.IsFinished(_context);
            }
            catch (Exception ex)
            {
                log.Error($"{LogPrefix}{command.Where}: {command.Text} failed: {ex.GetType().Name}: {ex.Message}");
                finished = true;
            }
            if (!finished) return true;
            log.Info($"{LogPrefix}{command.Where}: {command.Outcome}");
            _index++;
            _begun = false;
        }
        End($"{_script.File}: ended, {Failures.Count} expectation(s) failed");
        return false;
    }

    private void End(string message)
    {
        Finished = true;
        _context.Engine.Log.Info(LogPrefix + message);
    }
}
