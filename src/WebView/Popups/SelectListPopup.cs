using Engine.Input;
using Engine.UI;
using SkiaSharp;

namespace WebView.Popups;

/// <summary>
/// The option list of a page's select element, drawn by the shell over the page at the select's
/// place. It covers the whole view while open: a press outside the list closes it without a
/// choice. A row chosen by pointer or keyboard (Up/Down, Home/End, Page Up/Down, Enter or Space;
/// typing jumps to a matching label) answers the request; Escape and Tab close it unanswered.
/// </summary>
public sealed class SelectListPopup : Widget
{
    private const double TypeAheadResetMs = 1000;

    private readonly SelectListRequest request;
    private readonly SKRect anchor;
    private readonly Panel card;
    private readonly ScrollList list;
    private readonly List<SelectOptionRow> rows = [];
    private int activeRow = -1;
    private string typed = "";
    private double typedAtMs = double.NegativeInfinity;
    private bool placed;

    /// <param name="anchor">The select's place in canvas units.</param>
    public SelectListPopup(SelectListRequest request, SKRect anchor) : base("selectList")
    {
        this.request = request;
        this.anchor = anchor;
        Stretch();
        BlocksInput = true;
        card = AddChild(new Panel("selectListCard")
        {
            Background = Theme.SurfaceRaised,
            CornerRadius = Theme.RadiusMedium,
            BorderColor = Theme.BorderStrong,
            BorderWidth = 1,
            HasShadow = true,
            ShadowBlur = 28,
            ShadowOffsetY = 10,
            ClipChildren = true,
        });
        list = card.AddChild(new ScrollList("selectListRows") { Spacing = 0, PaddingTop = SelectListLayout.Padding, PaddingBottom = SelectListLayout.Padding });
        list.Stretch();
        foreach (var item in request.Items)
        {
            var row = new SelectOptionRow(item, !item.IsGroup && item.OptionIndex == request.SelectedIndex);
            row.Clicked += () => Choose(row);
            row.Hovered += r => SetActive(rows.IndexOf(r), scroll: false);
            rows.Add(list.AddItem(row, item.IsGroup ? SelectListLayout.GroupHeight : SelectListLayout.OptionHeight));
        }
        activeRow = rows.FindIndex(r => r.IsCurrent && r.Item.CanBeChosen);
        if (activeRow >= 0) rows[activeRow].IsActive = true;
        request.Closed += OnRequestClosed;
    }

    public SelectListRequest Request => request;

    /// <summary>The place of the list in canvas units (set once the popup is in a scene).</summary>
    public SKRect ListBounds => card.Bounds;

    /// <summary>The option index of the row the keyboard or pointer is on, or -1.</summary>
    public int ActiveOptionIndex => activeRow >= 0 ? rows[activeRow].Item.OptionIndex : -1;

    public override bool Focusable => true;

    /// <summary>Escape closed the list (its release must not also count as the back button).</summary>
    public event Action? ClosedByKey;

    /// <summary>Closes the list without a choice.</summary>
    public void Cancel() => request.Cancel();

    protected override void Start()
    {
        base.Start();
        Place();
        Host?.UiInput.Focus(this);
    }

    protected override void Update()
    {
        base.Update();
        if (!placed) Place();
        // A press on a heading or the list's edge takes the focus from whatever had it; the list
        // keeps the keyboard for as long as it is open.
        if (request.IsOpen && Host is not null && !ReferenceEquals(Host.UiInput.Focused, this)) Host.UiInput.Focus(this);
    }

    protected override void OnDestroy()
    {
        request.Closed -= OnRequestClosed;
        request.Cancel();
        base.OnDestroy();
    }

    protected override void OnClick(SKPoint point)
    {
        if (!card.Bounds.Contains(point)) request.Cancel();
    }

    protected override bool OnWheel(SKPoint point, float dx, float dy) => true;

