using Engine.Input;
using Engine.Logging;
using Engine.UI;
using SkiaSharp;
using WebView.Pointer;
using WebView.Popups;

namespace WebView.Surface;

/// <summary>
/// Shows a web view in its rectangle: the newest page frame, the view's own loading cover when
/// that is on, and toasts above both. Pointer, wheel, key and text input go to the page only while
/// the view is visible, the widget is interactable and no cover is up; a native overlay above the
/// widget takes the pointer first, and keys reach the page only while the widget has the focus.
/// The widget takes the keyboard whenever it is shown and nothing else holds it, and turns the
/// system's text input on while it has it. The page has the focus while the widget has it and
/// the window is the desktop's active one, and is hidden while the view is not shown or the window
/// is minimised. Escape (and the mouse's back button) is the back key and stays in the shell.
/// The page's viewport follows the rectangle (CSS pixels = canvas units) times the device scale.
/// </summary>
public class WebViewWidget : Widget
{
    private const double DoubleClickMs = 400;
    private const float WheelPixelsPerStep = 100;

    private readonly IWebViewSurface surface;
    private readonly ToastPainter toasts = new();
    private readonly LoadingCoverPainter cover = new();
    private SKSizeI viewport;
    private float viewportScale;
    private SKPoint lastHover = new(float.NaN, float.NaN);
    private double lastPressMs = double.NegativeInfinity;
    private SKPoint lastPressAt;
    private WebMouseButton lastPressButton;
    private int clickCount;
    private WebMouseButtons buttonsHeld;
    private readonly PageKeyboard keyboard;
    private bool? pageFocused;
    private bool? pageHidden;
    private SKImage? lastDrawnFrame;
    private float deviceScaleFactor = 1f;
    private SelectListHost? selectLists;
    private PointerHintPresenter? pointerHints;

    public WebViewWidget(IWebViewSurface surface, string? name = null) : base(name ?? "WebView")
    {
        this.surface = surface;
        keyboard = new PageKeyboard(surface);
        Stretch();
    }

    public IWebViewSurface Surface => surface;

    /// <summary>Window pixels per canvas unit (HiDPI or a window larger than the canvas).</summary>
    public float DeviceScaleFactor
    {
        get => deviceScaleFactor;
        set
        {
            deviceScaleFactor = Math.Max(0.25f, value);
            FollowHostPixelScale = false;
        }
    }

    /// <summary>Lay the page over the whole window, bars included, at the window's size (see
    /// <see cref="PageWindowFill"/>); off: the widget keeps the rectangle its parent gives it.</summary>
    public bool FillsWindow { get; set; }

    /// <summary>Distinct page frames that were drawn.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>The first page frame was drawn (raised once, on the main thread, while drawing).</summary>
    public event Action? FirstFrameDrawn;

    public override bool ReceivesPointer => surface.Visibility == WebViewVisibility.Visible;

    public override bool Focusable => true;

    /// <summary>Typed text and the input method go to the page whenever it takes input.</summary>
    public override bool AcceptsTextInput => ForwardsInput;

    private bool ForwardsInput =>
        surface.Visibility == WebViewVisibility.Visible && Interactable && ActiveInHierarchy && !surface.IsLoadingScreenVisible;

    protected override void Awake()
    {
        surface.FrameChanged += Invalidate;
        surface.StateChanged += Invalidate;
        surface.LayoutRequested += Refit;
        surface.ToastRequested += OnToast;
        surface.PageCopied += OnPageCopied;
        if (surface is IPagePopups popups) selectLists = new SelectListHost(this, popups, ToCanvas);
        if (surface is IPagePointerHints hints)
        {
            pointerHints = new PointerHintPresenter(hints);
            hints.PointerHintChanged += Invalidate;
        }
        if (Host is not null) Host.FilesDropped += OnFilesDropped;
    }

    protected override void OnDestroy()
    {
        surface.FrameChanged -= Invalidate;
        surface.StateChanged -= Invalidate;
        surface.LayoutRequested -= Refit;
        surface.ToastRequested -= OnToast;
        surface.PageCopied -= OnPageCopied;
        selectLists?.Detach();
        if (surface is IPagePointerHints hints) hints.PointerHintChanged -= Invalidate;
        if (Host is not null) Host.FilesDropped -= OnFilesDropped;
        if (Host is not null) PageWindowFill.Release(this, Host);
        if (pointerHints is not null && Host is not null) pointerHints.Update(Host, overPage: false, default, NowMs);
    }

