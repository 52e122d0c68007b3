/*
 * Fills a script command table and holds the command classes it creates. Each table entry pairs a
 * name and a usage text with a factory that checks the arguments and returns a new command, so a
 * badly written line is refused before its command touches the engine. A command acts through the
 * context it is given: Begin does the work or notes a starting point, and IsFinished, where
 * overridden, says whether the wait is over. Begin must therefore run first, since IsFinished
 * reads the fields it sets. Outcome receives the text that tells how the command ended.
 */
using System.Globalization;

namespace Shadowline.Engine.Scripting;

/// <summary>The commands every script may use: time, input, the settings store, pictures, expectations, quitting.</summary>
public static class BuiltInCommands
{
    /// <summary>
    /// Built once, when the class is initialised, and only read afterwards. Its comparer ignores
    /// case, which is what lets TryParseKey accept "space" for Space.
    /// </summary>
    private static readonly Dictionary<string, Key> KeysByName = BuildKeyNames();

    /// <summary>The longest wait, in seconds: a day, far past any run a script plays.</summary>
    public const float MaxWaitSeconds = 86_400;

    /// <summary>
    /// In the factories with a fixed argument count, ExpectCount comes before any argument is read,
    /// so a wrong count is reported ahead of a bad value.
    /// </summary>
    public static void AddTo(ScriptCommandTable table)
    {
        table.Add("frames", "frames N", a =>
        {
            a.ExpectCount(1);
            return new FramesCommand(a.Int(0, "the frame count", min: 1));
        });
        table.Add("wait", "wait S", a =>
        {
            a.ExpectCount(1);
            return new WaitCommand(a.Positive(0, "the time", MaxWaitSeconds), real: false);
        });
        table.Add("wait-real", "wait-real S", a =>
        {
            a.ExpectCount(1);
            return new WaitCommand(a.Positive(0, "the time", MaxWaitSeconds), real: true);
        });
        table.Add("key", "key NAME down|up|tap", a =>
        {
            // Arguments are evaluated left to right, so an unknown key is reported before a bad
            // action.
            a.ExpectCount(2);
            return new KeyCommand(ParseKey(a, 0), a.Choice(1, "down", "up", "tap"));
        });
        table.Add("mouse-move", "mouse-move DX DY", a =>
        {
            a.ExpectCount(2);
            return new MouseMoveCommand(a.Number(0, "DX"), a.Number(1, "DY"));
        });
        table.Add("mouse", "mouse left|right down|up|tap", a =>
        {
            a.ExpectCount(2);
            var button = a.Choice(0, "left", "right") == "left" ? MouseButton.Left : MouseButton.Right;
            return new MouseButtonCommand(button, a.Choice(1, "down", "up", "tap"));
        });
        table.Add("store-set", "store-set KEY int|string VALUE", a =>
        {
            // Only a lower bound is checked here, because a string value may run over several
            // words; the int form checks for exactly three below. With two arguments the message
            // names the value, with fewer it speaks of arguments in general.
            if (a.Count < 3) throw a.Error(a.Count < 2 ? "arguments are missing" : "the value is missing");
            var key = a[0];
            if (a.Choice(1, "int", "string") == "int")
            {
                a.ExpectCount(3);
                // The null string is what marks this as an integer setting; StoreSetCommand looks
                // at nothing else to tell the two kinds apart.
                return new StoreSetCommand(key, a.Int(2, "the value"), null);
            }
            // The string is never null here, so the 0 is ignored. Quotes go only as a pair: "a b"
            // in quotes loses both, while a value with a quote at one end keeps it.
            return new StoreSetCommand(key, 0, Unquote(a.Rest(2)));
        });
        // This and the two log commands take the whole rest of the line as one argument, so paths
        // and texts may contain spaces without quoting. Quotes are not stripped here, unlike in
        // store-set.
        table.Add("screenshot", "screenshot FILE", a => new ScreenshotCommand(a.Rest(0)));
        table.Add("expect-log", "expect-log TEXT", a => new ExpectLogCommand(a.Rest(0)));
        table.Add("wait-log", "wait-log TEXT", a => new WaitLogCommand(a.Rest(0)));
        table.Add("quit", "quit", a =>
        {
            a.ExpectCount(0);
            return new QuitCommand();
        });
    }

    /// <summary>A key by its name in <see cref="Key"/>, any case; digits may be written as 0 to 9.</summary>
    public static bool TryParseKey(string name, out Key key) => KeysByName.TryGetValue(name, out key);

    /// <summary>
    /// Turns a failed look-up into a script error that quotes the word as written, so factories can
    /// use the result without a check.
    /// </summary>
    private static Key ParseKey(ScriptArgs a, int index)
    {
        if (TryParseKey(a[index], out var key)) return key;
        throw a.Error($"unknown key {ScriptArgs.Quote(a[index])} (keys are named as in A, Space, Escape, LeftShift, F1, 0)");
    }

