using System.Numerics;

namespace Engine;

/// <summary>
/// A text label in the 3D scene, laid out in its object's <see cref="Engine.RectTransform"/>
/// (world units) and drawn facing the camera unless <see cref="FaceCamera"/> is off.
/// <see cref="FontSize"/> is the height of one line in world units. Lines break at "\n" and,
/// with <see cref="WordWrap"/>, between words that would run past the rectangle's width.
/// The layout is worked out again only when something it depends on changes.
/// </summary>
public sealed class TextLabel : Behaviour
{
    /// <summary>Pixel size at which the host's measurer is asked; widths scale from it to world units.</summary>
    internal const int MeasureSize = 64;

    private RectTransform? _rect;
    private string _text = "";
    private float _fontSize = 0.5f;
    private FontMaterial? _material;
    private readonly List<string> _lines = new();
    private readonly List<float> _lineWidths = new();
    private (string Text, float FontSize, Font? Font, bool Wrap, float Width, ITextMeasurer Measurer)? _laidOut;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>The face colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Height of one line, world units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = value > 0 && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "a font size must be a positive number of world units");
    }

    /// <summary>Null: the host's default font.</summary>
    public Font? Font { get; set; }

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool WordWrap { get; set; }

    /// <summary>Turned towards the camera when drawn; off, it is drawn as its transform turns it.</summary>
    public bool FaceCamera { get; set; } = true;

    /// <summary>The font's shared material unless one of its own was set.</summary>
    public FontMaterial SharedMaterial
    {
        get => _material ?? FontMaterial.Of(Font);
        set => _material = value;
    }

    /// <summary>The label's rectangle; added at (4, 1) world units when the object had none.</summary>
    public RectTransform RectTransform
    {
        get
        {
            if (_rect is { IsDestroyed: false } r) return r;
            var existing = GameObject.GetComponent<RectTransform>();
            if (existing is null)
            {
                existing = GameObject.AddComponent<RectTransform>();
                existing.SizeDelta = new Vector2(4, 1);
            }
            return _rect = existing;
        }
    }

    /// <summary>Width of the longest line without wrapping, world units.</summary>
    public float PreferredWidth => Measure(_text).X;

    /// <summary>Height of all lines without wrapping, world units.</summary>
    public float PreferredHeight => Measure(_text).Y;

    /// <summary>The lines as drawn (after wrapping); the same list until the layout changes.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            Layout();
            return _lines;
        }
    }

    /// <summary>Where line <paramref name="index"/> sits in the label's local plane (x right, y up), by the alignment.</summary>
    public Rect LineRect(int index)
    {
        Layout();
        if ((uint)index >= (uint)_lines.Count) throw new ArgumentOutOfRangeException(nameof(index));
        var box = RectTransform.Rect;
        var width = _lineWidths[index];
        var block = _lines.Count * _fontSize;
        var column = (int)Alignment % 3;
        var row = (int)Alignment / 3;
        var x = column switch { 0 => box.XMin, 1 => box.Center.X - width / 2, _ => box.XMax - width };
        var top = row switch { 0 => box.YMax, 1 => box.Center.Y + block / 2, _ => box.YMin + block };
        return new Rect(x, top - (index + 1) * _fontSize, width, _fontSize);
    }

    /// <summary>The rotation to draw with: the camera's (so the text lies flat on the screen) or the transform's own.</summary>
    public Quaternion DrawRotation(Camera? camera) =>
        FaceCamera && camera is not null ? camera.Transform.Rotation : Transform.Rotation;

    protected override void Awake() => _ = RectTransform;

    private Vector2 Measure(ReadOnlySpan<char> text) => TextMetrics.Measure(text, Font, MeasureSize) * (_fontSize / MeasureSize);

    private void Layout()
    {
        var width = RectTransform.Size.X;
        var key = (_text, _fontSize, Font, WordWrap, WordWrap ? width : 0f, TextMetrics.Measurer);
        if (_laidOut == key) return;
        _laidOut = key;
        _lines.Clear();
        _lineWidths.Clear();
        // One line (a price, a count) is laid out as it is: a changed text splits into no array.
        if (!_text.Contains('\n'))
        {
            AddParagraph(_text, width);
            return;
        }
        foreach (var paragraph in _text.Split('\n')) AddParagraph(paragraph, width);
    }

    private void AddParagraph(string paragraph, float width)
    {
        if (WordWrap) Wrap(paragraph, width);
        else AddLine(paragraph);
    }

    /// <summary>Greedy: as many whole words per line as fit; a word wider than the line gets one of its own.</summary>
    private void Wrap(string paragraph, float width)
    {
        var start = 0;
        var lastFit = -1; // end of the last word that fits on the current line
        var i = 0;
        while (i <= paragraph.Length)
        {
            if (i < paragraph.Length && paragraph[i] != ' ')
            {
                i++;
                continue;
            }
            // A word ends at i.
            if (Measure(paragraph.AsSpan(start, i - start)).X <= width || lastFit < 0)
            {
                lastFit = i;
                i++;
                continue;
            }
            AddLine(paragraph[start..lastFit]);
            start = lastFit + 1;
            while (start < paragraph.Length && paragraph[start] == ' ') start++;
            lastFit = -1;
            i = start;
        }
        AddLine(start < paragraph.Length ? paragraph[start..].TrimEnd(' ') : "");
    }

    private void AddLine(string line)
    {
        _lines.Add(line);
        _lineWidths.Add(Measure(line).X);
    }
}