    protected override void OnKeyDown(KeyDownEvent e)
    {
        switch (e.Key)
        {
            case Key.Up when e.Modifiers.HasFlag(KeyModifiers.Alt):
            case Key.Down when e.Modifiers.HasFlag(KeyModifiers.Alt):
            case Key.Enter:
            case Key.Space when typed.Length == 0 || TypeAheadExpired():
                if (activeRow >= 0) Choose(rows[activeRow]);
                else request.Cancel();
                break;
            case Key.Up:
                Move(-1);
                break;
            case Key.Down:
                Move(1);
                break;
            case Key.Home:
                SetActive(NextChoosable(-1, 1), scroll: true);
                break;
            case Key.End:
                SetActive(NextChoosable(rows.Count, -1), scroll: true);
                break;
            case Key.PageUp:
                Move(-PageRows());
                break;
            case Key.PageDown:
                Move(PageRows());
                break;
            case Key.Escape:
                if (request.Cancel()) ClosedByKey?.Invoke();
                break;
            case Key.Tab:
                request.Cancel();
                break;
        }
    }

    protected override void OnTextInput(string text)
    {
        if (string.IsNullOrWhiteSpace(text) && typed.Length == 0) return;
        var now = Host?.Clock.NowMs ?? 0;
        typed = TypeAheadExpired() ? text : typed + text;
        typedAtMs = now;
        // Typing the same letter again steps through the labels that start with it.
        var repeat = typed.Length > 1 && typed.All(c => char.ToUpperInvariant(c) == char.ToUpperInvariant(typed[0]));
        var prefix = repeat ? typed[..1] : typed;
        var start = repeat || activeRow < 0 ? activeRow + 1 : activeRow;
        for (var n = 0; n < rows.Count; n++)
        {
            var i = (start + n) % rows.Count;
            var item = rows[i].Item;
            if (item.CanBeChosen && item.Label.TrimStart().StartsWith(prefix, StringComparison.CurrentCultureIgnoreCase))
            {
                SetActive(i, scroll: true);
                return;
            }
        }
    }

    private bool TypeAheadExpired() => (Host?.Clock.NowMs ?? 0) - typedAtMs > TypeAheadResetMs;

    private void Place()
    {
        if (Host is null) return;
        var view = Bounds;
        if (view.Width <= 0 || view.Height <= 0) return;
        var width = rows.Count == 0 ? 0 : rows.Max(r => r.PreferredWidth) + SelectListLayout.Padding * 2;
        var rect = SelectListLayout.Place(anchor, view, SelectListLayout.ContentHeight(request.Items), width);
        card.SetFrame(rect.Left - view.Left, rect.Top - view.Top, rect.Width, rect.Height);
        placed = true;
        if (activeRow >= 0) list.ScrollIntoView(rows[activeRow]);
    }

    private void Move(int step)
    {
        if (rows.Count == 0) return;
        if (activeRow < 0)
        {
            SetActive(step > 0 ? NextChoosable(-1, 1) : NextChoosable(rows.Count, -1), scroll: true);
            return;
        }
        var direction = Math.Sign(step);
        var target = activeRow;
        for (var moved = 0; moved < Math.Abs(step); moved++)
        {
            var next = NextChoosable(target, direction);
            if (next < 0) break;
            target = next;
        }
        SetActive(target, scroll: true);
    }

    private int NextChoosable(int from, int direction)
    {
        for (var i = from + direction; i >= 0 && i < rows.Count; i += direction)
            if (rows[i].Item.CanBeChosen) return i;
        return -1;
    }

    private int PageRows() => Math.Max(1, (int)(card.Bounds.Height / SelectListLayout.OptionHeight) - 1);

    private void SetActive(int index, bool scroll)
    {
        if (index < 0 || index >= rows.Count) return;
        if (activeRow >= 0) rows[activeRow].IsActive = false;
        activeRow = index;
        rows[index].IsActive = true;
        if (scroll) list.ScrollIntoView(rows[index]);
    }

    private void Choose(SelectOptionRow row)
    {
        if (row.Item.CanBeChosen) request.Choose(row.Item.OptionIndex);
    }

    private void OnRequestClosed(SelectListRequest _)
    {
        if (IsDestroyed || IsDestroying) return;
        Destroy();
    }
}
