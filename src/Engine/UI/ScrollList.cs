using SkiaSharp;

namespace Engine.UI;

/// <summary>
/// A vertical list of child widgets, stacked in order with a gap, clipped to the list and
/// scrolled by the wheel or by dragging (rows included: a drag that starts on a button scrolls
/// instead of clicking it), with a fling after a quick drag and a thin scroll bar. Rows that are
/// hidden take no space; destroyed rows close the gap. Each row keeps the height it was given.
/// </summary>
public class ScrollList : Widget
{
    private const float DragThreshold = 8;
    private const float WheelStep = 56;
    private const double FlingDecayMs = 325;

    private readonly Dictionary<Widget, float> heights = [];
    private float scrollOffset;
    private float contentHeight;
    private float spacing = Theme.SpaceS;
    private float paddingTop;
    private float paddingBottom;
    private float paddingX;
    private bool dragging;
    private float dragStartY;
    private float dragStartOffset;
    private readonly List<(double Ms, float Y)> samples = [];
    private float flingVelocity;
    private double lastFlingMs = double.NaN;

    public ScrollList(string? name = null) : base(name)
    {
        ClipChildren = true;
    }

    /// <summary>The gap between rows.</summary>
    public float Spacing { get => spacing; set => SetLayout(ref spacing, value); }

    public float PaddingTop { get => paddingTop; set => SetLayout(ref paddingTop, value); }

    public float PaddingBottom { get => paddingBottom; set => SetLayout(ref paddingBottom, value); }

    /// <summary>Space left and right of every row.</summary>
    public float PaddingX { get => paddingX; set => SetLayout(ref paddingX, value); }

    /// <summary>How far the content is scrolled up, 0 to <see cref="MaxScroll"/>.</summary>
    public float ScrollOffset => scrollOffset;

    public float ContentHeight
    {
        get
        {
            Relayout();
            return contentHeight;
        }
    }

    public float MaxScroll => Math.Max(0, ContentHeight - Bounds.Height);

    public bool IsFlinging => flingVelocity != 0;

    public override bool ReceivesPointer => true;

    /// <summary>The rows, in order (hidden ones included).</summary>
    public IReadOnlyList<Widget> Items => Children.OfType<Widget>().Where(w => !w.IsDestroying && !w.IsDestroyed).ToArray();

    /// <summary>Adds a row at the end with the given height.</summary>
    public T AddItem<T>(T item, float height = Theme.ListItemHeight) where T : Widget
    {
        AddChild(item);
        heights[item] = height;
        Relayout();
        return item;
    }

    /// <summary>Changes the height of a row.</summary>
    public void SetItemHeight(Widget item, float height)
    {
        heights[item] = height;
        Relayout();
    }

    public void ScrollTo(float offset)
    {
        flingVelocity = 0;
        SetScroll(offset);
    }

    /// <summary>Scrolls as little as needed to show a row whole.</summary>
    public void ScrollIntoView(Widget item)
    {
        Relayout();
        var top = item.OffsetMin.Y + scrollOffset;
        var bottom = item.OffsetMax.Y + scrollOffset;
        var view = Bounds.Height;
        if (top < scrollOffset) ScrollTo(top - paddingTop);
        else if (bottom > scrollOffset + view) ScrollTo(bottom - view + paddingBottom);
    }

    protected override void Update()
    {
        Relayout();
        if (flingVelocity == 0 || Host is null) return;
        var now = Host.Clock.NowMs;
        var dt = double.IsNaN(lastFlingMs) ? 1000.0 / 60 : now - lastFlingMs;
        lastFlingMs = now;
        var before = scrollOffset;
        SetScroll(scrollOffset + flingVelocity * (float)dt);
        flingVelocity *= (float)Math.Exp(-dt / FlingDecayMs);
        if (Math.Abs(flingVelocity) < 0.02f || scrollOffset == before) flingVelocity = 0;
    }

    protected internal override bool OnWheel(SKPoint point, float dx, float dy)
    {
        if (MaxScroll <= 0) return false;
        flingVelocity = 0;
        var before = scrollOffset;
        SetScroll(scrollOffset - dy * WheelStep);
        return scrollOffset != before;
    }

    protected internal override bool CapturesDrag(SKPoint start, SKPoint current) =>
        MaxScroll > 0 && Math.Abs(current.Y - start.Y) >= DragThreshold && Math.Abs(current.Y - start.Y) >= Math.Abs(current.X - start.X);

