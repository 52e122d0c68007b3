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

    /// <summary>Failed expectations and commands as "file:line: message"; any of them makes the run exit with 1.</summary>
    public IReadOnlyList<string> Failures => _context.Failures;

    /// <summary>
    /// Called when the run ends. If it ended before the script did (a frame or time limit, the
    /// game quitting, the window closing), the expectations not yet reached are checked now
    /// against everything logged, so that an early end cannot pass them unseen.
    /// </summary>
    public void EndOfRun()
    {
        if (Finished) return;
        var commands = _script.Commands;
        int start = _begun ? _index + 1 : _index;
        int checkedCount = 0;
        for (int i = start; i < commands.Count; i++)
        {
            if (commands[i] is not ExpectLogCommand expect) continue;
            expect.Begin(_context);
            _context.Engine.Log.Info($"{LogPrefix}{expect.Where}: {expect.Outcome} (checked at the end of the run)");
            checkedCount++;
        }
        End($"{_script.File}: the run ended at {(_index < commands.Count ? commands[_index].Where : "its end")}; {checkedCount} later expectation(s) checked, {Failures.Count} failure(s)");
    }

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
                _context.Engine.Log.Info($"{LogPrefix}stopped by quit at {commands[_index].Where}");
                EndOfRun();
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
                // A command that could not do its work fails the run, as a failed expectation does.
                _context.Fail(command, $"{command.Text} failed: {ex.GetType().Name}: {ex.Message}");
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
