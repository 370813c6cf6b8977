using Engine.Hosting;
using Engine.Input;
using Engine.Scene;
using SkiaSharp;

namespace Engine.UI;

/// <summary>
/// A scene object that takes space on the canvas, draws itself and may take pointer and key input.
/// Its rectangle follows its parent widget through anchors (fractions of the parent) and offsets
/// (canvas units), so layouts keep their shape however the parent is sized.
/// </summary>
public class Widget : SceneObject
{
    private float opacity = 1f;
    private SKPoint anchorMin;
    private SKPoint anchorMax = new(1, 1);
    private SKPoint offsetMin;
    private SKPoint offsetMax;
    private bool interactable = true;

    public Widget(string? name = null) : base(name)
    {
    }

    private float maxWidth;

    public SKPoint AnchorMin { get => anchorMin; set { anchorMin = value; Invalidate(); } }

    public SKPoint AnchorMax { get => anchorMax; set { anchorMax = value; Invalidate(); } }

    public SKPoint OffsetMin { get => offsetMin; set { offsetMin = value; Invalidate(); } }

    public SKPoint OffsetMax { get => offsetMax; set { offsetMax = value; Invalidate(); } }

    /// <summary>0 (invisible, and then it takes no input) to 1; multiplies down the tree.</summary>
    public float Opacity
    {
        get => opacity;
        set
        {
            var clamped = Math.Clamp(value, 0f, 1f);
            if (clamped == opacity) return;
            opacity = clamped;
            Invalidate();
        }
    }

    /// <summary>Takes every pointer event that lands on it, so nothing below sees it.</summary>
    public bool BlocksInput { get; set; }

