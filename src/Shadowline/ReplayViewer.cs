using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Shadowline.Engine;
using Shadowline.Game.Replays;
using Key = Shadowline.Engine.Key;
using EMouseButton = Shadowline.Engine.MouseButton;

namespace Shadowline;

/// <summary>Something a window shows instead of the engine its loop runs: a replay, played by its own keys.</summary>
internal interface IWindowViewer : IDisposable
{
    /// <summary>The engine drawn.</summary>
    GameEngine Shown { get; }

    bool Done { get; }

    /// <summary>Whether the shown engine's interface (its HUD and screens) is drawn under the overlay.</summary>
    bool DrawsInterface { get; }

    /// <summary>One drawn frame: the window's keys and mouse as sampled, and the real time it stands for.</summary>
    void Frame(InputState keys, float realSeconds);

    /// <summary>Drawn over the engine's world and interface.</summary>
    void DrawOverlay(int width, int height);
}

/// <summary>
/// <c>replay FILE</c> in a window: the recorded attempt played at its recorded frame lengths,
/// times the speed (0.25x to 8x). Space pauses; the right arrow (or '.') steps one frame while
/// paused; up and down (or + and -) change the speed; F frees the camera from the player's body
/// (mouse to look, W A S D to fly, Q and E down and up, Shift faster) and gives it back; Escape
/// ends. At the end of the recording it holds the last frame and says whether the replay
/// reached what was recorded.
/// </summary>
internal sealed class ReplayViewer : IWindowViewer
{
    private static readonly float[] Speeds = { 0.25f, 0.5f, 1f, 2f, 4f, 8f };
    private const int MostFramesPerDraw = 480;

    private readonly ReplaySession _session;
    private readonly TextWriter _out;
    private readonly FreeCamera _free;
    private int _speed = 2;
    private bool _paused;
    private double _owed;
    private bool _ended;
    private string _endLine = "";

    private ReplayViewer(ReplaySession session, TextWriter output)
    {
        _session = session;
        _out = output;
        _free = new FreeCamera(session.Engine);
    }

    public GameEngine Shown => _session.Engine;

    public bool Done { get; private set; }

    public bool DrawsInterface => true;

    /// <summary>0 when the replay reached what was recorded (or was closed before its end), 1 when it did not.</summary>
    public int ExitCode { get; private set; }

    public static int Run(ReplayRequest request, TextWriter output, TextWriter error)
    {
        var session = ReplayCommand.Open(request, error, setsScreenSize: false);
        if (session == null) return 2;
        using var viewer = new ReplayViewer(session, output);
        output.WriteLine(ReplayCommand.About(session));
        var window = DesktopHost.TryOpen(verbose: false, vsync: !request.FixedFrames, out var problem);
        if (window == null)
        {
            error.WriteLine($"replay: {problem}; --headless plays it without one");
            return 2;
        }
        using (window)
        {
            session.Engine.Log.Info($"replay: window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} open");
            string reason = window.RunViewer(viewer, request.FixedFrames);
            output.WriteLine($"replay: {reason} at frame {session.Frame}");
        }
        return viewer.ExitCode;
    }

    public void Frame(InputState keys, float realSeconds)
    {
        if (keys.WasPressed(Key.Escape)) Done = true;
        if (keys.WasPressed(Key.Space))
        {
            _paused = !_paused;
            Say(_paused ? $"paused at frame {_session.Frame}" : $"playing on from frame {_session.Frame}");
        }
        int speed = _speed;
        if (keys.WasPressed(Key.Up) || keys.WasPressed(Key.Equal)) _speed = Math.Min(Speeds.Length - 1, _speed + 1);
        if (keys.WasPressed(Key.Down) || keys.WasPressed(Key.Minus)) _speed = Math.Max(0, _speed - 1);
        if (_speed != speed) Say(string.Create(CultureInfo.InvariantCulture, $"speed {Speeds[_speed]:0.##}x"));
        if (keys.WasPressed(Key.F))
        {
            _free.Toggle();
            Say($"free camera {(_free.On ? "on" : "off")} at {_free.Where}");
        }
        _free.Fly(keys, realSeconds);
        if (_ended) return;
        if (_paused)
        {
            _owed = 0;
            if (keys.WasPressed(Key.Right) || keys.WasPressed(Key.Period))
            {
                Advance();
                Say($"stepped to frame {_session.Frame}");
            }
            return;
        }
        _owed += realSeconds * Speeds[_speed];
        for (int n = 0; n < MostFramesPerDraw && !_ended && _owed >= _session.NextFrameLength - 1e-7; n++)
        {
            _owed -= _session.NextFrameLength;
            Advance();
        }
    }

    /// <summary>What the viewer did, on its output, for whoever drives it.</summary>
    private void Say(string what) => _out.WriteLine($"replay: {what}");

    private void Advance()
    {
        if (_session.Step()) return;
        _ended = true;
        var verdict = _session.Verdict();
        var end = _session.File.End;
        _endLine = verdict != null ? $"NOT as recorded: {verdict}"
            : end == null ? $"the recording stops at frame {_session.Frame}"
            : $"{ReplaySession.Describe(end.Outcome, end.OutcomeFrame)}, as recorded";
        ExitCode = verdict == null ? 0 : 1;
        _session.Engine.Log.Info($"replay: the end, {_endLine}");
        _out.WriteLine($"{_session.File.Path}: {_endLine}");
    }

