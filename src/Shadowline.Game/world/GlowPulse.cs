using Shadowline.Engine;

namespace Shadowline.Game.World;

/// <summary>
/// Breathes the alpha of every shape under its object between <see cref="Low"/> and 1 times the
/// alpha each was built with, on the engine's tweens: task zones and the exit read from afar
/// without flashing. It starts over each time the object is switched on.
/// </summary>
public sealed class GlowPulse : Component, IActivate
{
    /// <summary>Seconds from faint to full and back.</summary>
    public float Period = 1.6f;

    /// <summary>The faintest alpha, a fraction of the built one.</summary>
    public float Low = 0.45f;

    private ShapeRenderer[]? _shapes;
    private Color[]? _colors;
    private Action<float>? _apply;
    private Action? _rise, _fall;

    public void OnActivated()
    {
        if (_shapes == null)
        {
            var found = new List<ShapeRenderer>();
            Collect(Object, found);
            _shapes = found.ToArray();
            _colors = Array.ConvertAll(_shapes, s => s.Color);
            _apply = Apply;
            _rise = () => Tween(Low, 1, Period / 2, _apply, Ease.InOutQuad, _fall);
            _fall = () => Tween(1, Low, Period / 2, _apply, Ease.InOutQuad, _rise);
        }
        StopAllRoutines();
        _rise!();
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