    /// <summary>The page element's title shown as a tooltip now, else null.</summary>
    public string? ShownTooltip => pointerHints?.ShownTitle;

    /// <summary>Where the tooltip was drawn last (canvas units).</summary>
    public SKRect TooltipBounds => pointerHints?.ShownRect ?? SKRect.Empty;

    /// <summary>The select list the page opened, while it is shown.</summary>
    public SelectListPopup? OpenSelectList => selectLists?.Open;

    /// <summary>Gives the back button to an open select list first: true when it closed one (or the
    /// Escape that closed one was just released), so the press goes no further.</summary>
    public bool TakeBackPress() => selectLists?.TakeBackPress() ?? false;

    protected override void Start() => Refit();

    /// <summary>The page renders at the window's pixel density (capped, since a frame's size costs
    /// decode time) unless <see cref="DeviceScaleFactor"/> is set by hand.</summary>
    public bool FollowHostPixelScale { get; set; } = true;

    public const float MaxDeviceScaleFactor = 2f;

    protected override void Update()
    {
        if (FollowHostPixelScale && Host is not null) deviceScaleFactor = Math.Clamp(Host.PixelScale, 0.25f, MaxDeviceScaleFactor);
        if (FillsWindow && Host is not null) PageWindowFill.Follow(this, Host, surface.Visibility == WebViewVisibility.Visible && IsVisible);
        FitViewport(force: false);
        keyboard.EndOfInput();
        if (!ForwardsInput) selectLists?.CloseAll();
        TakeKeyboardWhenFree();
        FollowPageState();
        var now = NowMs;
        if (toasts.IsShowing(now) || toasts.JustEnded(now) || (surface.IsLoadingScreenVisible && surface.Visibility == WebViewVisibility.Visible))
            Invalidate();
        ForwardHover();
        if (pointerHints is not null && Host is not null && pointerHints.Update(Host, IsHovered && ForwardsInput, Host.Input.PointerPosition, now))
            Invalidate();
    }

    protected override void OnDraw(SKCanvas canvas, SKRect bounds)
    {
        var now = NowMs;
        if (surface.Visibility == WebViewVisibility.Visible)
        {
            var frame = surface.CurrentFrame;
            if (frame is not null)
            {
                using var paint = new SKPaint();
                canvas.DrawImage(frame, bounds, new SKSamplingOptions(SKFilterMode.Linear), paint);
                if (!ReferenceEquals(frame, lastDrawnFrame))
                {
                    lastDrawnFrame = frame;
                    FramesDrawn++;
                    if (FramesDrawn == 1) FirstFrameDrawn?.Invoke();
                }
            }
            if (surface.IsLoadingScreenVisible) cover.Draw(canvas, bounds, now);
            else pointerHints?.Draw(canvas, bounds);
        }
        toasts.Draw(canvas, bounds, now);
    }

    protected override void OnPointerDown(SKPoint point)
    {
        base.OnPointerDown(point);
        pointerHints?.Pressed();
        Press(point, WebMouseButton.Left);
    }

    protected override void OnPointerMove(SKPoint point, bool pressed)
    {
        if (!ForwardsInput) return;
        var at = ToPage(point);
        lastHover = point;
        keyboard.EndOfInput();
        var button = pressed || buttonsHeld.HasFlag(WebMouseButtons.Left) ? WebMouseButton.Left : HeldButton();
        surface.SendMouse(new WebMouseEvent(WebMouseEventType.Moved, at.X, at.Y, button, Modifiers, Buttons: buttonsHeld));
    }

    protected override void OnPointerUp(SKPoint point)
    {
        base.OnPointerUp(point);
        Release(point, WebMouseButton.Left);
    }

    /// <summary>The right and middle buttons go to the page (its context menu, auxclick); the
    /// back and forward buttons stay with the shell.</summary>
    protected override bool OnOtherButton(SKPoint point, PointerButton button, bool down)
    {
        var web = button switch
        {
            PointerButton.Right => WebMouseButton.Right,
            PointerButton.Middle => WebMouseButton.Middle,
            _ => WebMouseButton.None,
        };
        if (web == WebMouseButton.None) return false;
        if (down)
        {
            if (!ForwardsInput) return false;
            Host?.UiInput.Focus(this);
            Press(point, web);
        }
        else
        {
            Release(point, web);
        }
        return true;
    }

