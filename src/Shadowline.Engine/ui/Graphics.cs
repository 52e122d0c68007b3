using System.Text;

namespace Shadowline.Engine.UI;

/// <summary>
/// Something drawn in its object's <see cref="LayoutRect"/>. Disabling the component switches the
/// drawing off while the object stays active; a hidden object draws nothing.
/// </summary>
public abstract class Graphic : Component, IActivate, IDeactivate
{
    private byte _r = 255, _g = 255, _b = 255;
    private float _opacity = 1f;

    /// <summary>Colour with opacity. Reading it clamps <see cref="Opacity"/> into the alpha byte.</summary>
    public Color Color
    {
        get => new(_r, _g, _b, AlphaByte);
        set { _r = value.R; _g = value.G; _b = value.B; _opacity = value.A / 255f; }
    }

    /// <summary>
    /// Opacity, 0 transparent to 1 opaque. Stored as set, so fades may overshoot either end; only
    /// drawing clamps it.
    /// </summary>
    public float Opacity { get => _opacity; set => _opacity = value; }

    /// <summary>Whether pointer presses stop here (and reach the nearest control on this object or above).</summary>
    public bool BlocksPointer { get; set; } = true;

    // The rectangle on the same object, set when the UI system rebuilds its draw order.
    internal LayoutRect? Rect;

    internal byte AlphaByte => (byte)Math.Clamp(MathF.Round(_opacity * 255f), 0, 255);

    /// <summary>The colour drawn: the graphic's own times the tint of a control on the same object.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color;
            var control = Rect?.OwnControl;
            return control == null ? c : Tinted(c, control.CurrentTint);
        }
    }

    internal static Color Tinted(Color c, Color tint) =>
        new((byte)(c.R * tint.R / 255), (byte)(c.G * tint.G / 255), (byte)(c.B * tint.B / 255), (byte)(c.A * tint.A / 255));

    public void OnActivated() => Engine!.UI.MarkStructureDirty();

    public void OnDeactivated() => Engine?.UI.MarkStructureDirty();
}

/// <summary>Which edge a partly filled image grows from.</summary>
public enum FillOrigin { Left, Right, Top, Bottom }

/// <summary>A solid rectangle; <see cref="FillAmount"/> below 1 draws only that part of it (bars).</summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;

    /// <summary>A picture a camera draws into (a minimap, a monitor), shown tinted by the colour; none until drawn into.</summary>
    public RenderTexture? Texture { get; set; }
}

public enum HorizontalAlign { Left, Center, Right }

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>
/// One line of text in its rectangle, aligned within it. The text is measured and drawn by the
/// renderer in the system font; it is not wrapped or clipped to the rectangle.
/// </summary>
public sealed class Text : Graphic
{
    private string _content = "";
    private float _fontSize = 24f;

    public Text() => BlocksPointer = false;

    public string Content
    {
        get => _content;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, _content) || value == _content) return;
            _content = value;
            Version++;
        }
    }

    /// <summary>Line height in canvas units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set { if (value != _fontSize) { _fontSize = value; Version++; } }
    }

    public HorizontalAlign Alignment { get; set; } = HorizontalAlign.Left;

    public VerticalAlign VerticalAlignment { get; set; } = VerticalAlign.Middle;

    /// <summary>A rim drawn round every letter, so that the text reads over anything (transparent: none).</summary>
    public Color Outline { get; set; } = new(0, 0, 0, 0);

    /// <summary>Grows at every change of content or size, so a renderer re-measures only then.</summary>
    public int Version { get; private set; } = 1;

    private byte[] _utf8 = new byte[32];
    private int _utf8Version;

    /// <summary>
    /// <see cref="Content"/> as UTF-8 with a closing zero byte (the zero included), for a renderer
    /// that hands text to native code; encoded again only after the content changed.
    /// </summary>
    public ReadOnlySpan<byte> Utf8Content
    {
        get
        {
            if (_utf8Version != Version)
            {
                int n = Encoding.UTF8.GetMaxByteCount(_content.Length) + 1;
                if (_utf8.Length < n) _utf8 = new byte[Math.Max(n, _utf8.Length * 2)];
                int written = Encoding.UTF8.GetBytes(_content, 0, _content.Length, _utf8, 0);
                _utf8[written] = 0;
                _utf8Length = written + 1;
                _utf8Version = Version;
            }
            return new ReadOnlySpan<byte>(_utf8, 0, _utf8Length);
        }
    }

    private int _utf8Length;

    protected internal override void OnCloned(CloneMap map)
    {
        // A copy sharing the buffer would be encoded over by the original's text.
        _utf8 = new byte[32];
        _utf8Version = 0;
    }
}