    /// <summary>False greys a control out: it still covers what is below but ignores presses.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!value) IsPressed = false;
            Invalidate();
        }
    }

    /// <summary>Children are drawn and hit only inside this widget's rectangle.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>Whether the pointer can land on this widget itself.</summary>
    public virtual bool ReceivesPointer => BlocksInput;

    public virtual bool Focusable => false;

    public bool IsHovered { get; internal set; }

    public bool IsPressed { get; internal set; }

    public bool IsFocused { get; internal set; }

    /// <summary>Takes typed text while focused (the window starts the platform's text input for it).</summary>
    public virtual bool AcceptsTextInput => false;

    /// <summary>Where typed text appears, so an input method can place its candidate window beside it.</summary>
    public virtual SKRect TextInputRect => Bounds;

    /// <summary>The opacity this widget is drawn with: its own times every ancestor's.</summary>
    public float EffectiveOpacity
    {
        get
        {
            var value = opacity;
            for (var node = Parent; node is not null; node = node.Parent)
                if (node is Widget widget) value *= widget.opacity;
            return value;
        }
    }

    /// <summary>Live, active and not fully transparent: something of it reaches the screen.</summary>
    public bool IsVisible => ActiveInHierarchy && !IsDestroyed && EffectiveOpacity > 0.004f;

    /// <summary>Raised for a press and release on this widget while it is interactable.</summary>
    public event Action? Clicked;

    /// <summary>The rectangle in canvas units.</summary>
    public SKRect Bounds
    {
        get
        {
            var parent = ParentRect();
            var rect = new SKRect(
                parent.Left + parent.Width * anchorMin.X + offsetMin.X,
                parent.Top + parent.Height * anchorMin.Y + offsetMin.Y,
                parent.Left + parent.Width * anchorMax.X + offsetMax.X,
                parent.Top + parent.Height * anchorMax.Y + offsetMax.Y);
            if (maxWidth > 0 && rect.Width > maxWidth)
            {
                var inset = (rect.Width - maxWidth) / 2;
                rect = new SKRect(rect.Left + inset, rect.Top, rect.Right - inset, rect.Bottom);
            }
            return rect;
        }
    }

    /// <summary>When positive, a wider rectangle is narrowed to this width about its middle: a
    /// column that fills a narrow canvas (less its margins) and stays this wide on a wide one.</summary>
    public float MaxWidth { get => maxWidth; set => SetAndInvalidate(ref maxWidth, value); }

    /// <summary>Places the widget at a fixed rectangle relative to its parent's top-left corner.</summary>
    public Widget SetFrame(float x, float y, float width, float height)
    {
        anchorMin = anchorMax = new SKPoint(0, 0);
        offsetMin = new SKPoint(x, y);
        offsetMax = new SKPoint(x + width, y + height);
        Invalidate();
        return this;
    }

    /// <summary>Fills the parent, less the given margins.</summary>
    public Widget Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = new SKPoint(0, 0);
        anchorMax = new SKPoint(1, 1);
        offsetMin = new SKPoint(left, top);
        offsetMax = new SKPoint(-right, -bottom);
        Invalidate();
        return this;
    }

    /// <summary>A fixed size centred on a point given as fractions of the parent (0.5, 0.5 is the middle).</summary>
    public Widget Center(float width, float height, float anchorX = 0.5f, float anchorY = 0.5f, float dx = 0, float dy = 0)
    {
        anchorMin = anchorMax = new SKPoint(anchorX, anchorY);
        offsetMin = new SKPoint(-width / 2 + dx, -height / 2 + dy);
        offsetMax = new SKPoint(width / 2 + dx, height / 2 + dy);
        Invalidate();
        return this;
    }

    /// <summary>A band across the parent's width at a fixed height from its top (negative: from its bottom).</summary>
    public Widget Row(float top, float height, float marginX = 0)
    {
        if (top >= 0)
        {
            anchorMin = new SKPoint(0, 0);
            anchorMax = new SKPoint(1, 0);
            offsetMin = new SKPoint(marginX, top);
            offsetMax = new SKPoint(-marginX, top + height);
        }
        else
        {
            anchorMin = new SKPoint(0, 1);
            anchorMax = new SKPoint(1, 1);
            offsetMin = new SKPoint(marginX, top - height);
            offsetMax = new SKPoint(-marginX, top);
        }
        Invalidate();
        return this;
    }

    /// <summary>A colour this widget also lays over the window outside the canvas (a dialog's
    /// dimming), or null. The canvas itself is drawn as usual.</summary>
    public virtual SKColor? WindowFill => null;

    /// <summary>Asks the host for a redraw (a no-op before the widget is in a live scene).</summary>
    public void Invalidate() => Host?.RequestRedraw();

    /// <summary>Stores a property's new value and asks for a redraw when it differs from the old one.</summary>
    protected bool SetAndInvalidate<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return false;
        field = value;
        Invalidate();
        return true;
    }

    public virtual bool HitTest(SKPoint point) => Bounds.Contains(point);

    /// <summary>Draws this widget alone; children are drawn after it, above it.</summary>
    protected virtual void OnDraw(SKCanvas canvas, SKRect bounds)
    {
    }

    /// <summary>Draws above the children (outside their clip), e.g. a scroll bar.</summary>
    protected virtual void OnDrawOver(SKCanvas canvas, SKRect bounds)
    {
    }

    protected internal virtual void OnPointerEnter()
    {
        Invalidate();
    }

    protected internal virtual void OnPointerExit()
    {
        Invalidate();
    }

    protected internal virtual void OnPointerDown(SKPoint point)
    {
        Invalidate();
    }

    /// <summary>The pointer moved: while this widget is pressed (<paramref name="pressed"/> true, wherever
    /// the pointer is), or while it hovers over it.</summary>
    protected internal virtual void OnPointerMove(SKPoint point, bool pressed)
    {
    }

    /// <summary>A press on this widget was taken over (a scrolling parent started a drag): no click follows.</summary>
    protected internal virtual void OnPointerCancel()
    {
        Invalidate();
    }

    /// <summary>Asked of each ancestor of a pressed widget as the pointer moves; true takes the press over
    /// as a drag of this widget (a list that scrolls when a finger drags across its rows).</summary>
    protected internal virtual bool CapturesDrag(SKPoint start, SKPoint current) => false;

    protected internal virtual void OnPointerUp(SKPoint point)
    {
        Invalidate();
    }

    protected internal virtual void OnClick(SKPoint point) => Clicked?.Invoke();

    /// <summary>Returns true when the wheel was used here; otherwise it goes to the parent.</summary>
    protected internal virtual bool OnWheel(SKPoint point, float dx, float dy) => false;

    protected internal virtual void OnKeyDown(KeyDownEvent e)
    {
    }

    protected internal virtual void OnKeyUp(KeyUpEvent e)
    {
    }

    /// <summary>A button other than the left one went down or up over this widget (the left one
    /// makes presses and clicks). Returns true when the widget used it.</summary>
    protected internal virtual bool OnOtherButton(SKPoint point, PointerButton button, bool down) => false;

    protected internal virtual void OnTextInput(string text)
    {
    }

    protected internal virtual void OnTextEditing(string composition, int cursor)
    {
    }

    protected internal virtual void OnFocusChanged(bool focused)
    {
        Invalidate();
    }

    protected override void OnEnable() => Invalidate();

    protected override void OnDisable() => Host?.RequestRedraw();

    protected override void OnActiveChanged() => Host?.RequestRedraw();

    /// <summary>Raises <see cref="Clicked"/> as a press would (used by subclasses that click from keys).</summary>
    protected void RaiseClicked() => Clicked?.Invoke();

    internal void DrawTree(SKCanvas canvas, float parentOpacity)
    {
        var alpha = parentOpacity * opacity;
        if (alpha <= 0.004f) return;
        var bounds = Bounds;
        var layered = opacity < 0.999f;
        if (layered)
        {
            using var paint = new SKPaint { Color = SKColors.White.WithAlpha((byte)Math.Round(opacity * 255)) };
            canvas.SaveLayer(paint);
        }
        OnDraw(canvas, bounds);
        if (ClipChildren)
        {
            canvas.Save();
            canvas.ClipRect(bounds);
        }
        Painter.DrawChildren(this, canvas, layered ? 1f : alpha);
        if (ClipChildren) canvas.Restore();
        OnDrawOver(canvas, bounds);
        if (layered) canvas.Restore();
    }

    private SKRect ParentRect()
    {
        for (var node = Parent; node is not null; node = node.Parent)
            if (node is Widget widget) return widget.Bounds;
        var size = Host?.CanvasSize ?? GameHost.DefaultCanvasSize;
        return new SKRect(0, 0, size.Width, size.Height);
    }
}