    protected override bool OnWheel(SKPoint point, float dx, float dy)
    {
        if (!ForwardsInput) return false;
        keyboard.EndOfInput();
        var at = ToPage(point);
        // With Shift a plain wheel scrolls sideways, as desktop browsers make it.
        if (Modifiers.HasFlag(WebModifiers.Shift) && dx == 0)
        {
            dx = -dy;
            dy = 0;
        }
        // The engine's wheel is positive away from the user (scroll up); the page's is positive downwards.
        surface.SendMouse(new WebMouseEvent(WebMouseEventType.Wheel, at.X, at.Y, Modifiers: Modifiers,
            DeltaX: dx * WheelPixelsPerStep, DeltaY: -dy * WheelPixelsPerStep, Buttons: buttonsHeld));
        return true;
    }

    protected override void OnKeyDown(KeyDownEvent e)
    {
        if (!ForwardsInput || e.Key is Key.Escape or Key.BrowserBack || IsCovered())
        {
            keyboard.EndOfInput();
            return;
        }
        if (IsPasteShortcut(e))
        {
            // The browser has a clipboard of its own: it gets the desktop's text first, so the page
            // pastes what the player copied anywhere, with a paste event of its own.
            var text = Host?.Services.ClipboardText;
            if (text is not null) surface.SendClipboard(text);
        }
        keyboard.KeyDown(e);
    }

    protected override void OnKeyUp(KeyUpEvent e) => keyboard.KeyUp(e);

    protected override void OnTextInput(string text)
    {
        if (!ForwardsInput || string.IsNullOrEmpty(text) || IsCovered())
        {
            keyboard.EndOfInput();
            return;
        }
        keyboard.Text(text);
    }

    protected override void OnTextEditing(string composition, int cursor)
    {
        if (!ForwardsInput || IsCovered())
        {
            keyboard.EndOfInput();
            return;
        }
        keyboard.Composition(composition, cursor);
    }

    protected override void OnFocusChanged(bool focused)
    {
        base.OnFocusChanged(focused);
        if (!focused) keyboard.ReleaseAll();
        FollowPageState();
    }

    private double NowMs => Host?.Clock.NowMs ?? 0;

    // Only a drop on the page itself, not on a native overlay above it.
    private void OnFilesDropped(Engine.Hosting.FileDrop drop)
    {
        if (surface is not IPageFileDrop page || !ForwardsInput || Host is null || !ReferenceEquals(Host.UiInput.HitTop(drop.At), this)) return;
        var at = ToPage(drop.At);
        page.DropFiles(drop.Paths, at.X, at.Y);
    }

    private WebModifiers Modifiers => KeyMap.Modifiers(Host?.Input.Modifiers ?? KeyModifiers.None);

    private static bool IsPasteShortcut(KeyDownEvent e)
    {
        var control = e.Modifiers.HasFlag(KeyModifiers.Control) || e.Modifiers.HasFlag(KeyModifiers.Super);
        return (control && e.Key == Key.V) || (e.Modifiers == KeyModifiers.Shift && e.Key == Key.Insert);
    }

    private void Press(SKPoint point, WebMouseButton button)
    {
        if (!ForwardsInput) return;
        keyboard.EndOfInput();
        var now = NowMs;
        var near = SKPoint.Distance(point, lastPressAt) < 8;
        clickCount = now - lastPressMs <= DoubleClickMs && near && button == lastPressButton ? clickCount + 1 : 1;
        lastPressMs = now;
        lastPressAt = point;
        lastPressButton = button;
        buttonsHeld |= Bit(button);
        var at = ToPage(point);
        surface.SendMouse(new WebMouseEvent(WebMouseEventType.Moved, at.X, at.Y, Modifiers: Modifiers, Buttons: buttonsHeld & ~Bit(button)));
        surface.SendMouse(new WebMouseEvent(WebMouseEventType.Pressed, at.X, at.Y, button, Modifiers, clickCount, Buttons: buttonsHeld));
    }

    private void Release(SKPoint point, WebMouseButton button)
    {
        // A button the page saw going down also goes up there, even if the view was hidden since.
        if ((buttonsHeld & Bit(button)) == 0) return;
        buttonsHeld &= ~Bit(button);
        keyboard.EndOfInput();
        var at = ToPage(point);
        var count = button == lastPressButton ? Math.Max(1, clickCount) : 1;
        surface.SendMouse(new WebMouseEvent(WebMouseEventType.Released, at.X, at.Y, button, Modifiers, count, Buttons: buttonsHeld));
    }