    private static Dictionary<string, Key> BuildKeyNames()
    {
        var names = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        // Enum.GetValues repeats a value that has several names, so TryAdd keeps the first entry
        // where Add would throw. None is left out, which makes "None" an unknown key in a script.
        foreach (var key in Enum.GetValues<Key>())
            if (key != Key.None) names.TryAdd(key.ToString(), key);
        // Relies on the digit keys following Key.Zero in order without gaps: "7" maps to Key.Zero
        // + 7.
        for (int d = 0; d <= 9; d++) names[d.ToString(CultureInfo.InvariantCulture)] = Key.Zero + d;
        return names;
    }

    /// <summary>Double quotes around a value are dropped, so that "" is the empty string.</summary>
    private static string Unquote(string value) =>
        value.Length >= 2 && value[0] == '"' && value[^1] == '"' ? value[1..^1] : value;
}

internal sealed class FramesCommand : ScriptCommand
{
    private readonly int _count;
    /// <summary>
    /// The frame number at which the wait is over, not a count of frames left. Begun at frame 120
    /// with a count of 5 it is 125: frame 124 still waits, frame 125 finishes.
    /// </summary>
    private long _end;

    public FramesCommand(int count) => _count = count;

    public override void Begin(ScriptContext context) => _end = context.Engine.Clock.FrameCount + _count;

    public override bool IsFinished(ScriptContext context)
    {
        if (context.Engine.Clock.FrameCount < _end) return false;
        Outcome = $"{_count} frames run";
        return true;
    }
}

/// <summary>Waits in game time (follows the time scale) or in frame time (does not).</summary>
internal sealed class WaitCommand : ScriptCommand
{
    private readonly double _seconds;
    private readonly bool _real;
    private double _end;
    /// <summary>
    /// Serves only the outcome text; the end of the wait is decided by time alone.
    /// </summary>
    private long _startFrame;

    public WaitCommand(double seconds, bool real)
    {
        _seconds = seconds;
        _real = real;
    }

    /// <summary>
    /// Begin and IsFinished must both read the time through here, since _end means something only
    /// on the clock it was taken from.
    /// </summary>
    private double Now(ScriptContext c) => _real ? c.Engine.Clock.RealTime : c.Engine.Clock.GameTime;

    public override void Begin(ScriptContext context)
    {
        _end = Now(context) + _seconds;
        _startFrame = context.Engine.Clock.FrameCount;
    }

    /// <summary>
    /// A wait of 0.5 s begun at 12.0 has its end at 12.5 and passes once the clock reads 12.499999
    /// or more.
    /// </summary>
    public override bool IsFinished(ScriptContext context)
    {
        // Frame lengths are floats summed into doubles; a hair short of the end counts as there.
        if (Now(context) < _end - 1e-6) return false;
        var frames = context.Engine.Clock.FrameCount - _startFrame;
        // The invariant culture keeps the decimal point the same on every machine, so outcome
        // texts can be compared between runs.
        Outcome = string.Create(CultureInfo.InvariantCulture, $"waited {_seconds} s of {(_real ? "frame" : "game")} time over {frames} frames");
        return true;
    }
}

internal sealed class KeyCommand : ScriptCommand
{
    private readonly Key _key;
    private readonly string _action;

    public KeyCommand(Key key, string action)
    {
        _key = key;
        _action = action;
    }

    public override void Begin(ScriptContext context)
    {
        var input = context.Engine.Input;
        switch (_action)
        {
            case "down": input.SetKey(_key, true); break;
            case "up": input.SetKey(_key, false); break;
            // Stands for "tap", the one other action the table's factory offers. A new action
            // added there needs its own case here, or it would tap.
            default: input.TapKey(_key); break;
        }
        Outcome = $"key {_key} {(_action == "tap" ? "tapped" : _action)}";
    }
}

internal sealed class MouseMoveCommand : ScriptCommand
{
    private readonly float _dx, _dy;

    public MouseMoveCommand(float dx, float dy)
    {
        _dx = dx;
        _dy = dy;
    }

    public override void Begin(ScriptContext context)
    {
        context.Engine.Input.MoveMouse(_dx, _dy);
        Outcome = string.Create(CultureInfo.InvariantCulture, $"mouse moved by {_dx}, {_dy}");
    }
}

internal sealed class MouseButtonCommand : ScriptCommand
{
    private readonly MouseButton _button;
    private readonly string _action;

    public MouseButtonCommand(MouseButton button, string action)
    {
        _button = button;
        _action = action;
    }

    public override void Begin(ScriptContext context)
    {
        var input = context.Engine.Input;
        switch (_action)
        {
            case "down": input.SetMouseButton(_button, true); break;
            case "up": input.SetMouseButton(_button, false); break;
            default: input.TapMouseButton(_button); break;
        }
        // Lower case gives back the word used in the script, as in "mouse left tapped".
        Outcome = $"mouse {_button.ToString().ToLowerInvariant()} {(_action == "tap" ? "tapped" : _action)}";
    }
}

