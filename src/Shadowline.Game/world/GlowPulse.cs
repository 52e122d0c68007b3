using Shadowline.Engine;

namespace Shadowline.Game.World;

/// <summary>
/// Breathes the alpha of every shape under its object between <see cref="Low"/> and 1 times the
/// alpha each was built with, eased in and out: task zones and the exit read from afar without
/// flashing. One timed routine for as long as the object is on, so breathing allocates nothing;
/// it starts over each time the object is switched on, and stands still while time does.
/// </summary>
public sealed class GlowPulse : Component, IActivate
{
    /// <summary>Seconds from faint to full and back.</summary>
    public float Period = 1.6f;

    /// <summary>The faintest alpha, a fraction of the built one.</summary>
    public float Low = 0.45f;

    private ShapeRenderer[]? _shapes;
    private Color[]? _colors;

    public void OnActivated()
    {
        if (_shapes == null)
        {
            var found = new List<ShapeRenderer>();
            Collect(Object, found);
            _shapes = found.ToArray();
            _colors = Array.ConvertAll(_shapes, s => s.Color);
        }
        StopAllRoutines();
        StartRoutine(Breathe());
    }

    private IEnumerator<Wait> Breathe()
    {
        var clock = Engine!.Clock;
        float t = 0;
        while (true)
        {
            float phase = Period > 0 ? t / Period % 1f : 0;
            float rise = phase < 0.5f ? phase * 2 : 2 - phase * 2;
            Apply(Low + (1 - Low) * Easing.Apply(Ease.InOutQuad, rise));
            yield return Wait.NextFrame;
            t += clock.FrameTime;
        }
    }

    private static void Collect(SceneObject o, List<ShapeRenderer> into)
    {
        var shape = o.GetComponent<ShapeRenderer>();
        if (shape != null && shape.Material.IsTransparent) into.Add(shape);
        for (int i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i), into);
    }

    private void Apply(float strength)
    {
        for (int i = 0; i < _shapes!.Length; i++)
        {
            var c = _colors![i];
            _shapes[i].Color = c with { A = (byte)MathF.Round(c.A * strength) };
        }
    }
}