    protected internal override void OnPointerDown(SKPoint point)
    {
        base.OnPointerDown(point);
        flingVelocity = 0;
        dragging = true;
        dragStartY = point.Y;
        dragStartOffset = scrollOffset;
        samples.Clear();
        Sample(point.Y);
    }

    protected internal override void OnPointerMove(SKPoint point, bool pressed)
    {
        if (!pressed || !dragging) return;
        SetScroll(dragStartOffset - (point.Y - dragStartY));
        Sample(point.Y);
    }

    protected internal override void OnPointerUp(SKPoint point)
    {
        base.OnPointerUp(point);
        if (!dragging) return;
        dragging = false;
        Sample(point.Y);
        // Velocity over the last 100 ms of the drag, in canvas units per millisecond.
        if (samples.Count >= 2)
        {
            var last = samples[^1];
            var first = samples.FirstOrDefault(s => last.Ms - s.Ms <= 100);
            var ms = last.Ms - first.Ms;
            if (ms > 0)
            {
                var velocity = -(last.Y - first.Y) / (float)ms;
                if (Math.Abs(velocity) > 0.3f)
                {
                    flingVelocity = Math.Clamp(velocity, -6f, 6f);
                    lastFlingMs = Host?.Clock.NowMs ?? double.NaN;
                    Invalidate();
                }
            }
        }
    }

    protected internal override void OnPointerCancel()
    {
        base.OnPointerCancel();
        dragging = false;
    }

    protected override void OnDrawOver(SKCanvas canvas, SKRect bounds)
    {
        var max = MaxScroll;
        if (max <= 0) return;
        var view = bounds.Height;
        var thumb = Math.Max(36, view * view / contentHeight);
        var y = bounds.Top + (view - thumb) * (scrollOffset / max);
        var bar = SKRect.Create(bounds.Right - 5, y + 2, 3, thumb - 4);
        Shapes.Fill(canvas, bar, 1.5f, Theme.TextPrimary.WithAlpha(dragging || IsFlinging ? (byte)0x70 : (byte)0x38));
    }

    private void Sample(float y)
    {
        var now = Host?.Clock.NowMs ?? 0;
        samples.Add((now, y));
        if (samples.Count > 16) samples.RemoveAt(0);
    }

    private void SetScroll(float offset)
    {
        var clamped = Math.Clamp(offset, 0, MaxScroll);
        if (clamped == scrollOffset) return;
        scrollOffset = clamped;
        Relayout();
        Invalidate();
    }

    /// <summary>Places every row; only changed rows are touched, so an idle list asks for no redraw.</summary>
    private void Relayout()
    {
        foreach (var gone in heights.Keys.Where(w => w.IsDestroyed || !ReferenceEquals(w.Parent, this)).ToArray()) heights.Remove(gone);
        var y = paddingTop;
        var any = false;
        foreach (var child in Children)
        {
            if (child is not Widget item || !item.ActiveSelf || item.IsDestroying || item.IsDestroyed) continue;
            if (any) y += spacing;
            any = true;
            var height = HeightOf(item);
            var min = new SKPoint(paddingX, y - scrollOffset);
            var max = new SKPoint(-paddingX, y + height - scrollOffset);
            if (item.AnchorMin != new SKPoint(0, 0)) item.AnchorMin = new SKPoint(0, 0);
            if (item.AnchorMax != new SKPoint(1, 0)) item.AnchorMax = new SKPoint(1, 0);
            if (item.OffsetMin != min) item.OffsetMin = min;
            if (item.OffsetMax != max) item.OffsetMax = max;
            y += height;
        }
        var total = y + paddingBottom;
        if (total != contentHeight)
        {
            contentHeight = total;
            Invalidate();
        }
        var limit = Math.Max(0, contentHeight - Bounds.Height);
        if (scrollOffset > limit)
        {
            scrollOffset = limit;
            Relayout();
        }
    }

    private float HeightOf(Widget item)
    {
        if (heights.TryGetValue(item, out var known)) return known;
        // A row added with AddChild keeps the height of the frame it was given, if any.
        var framed = item.AnchorMin.Y == item.AnchorMax.Y ? item.OffsetMax.Y - item.OffsetMin.Y : 0;
        var height = framed > 0 ? framed : Theme.ListItemHeight;
        heights[item] = height;
        return height;
    }

    private void SetLayout(ref float field, float value)
    {
        if (SetAndInvalidate(ref field, value)) Relayout();
    }
}
