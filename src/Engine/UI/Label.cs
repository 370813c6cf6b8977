using Engine.Text;
using SkiaSharp;

namespace Engine.UI;

/// <summary>
/// Text in one style: size, colour, weight, alignment, word wrap to the widget's width, a line
/// limit with an ellipsis. The layout is kept until the text, the style or the width changes.
/// </summary>
public class Label : Widget
{
    private string text;
    private SKColor color = Theme.TextPrimary;
    private float fontSize = Theme.FontBody;
    private FontWeight weight = FontWeight.Regular;
    private bool underline;
    private bool italic;
    private TextAlign align = TextAlign.Left;
    private VerticalAlign verticalAlign = VerticalAlign.Top;
    private bool wrap = true;
    private int maxLines;
    private bool ellipsis = true;
    private float lineSpacing = Theme.LineSpacing;
    private TextLayout? layout;
    private float layoutWidth = float.NaN;

    public Label(string text = "", string? name = null) : base(name)
    {
        this.text = text ?? "";
    }

    public string Text
    {
        get => text;
        set
        {
            if (SetAndInvalidate(ref text, value ?? "")) OnTextChanged();
        }
    }

    public SKColor Color { get => color; set => SetStyle(ref color, value); }

    public float FontSize { get => fontSize; set => SetStyle(ref fontSize, value); }

    public FontWeight Weight { get => weight; set => SetStyle(ref weight, value); }

    public bool Bold
    {
        get => weight == FontWeight.Bold;
        set => Weight = value ? FontWeight.Bold : FontWeight.Regular;
    }

    public bool Underline { get => underline; set => SetStyle(ref underline, value); }

    public bool Italic { get => italic; set => SetStyle(ref italic, value); }

    public TextAlign Align { get => align; set => SetStyle(ref align, value); }

    public VerticalAlign VerticalAlign { get => verticalAlign; set => SetAndInvalidate(ref verticalAlign, value); }

    /// <summary>Breaks lines at the widget's width; false keeps each paragraph on one line.</summary>
    public bool Wrap { get => wrap; set => SetStyle(ref wrap, value); }

    /// <summary>At most this many lines (0: as many as the text needs).</summary>
    public int MaxLines { get => maxLines; set => SetStyle(ref maxLines, Math.Max(0, value)); }

    /// <summary>Ends text cut off by <see cref="MaxLines"/> or by the width (when not wrapping) with "…".</summary>
    public bool Ellipsis { get => ellipsis; set => SetStyle(ref ellipsis, value); }

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get => lineSpacing; set => SetStyle(ref lineSpacing, value); }

    public TextStyle Style => new(fontSize, color, weight, underline, italic);

    /// <summary>The text as laid out at the current width (what is drawn, before any ellipsis).</summary>
    public virtual string DisplayedText => text;

    /// <summary>The lines as they are drawn at the current width.</summary>
    public IReadOnlyList<string> DisplayedLines => GetLayout(Bounds.Width).Lines.Select(l => l.Text).ToArray();

    /// <summary>Why the text does not show whole in the label's box (cut short, taller or wider than
    /// the box, a word broken across lines), or null when it fits.</summary>
    public string? Overflow
    {
        get
        {
            var shown = DisplayedText;
            if (shown.Length == 0) return null;
            var box = Bounds;
            var laid = GetLayout(box.Width);
            if (laid.IsTruncated) return "cut short to \"" + string.Join(" ", laid.Lines.Select(l => l.Text)) + "\"";
            if (laid.Height > box.Height + 0.5f) return $"needs {laid.Height:0.#} units of height, has {box.Height:0.#}";
            if (laid.Width > box.Width + 0.5f) return $"needs {laid.Width:0.#} units of width, has {box.Width:0.#}";
            return TextFit.BrokenWord(shown, laid) is { } word ? "breaks the word \"" + word + "\" across lines" : null;
        }
    }

    /// <summary>The height the text needs at <paramref name="width"/>.</summary>
    public float MeasureHeight(float width) => GetLayout(width).Height;

    /// <summary>The width of the widest line when nothing is wrapped.</summary>
    public float MeasureWidth()
    {
        using var single = TextLayout.Create(BuildSpans(), Options(float.PositiveInfinity));
        return single.Width;
    }

    /// <summary>The spans to lay out; rich text builds several.</summary>
    protected virtual IReadOnlyList<TextSpan> BuildSpans() => [new TextSpan(text, Style)];

    /// <summary>A link's colour right now, or null for its own (rich text overrides this).</summary>
    protected virtual SKColor? LinkColor(int linkIndex) => null;

    protected virtual void OnTextChanged() => DropLayout();

    /// <summary>Forgets the layout so the next use builds it again.</summary>
    protected void DropLayout()
    {
        layout?.Dispose();
        layout = null;
        layoutWidth = float.NaN;
    }

    /// <summary>The layout at <paramref name="width"/>, made when the width or the content changed.</summary>
    protected TextLayout GetLayout(float width)
    {
        if (layout is not null && layoutWidth.Equals(width)) return layout;
        layout?.Dispose();
        layout = TextLayout.Create(BuildSpans(), Options(width));
        layoutWidth = width;
        return layout;
    }

    /// <summary>Where the layout's top-left corner sits inside <paramref name="bounds"/>.</summary>
    protected SKPoint LayoutOrigin(SKRect bounds, TextLayout laid)
    {
        var y = verticalAlign switch
        {
            VerticalAlign.Middle => bounds.MidY - laid.Height / 2,
            VerticalAlign.Bottom => bounds.Bottom - laid.Height,
            _ => bounds.Top,
        };
        return new SKPoint(bounds.Left, y);
    }

    protected override void OnDraw(SKCanvas canvas, SKRect bounds)
    {
        if (text.Length == 0) return;
        var laid = GetLayout(bounds.Width);
        var origin = LayoutOrigin(bounds, laid);
        // Whole-unit baselines keep glyph stems sharp at the usual 1:1 scale.
        laid.Draw(canvas, origin.X, MathF.Round(origin.Y), LinkColor);
    }

    protected override void OnDestroy()
    {
        DropLayout();
        base.OnDestroy();
    }

    private TextLayoutOptions Options(float width) => new()
    {
        MaxWidth = width,
        Wrap = wrap,
        MaxLines = maxLines,
        Ellipsis = ellipsis,
        Align = align,
        LineSpacing = lineSpacing,
    };

    private void SetStyle<T>(ref T field, T value)
    {
        if (SetAndInvalidate(ref field, value)) DropLayout();
    }
}