    private WebMouseButton HeldButton() =>
        buttonsHeld.HasFlag(WebMouseButtons.Right) ? WebMouseButton.Right :
        buttonsHeld.HasFlag(WebMouseButtons.Middle) ? WebMouseButton.Middle : WebMouseButton.None;

    private static WebMouseButtons Bit(WebMouseButton button) => button switch
    {
        WebMouseButton.Left => WebMouseButtons.Left,
        WebMouseButton.Right => WebMouseButtons.Right,
        WebMouseButton.Middle => WebMouseButtons.Middle,
        _ => WebMouseButtons.None,
    };

    /// <summary>A shown page has the keyboard unless something else took it, as a browser's page has
    /// when its window comes up.</summary>
    private void TakeKeyboardWhenFree()
    {
        if (Host is { } host && ForwardsInput && host.UiInput.Focused is null && !IsCovered()) host.UiInput.Focus(this);
    }

    /// <summary>A native view lies over the page (a dialog, a sheet): the page keeps no keyboard
    /// under it, as a browser page under a modal dialog has none.</summary>
    private bool IsCovered()
    {
        if (Host is null) return false;
        var bounds = Bounds;
        for (Engine.Scene.SceneObject? node = Host.UiInput.HitTop(new SKPoint(bounds.MidX, bounds.MidY)); node is not null; node = node.Parent)
            if (ReferenceEquals(node, this)) return false;
        return Host.UiInput.HitTop(new SKPoint(bounds.MidX, bounds.MidY)) is not null;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        FollowPageState(disabling: true);
    }

    private void FollowPageState(bool disabling = false)
    {
        if (Host is null) return;
        var shown = surface.Visibility == WebViewVisibility.Visible && ActiveInHierarchy && !disabling && !IsDestroying;
        var hidden = !shown || Host.Input.WindowMinimized;
        var focused = shown && !hidden && IsFocused && Host.Input.WindowFocused && !IsCovered();
        if (pageHidden != hidden)
        {
            pageHidden = hidden;
            surface.SetPageHidden(hidden);
        }
        if (pageFocused != focused)
        {
            pageFocused = focused;
            if (!focused) keyboard.ReleaseAll();
            surface.SetPageFocus(focused);
        }
    }

    private void OnPageCopied(string text)
    {
        if (Host is { } host && !host.Services.SetClipboardText(text))
            Log.Warning("The page's copy did not reach the desktop's clipboard (" + text.Length + " characters)");
    }

    private void OnToast(string text)
    {
        toasts.Show(text, NowMs);
        Invalidate();
    }

    private void Refit() => FitViewport(force: true);

    private void FitViewport(bool force)
    {
        if (Host is null) return;
        var bounds = Bounds;
        var size = new SKSizeI(Math.Max(1, (int)Math.Round(bounds.Width)), Math.Max(1, (int)Math.Round(bounds.Height)));
        if (!force && size == viewport && viewportScale == deviceScaleFactor) return;
        // An open select list was placed for the old size.
        if (size != viewport) selectLists?.CloseAll();
        viewport = size;
        viewportScale = deviceScaleFactor;
        surface.SetViewport(size.Width, size.Height, deviceScaleFactor);
    }

    private SKPoint ToPage(SKPoint point)
    {
        var bounds = Bounds;
        if (bounds.Width <= 0 || bounds.Height <= 0 || viewport.Width <= 0) return SKPoint.Empty;
        return new SKPoint(
            (point.X - bounds.Left) * viewport.Width / bounds.Width,
            (point.Y - bounds.Top) * viewport.Height / bounds.Height);
    }

    private SKRect ToCanvas(SKRect page)
    {
        var bounds = Bounds;
        if (viewport.Width <= 0 || viewport.Height <= 0) return page;
        var sx = bounds.Width / viewport.Width;
        var sy = bounds.Height / viewport.Height;
        return new SKRect(bounds.Left + page.Left * sx, bounds.Top + page.Top * sy, bounds.Left + page.Right * sx, bounds.Top + page.Bottom * sy);
    }

    private void ForwardHover()
    {
        if (!IsHovered || IsPressed || !ForwardsInput || Host is null) return;
        var at = Host.Input.PointerPosition;
        if (at == lastHover) return;
        lastHover = at;
        var page = ToPage(at);
        surface.SendMouse(new WebMouseEvent(WebMouseEventType.Moved, page.X, page.Y));
    }
}