internal sealed class StoreSetCommand : ScriptCommand
{
    private readonly string _key;
    private readonly int _int;
    /// <summary>
    /// Null means that _int holds the value; otherwise this is the value and _int is ignored.
    /// </summary>
    private readonly string? _string;

    public StoreSetCommand(string key, int intValue, string? stringValue)
    {
        _key = key;
        _int = intValue;
        _string = stringValue;
    }

    public override void Begin(ScriptContext context)
    {
        var store = context.Engine.Store;
        if (_string != null)
        {
            store.SetString(_key, _string);
            Outcome = $"store {_key} = \"{_string}\"";
        }
        else
        {
            store.SetInt(_key, _int);
            Outcome = string.Create(CultureInfo.InvariantCulture, $"store {_key} = {_int}");
        }
    }
}

internal sealed class ScreenshotCommand : ScriptCommand
{
    private readonly string _path;
    /// <summary>
    /// Stays null when there is no screen to capture, which IsFinished takes as nothing to wait
    /// for.
    /// </summary>
    private ScreenshotRequest? _request;

    public ScreenshotCommand(string path) => _path = path;

    public override void Begin(ScriptContext context)
    {
        if (context.Screen == null)
        {
            // A run without a window skips the picture and does not fail, so the same script can
            // be used with and without one.
            Outcome = $"screenshot {_path} skipped: no window in a headless run";
            return;
        }
        // A relative path is resolved against the process's current directory at this moment, and
        // the outcome then shows the full path.
        _request = context.Screen.RequestScreenshot(Path.GetFullPath(_path));
    }

    public override bool IsFinished(ScriptContext context)
    {
        if (_request == null) return true;
        if (!_request.Done) return false;
        if (_request.Error != null)
        {
            // A failed request still ends the command: the failure goes to the context, and
            // returning true below keeps the script from waiting on a request that is already
            // done.
            context.Fail(this, $"screenshot {_request.Path} failed: {_request.Error}");
            Outcome = "screenshot failed";
        }
        else Outcome = $"screenshot saved to {_request.Path}";
        return true;
    }
}

/// <summary>Passes when any log line so far, other than the script's own, contains the text.</summary>
internal sealed class ExpectLogCommand : ScriptCommand
{
    private readonly string _text;

    public ExpectLogCommand(string text) => _text = text;

    /// <summary>
    /// The search is over within this call, so lines logged later do not count; WaitLogCommand is
    /// the one that waits for them. It runs from the first line held and is case-sensitive, and the
    /// outcome quotes the earliest match.
    /// </summary>
    public override void Begin(ScriptContext context)
    {
        var lines = context.Engine.Log.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var message = lines[i].Message;
            // A script line that quotes the wanted text would otherwise satisfy the search by
            // itself.
            if (message.StartsWith(ScriptRunner.LogPrefix, StringComparison.Ordinal)) continue;
            if (message.Contains(_text, StringComparison.Ordinal))
            {
                Outcome = $"found: {message}";
                return;
            }
        }
        context.Fail(this, $"expectation failed: no log line contains '{_text}'");
        Outcome = "not found";
    }
}

/// <summary>
/// Runs frames until a log line other than the script's own contains the text, however long that
/// takes on the machine (a run's frame or time limit ends one that never comes).
/// </summary>
internal sealed class WaitLogCommand : ScriptCommand
{
    private readonly string _text;
    /// <summary>
    /// Index of the next line to look at, kept between calls so that a long log is not searched
    /// from the start each time. It begins at 0, so a line logged before this command began also
    /// ends the wait, possibly after 0 frames.
    /// </summary>
    private int _checked;
    private long _startFrame;

    public WaitLogCommand(string text) => _text = text;

    public override void Begin(ScriptContext context) => _startFrame = context.Engine.Clock.FrameCount;

    public override bool IsFinished(ScriptContext context)
    {
        var lines = context.Engine.Log.Lines;
        // The oldest lines leave memory in a very long run: look again from where it now begins.
        if (_checked > lines.Count) _checked = 0;
        for (; _checked < lines.Count; _checked++)
        {
            var message = lines[_checked].Message;
            if (message.StartsWith(ScriptRunner.LogPrefix, StringComparison.Ordinal)) continue;
            if (!message.Contains(_text, StringComparison.Ordinal)) continue;
            Outcome = string.Create(CultureInfo.InvariantCulture, $"found after {context.Engine.Clock.FrameCount - _startFrame} frames: {message}");
            return true;
        }
        return false;
    }
}

internal sealed class QuitCommand : ScriptCommand
{
    public override void Begin(ScriptContext context)
    {
        // Quit is called as a request and the outcome is set after it returns.
        context.Engine.App.Quit();
        Outcome = "quit requested";
    }
}
