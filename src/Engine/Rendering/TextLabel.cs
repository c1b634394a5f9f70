namespace Engine;

/// <summary>Where text sits in its box (and, for 3D text without a box, which point of it is at the origin).</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// Base of the text labels. On a canvas the label fills its rect transform's rectangle and its
/// size is in canvas pixels; anywhere else it is 3D text in the object's XY plane, readable from
/// −Z (looking along +Z), with a line height of one tenth of the font size in local units, placed
/// round the origin by <see cref="Alignment"/> (or inside the rect when it has a rect transform).
/// </summary>
public abstract class LabelBase : Graphic
{
    private string _text = "";
    private float _size;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private FontStyles _style;
    private bool _richText = true;
    private bool _wordWrap = true;
    private float _lineSpacing = 1f;
    [NotCopied] private List<TextLine>? _parsed;
    [NotCopied] private int _parsedVersion = -1;

    protected LabelBase(float size) => _size = size;

    public string Text
    {
        get => _text;
        set { value ??= ""; if (!string.Equals(_text, value, StringComparison.Ordinal)) { _text = value; Touch(); } }
    }

    /// <summary>The colour's alpha.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    /// <summary>The font size as a float, whatever the label type keeps.</summary>
    public float PointSize
    {
        get => _size;
        protected set { if (_size != value) { _size = value; Touch(); } }
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set { if (_alignment != value) { _alignment = value; Touch(); } }
    }

    /// <summary>The anchor of 3D text; the same as <see cref="Alignment"/>.</summary>
    public TextAnchor Anchor { get => Alignment; set => Alignment = value; }

    public FontStyles FontStyle
    {
        get => _style;
        set { if (_style != value) { _style = value; Touch(); } }
    }

    /// <summary>Read tags in the text; off, they show as they are.</summary>
    public bool RichText
    {
        get => _richText;
        set { if (_richText != value) { _richText = value; Touch(); } }
    }

    /// <summary>Break lines at the box's width (labels with a rect transform only).</summary>
    public bool WordWrap
    {
        get => _wordWrap;
        set { if (_wordWrap != value) { _wordWrap = value; Touch(); } }
    }

    /// <summary>Line height factor.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set { if (_lineSpacing != value) { _lineSpacing = value; Touch(); } }
    }

    /// <summary>3D labels: drawn after the blended things and labels of a lower order (over them where they meet).</summary>
    public int SortingOrder { get; set; }

    /// <summary>
    /// 3D labels: the least height of a line on the screen, as a share of the screen's height; a
    /// label farther away is drawn larger about its origin so that it stays legible. 0 sets no limit.
    /// </summary>
    public float MinScreenLineHeight { get; set; }

    /// <summary>3D labels: the greatest height of a line on the screen, as a share of the screen's height; a nearer label is drawn smaller. 0 sets no limit.</summary>
    public float MaxScreenLineHeight { get; set; }

    /// <summary>3D labels: a plate of this colour behind the text (fully transparent by default), faded with the label.</summary>
    public Color BackgroundColor { get; set; } = new(0, 0, 0, 0);

    /// <summary>3D labels: how far the plate reaches beyond the text, as a share of the font size.</summary>
    public float BackgroundPadding { get; set; } = 0.2f;

    /// <summary>3D labels: drawn after everything else of the scene and over it, never hidden by what stands in front.</summary>
    public bool DrawOnTop { get; set; }

    /// <summary>3D labels: drawn whole within the screen, made smaller and moved in where it would stick out.</summary>
    public bool KeepOnScreen { get; set; }

    /// <summary>The text as drawn, tags removed.</summary>
    public string ParsedText => string.Join("\n", Lines.Select(l => l.PlainText));

    /// <summary>The lines and runs to draw (kept until the label changes).</summary>
    public IReadOnlyList<TextLine> Lines
    {
        get
        {
            if (_parsed is null || _parsedVersion != Version)
            {
                _parsed = Engine.RichText.Parse(_text, Color, _size, _style, _richText);
                _parsedVersion = Version;
            }
            return _parsed;
        }
    }

    protected internal override void OnEnabled() => RenderRegistry.Labels.Add(this);
    protected internal override void OnDisabled() => RenderRegistry.Labels.Remove(this);
    protected internal override void OnDestruction() => RenderRegistry.Labels.Remove(this);
}

/// <summary>A rich-text label: colour, size and style tags, line breaks; font size in points (36 by default).</summary>
public class TextLabel : LabelBase
{
    public TextLabel() : base(36f) { }

    public float FontSize
    {
        get => PointSize;
        set => PointSize = value;
    }
}

/// <summary>A plain text label with a whole-number font size (14 by default); tags are read unless <see cref="LabelBase.RichText"/> is off.</summary>
public class PlainTextLabel : LabelBase
{
    public PlainTextLabel() : base(14f) { }

    public int FontSize
    {
        get => (int)PointSize;
        set => PointSize = value;
    }
}