    public void DrawOverlay(int width, int height)
    {
        var h = _session.Header;
        string frames = _session.Frames is { } n ? string.Create(CultureInfo.InvariantCulture, $"{_session.Frame}/{n}") : _session.Frame.ToString(CultureInfo.InvariantCulture);
        string state = _ended ? "END" : _paused ? "PAUSED" : string.Create(CultureInfo.InvariantCulture, $"{Speeds[_speed]:0.##}x");
        string line = string.Create(CultureInfo.InvariantCulture, $"REPLAY  level {h.Level}  frame {frames}  {state}{(_free.On ? "  FREE CAMERA" : "")}");
        Overlay.Bar(line, 8, width, Overlay.Accent);
        if (_ended) Overlay.Bar(_endLine, 40, width, ExitCode == 0 ? Overlay.Good : Overlay.Bad);
        Overlay.Bar("Space pause   Right step   Up/Down speed   F free camera   Esc quit", height - 34, width, Overlay.Plain);
    }

    public void Dispose()
    {
        _free.Dispose();
        _session.Dispose();
    }
}

/// <summary>Text in a dark bar across the window, for the viewers' overlays.</summary>
internal static class Overlay
{
    public static readonly Raylib_cs.Color Plain = new(230, 230, 230, 255);
    public static readonly Raylib_cs.Color Accent = new(255, 210, 90, 255);
    public static readonly Raylib_cs.Color Good = new(110, 230, 130, 255);
    public static readonly Raylib_cs.Color Bad = new(255, 100, 90, 255);

    public static void Bar(string text, int y, int width, Raylib_cs.Color color, int size = 20)
    {
        int w = Raylib.MeasureText(text, size);
        int x = Math.Max(8, (width - w) / 2);
        Raylib.DrawRectangle(x - 8, y - 4, w + 16, size + 8, new Raylib_cs.Color(0, 0, 0, 170));
        Raylib.DrawText(text, x, y, size, color);
    }
}

/// <summary>
/// A camera of the viewer's own in the replayed engine, free of the player's body: it starts
/// where the player's view is and flies by the viewer's keys. While it is on, the player's own
/// view draws nothing under it. It is drawn only: nothing the replay plays sees it.
/// </summary>
internal sealed class FreeCamera(GameEngine engine) : IDisposable
{
    private const float LookPerPixel = 0.15f, Speed = 6f;

    private SceneObject? _object;
    private Camera? _own;
    private int _ownMask;
    private float _yaw, _pitch;

    public bool On { get; private set; }

    /// <summary>Where the camera stands, "(x, y, z)" to a tenth of a metre; "nowhere" before its first use.</summary>
    public string Where => _object == null ? "nowhere"
        : string.Create(CultureInfo.InvariantCulture, $"({_object.Transform.Position.X:0.0}, {_object.Transform.Position.Y:0.0}, {_object.Transform.Position.Z:0.0})");

    public void Toggle()
    {
        On = !On;
        if (On)
        {
            _own = engine.Rendering.MainCamera;
            if (_object == null)
            {
                _object = engine.Scenes.Survivors.CreateObject("FreeCamera");
                _object.AddComponent(new Camera { DrawOrder = 100, FieldOfView = _own?.FieldOfView ?? 60 });
            }
            if (_own != null)
            {
                _object.Transform.Position = _own.Transform.Position;
                var angles = _own.Transform.EulerAngles;
                (_pitch, _yaw) = (Euler.Wrap(angles.X), Euler.Wrap(angles.Y));
                _ownMask = _own.LayerMask;
                _own.LayerMask = 0;
            }
            _object.SetActive(true);
            Raylib.DisableCursor();
        }
        else
        {
            _object?.SetActive(false);
            if (_own != null) _own.LayerMask = _ownMask;
            Raylib.EnableCursor();
        }
    }

    public void Fly(InputState keys, float seconds)
    {
        if (!On || _object == null) return;
        var look = keys.MouseDelta;
        _yaw -= look.X * LookPerPixel;
        _pitch = Math.Clamp(_pitch - look.Y * LookPerPixel, -89f, 89f);
        var t = _object.Transform;
        t.Rotation = Euler.ToQuaternion(new Vector3(_pitch, _yaw, 0));
        var move = Vector3.Zero;
        if (keys.IsDown(Key.W)) move += t.Forward;
        if (keys.IsDown(Key.S)) move -= t.Forward;
        if (keys.IsDown(Key.D)) move += t.Right;
        if (keys.IsDown(Key.A)) move -= t.Right;
        if (keys.IsDown(Key.E)) move += Vector3.UnitY;
        if (keys.IsDown(Key.Q)) move -= Vector3.UnitY;
        float speed = Speed * (keys.IsDown(Key.LeftShift) ? 4 : 1) * (keys.IsDown(EMouseButton.Right) ? 0.25f : 1);
        if (move != Vector3.Zero) t.Position += Vector3.Normalize(move) * speed * seconds;
    }

    public void Dispose()
    {
        if (On) Toggle();
    }
}
