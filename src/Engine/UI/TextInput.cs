using System.Globalization;
using Engine.Input;
using Engine.Platform;
using Engine.Text;
using SkiaSharp;

namespace Engine.UI;

/// <summary>
/// A one-line text field. It takes the focus when pressed; typed text arrives as text events and
/// editing keys as key events. Caret with blink, selection by Shift+arrows, mouse drag and
/// double-click (a word), Ctrl+A/C/X/V through the system clipboard, Backspace/Delete (with Ctrl:
/// a word), Home/End, password mode drawn as bullets, a placeholder, an input method's unfinished
/// text shown underlined at the caret, and a length limit.
/// </summary>
public class TextInput : Widget
{
    public const char PasswordChar = '\u2022';
    private const double BlinkMs = 530;
    private const double DoubleClickMs = 450;

    private readonly TextEditBuffer buffer = new();
    private string placeholder = "";
    private bool isPassword;
    private float fontSize = Theme.FontBody;
    private SKColor textColor = Theme.TextPrimary;
    private SKColor placeholderColor = Theme.TextMuted;
    private bool hasError;
    private string composition = "";
    private int compositionCursor;
    private TextLayout? layout;
    private float scrollX;
    private bool caretOn = true;
    private int blinkGeneration;
    private double lastClickMs = double.NegativeInfinity;
    private SKPoint lastClickAt;
    private int clickCount;

    public TextInput(string? name = null) : base(name)
    {
    }

    /// <summary>Raised with the new text after every change (typing, deleting, pasting or setting <see cref="Text"/>).</summary>
    public event Action<string>? TextChanged;

    /// <summary>Raised with the text when Enter is pressed in the field.</summary>
    public event Action<string>? Submitted;

    public string Text
    {
        get => buffer.Text;
        set
        {
            if (!buffer.SetText(value ?? "")) return;
            Changed();
        }
    }

    /// <summary>Shown in a muted colour while the field is empty.</summary>
    public string Placeholder { get => placeholder; set => SetLook(ref placeholder, value ?? ""); }

    /// <summary>Draws every character as a bullet (and keeps the text off the clipboard).</summary>
    public bool IsPassword { get => isPassword; set => SetLook(ref isPassword, value); }

    /// <summary>The most characters the field takes (0: no limit); longer text is cut.</summary>
    public int MaxLength
    {
        get => buffer.MaxLength;
        set
        {
            var before = buffer.Text;
            buffer.MaxLength = value;
            if (buffer.Text != before) Changed();
        }
    }

    public float FontSize { get => fontSize; set => SetLook(ref fontSize, value); }

    public SKColor TextColor { get => textColor; set => SetLook(ref textColor, value); }

    public SKColor PlaceholderColor { get => placeholderColor; set => SetLook(ref placeholderColor, value); }

    /// <summary>Outlines the field in the danger colour (a rejected entry).</summary>
    public bool HasError { get => hasError; set => SetAndInvalidate(ref hasError, value); }

    /// <summary>Room kept free at the right edge, e.g. for a show-password button laid over the field.</summary>
    public float PaddingRight { get; set; } = Theme.SpaceL;

    public float PaddingLeft { get; set; } = Theme.SpaceL;

    public int CaretIndex => buffer.Caret;

    public int SelectionStart => buffer.SelectionStart;

    public int SelectionLength => buffer.SelectionEnd - buffer.SelectionStart;

    public string SelectedText => buffer.SelectedText;

    /// <summary>An input method's text that is still being composed (not part of <see cref="Text"/> yet).</summary>
    public string Composition => composition;

    /// <summary>What the field draws for its text: the text itself, or bullets in password mode
    /// (the placeholder and any unfinished composition are not included).</summary>
    public string DisplayedText => isPassword ? new string(PasswordChar, TextElementCount(buffer.Text)) : buffer.Text;

    /// <summary>Whether the blinking caret is in its visible half right now.</summary>
    public bool CaretVisible => IsFocused && caretOn;

    public override bool ReceivesPointer => true;

    public override bool Focusable => Interactable;

    public override bool AcceptsTextInput => Interactable;

    public override SKRect TextInputRect
    {
        get
        {
            var inner = InnerRect(Bounds);
            var x = inner.Left - scrollX + GetLayout().GetCaretPosition(DisplayCaret()).X;
            return new SKRect(x, inner.Top, x + 1, inner.Bottom);
        }
    }

    /// <summary>Gives this field the keyboard focus.</summary>
    public void Focus() => Host?.UiInput.Focus(this);

    public void SelectAll()
    {
        buffer.SelectAll();
        CaretMoved();
    }

    /// <summary>Selects text by positions in <see cref="Text"/>.</summary>
    public void Select(int start, int length)
    {
        buffer.Select(start, start + length);
        CaretMoved();
    }

    public void MoveCaret(int index)
    {
        buffer.MoveTo(index);
        CaretMoved();
    }

    protected internal override void OnTextInput(string text)
    {
        if (!Interactable) return;
        composition = "";
        if (buffer.Insert(text)) Changed();
        else CaretMoved();
    }

    protected internal override void OnTextEditing(string text, int cursor)
    {
        if (!Interactable) return;
        composition = text ?? "";
        compositionCursor = Math.Clamp(cursor, 0, composition.Length);
        DropLayout();
        CaretMoved();
    }

    protected internal override void OnKeyDown(KeyDownEvent e)
    {
        if (!Interactable) return;
        // While an input method composes, the keys belong to it.
        if (composition.Length > 0) return;
        var shift = e.Modifiers.HasFlag(KeyModifiers.Shift);
        var command = (e.Modifiers & (KeyModifiers.Control | KeyModifiers.Super)) != 0;
        // Word moves would reveal where a hidden password has its spaces.
        var byWord = command && !isPassword;
        switch (e.Key)
        {
            case Key.Left:
                if (command && isPassword) buffer.MoveHome(shift);
                else buffer.MoveLeft(shift, byWord);
                CaretMoved();
                break;
            case Key.Right:
                if (command && isPassword) buffer.MoveEnd(shift);
                else buffer.MoveRight(shift, byWord);
                CaretMoved();
                break;
            case Key.Home or Key.Up:
                buffer.MoveHome(shift);
                CaretMoved();
                break;
            case Key.End or Key.Down:
                buffer.MoveEnd(shift);
                CaretMoved();
                break;
            case Key.Backspace:
                if (buffer.Backspace(byWord)) Changed();
                break;
            case Key.Delete:
                if (buffer.Delete(byWord)) Changed();
                break;
            case Key.Enter:
                if (!e.Repeat) Submitted?.Invoke(buffer.Text);
                break;
            case Key.A when command:
                SelectAll();
                break;
            case Key.C when command:
                Copy();
                break;
            case Key.X when command:
                if (Copy() && buffer.DeleteSelection()) Changed();
                break;
            case Key.V when command:
                Paste();
                break;
        }
    }

    protected internal override void OnPointerDown(SKPoint point)
    {
        base.OnPointerDown(point);
        if (!Interactable) return;
        var now = Host?.Clock.NowMs ?? 0;
        var near = Math.Abs(point.X - lastClickAt.X) < 8 && Math.Abs(point.Y - lastClickAt.Y) < 8;
        clickCount = now - lastClickMs <= DoubleClickMs && near ? clickCount + 1 : 1;
        lastClickMs = now;
        lastClickAt = point;
        var index = IndexAt(point);
        if (clickCount == 2 && !isPassword) buffer.SelectWordAt(index);
        else if (clickCount >= 2) buffer.SelectAll();
        else buffer.MoveTo(index);
        CaretMoved();
    }

    protected internal override void OnPointerMove(SKPoint point, bool pressed)
    {
        if (!pressed || !Interactable || clickCount != 1) return;
        var index = IndexAt(point);
        if (index == buffer.Caret) return;
        buffer.MoveTo(index, extend: true);
        CaretMoved();
    }

    protected internal override void OnFocusChanged(bool focused)
    {
        base.OnFocusChanged(focused);
        if (!focused)
        {
            composition = "";
            DropLayout();
        }
        RestartBlink();
    }

    protected override void OnDraw(SKCanvas canvas, SKRect bounds)
    {
        var radius = Theme.RadiusMedium;
        Shapes.Fill(canvas, bounds, radius, Interactable ? Theme.InputBackground : Theme.DisabledFill);
        var border = hasError ? Theme.Danger : IsFocused ? Theme.Primary : IsHovered && Interactable ? Theme.BorderStrong : Theme.Border;
        Shapes.Stroke(canvas, bounds, radius, border, IsFocused || hasError ? Theme.FocusBorderWidth : Theme.BorderWidth);

        var inner = InnerRect(bounds);
        var laid = GetLayout();
        KeepCaretVisible(inner.Width, laid);
        var top = MathF.Round(inner.MidY - laid.Height / 2);
        canvas.Save();
        canvas.ClipRect(new SKRect(inner.Left - 2, bounds.Top, inner.Right + 2, bounds.Bottom));
        var left = inner.Left - scrollX;

        if (buffer.Text.Length == 0 && composition.Length == 0)
        {
            if (placeholder.Length > 0)
            {
                using var hint = TextLayout.Create(placeholder, new TextStyle(fontSize, placeholderColor),
                    new TextLayoutOptions { MaxWidth = inner.Width, Wrap = false, Ellipsis = true });
                hint.Draw(canvas, inner.Left, MathF.Round(inner.MidY - hint.Height / 2));
            }
        }
        else
        {
            if (buffer.HasSelection)
            {
                var from = laid.GetCaretPosition(ToDisplay(buffer.SelectionStart)).X;
                var to = laid.GetCaretPosition(ToDisplay(buffer.SelectionEnd)).X;
                var color = IsFocused ? Theme.Primary.WithAlpha(0x55) : Theme.TextMuted.WithAlpha(0x40);
                Shapes.Fill(canvas, new SKRect(left + from, top + 2, left + to, top + laid.Height - 2), 3, color);
            }
            laid.Draw(canvas, left, top);
        }

        if (CaretVisible)
        {
            var x = MathF.Round(left + laid.GetCaretPosition(DisplayCaret()).X);
            var caretHeight = fontSize * 1.35f;
            using var paint = new SKPaint { IsAntialias = true, Color = Theme.Primary };
            canvas.DrawRoundRect(SKRect.Create(x - 1, inner.MidY - caretHeight / 2, 2, caretHeight), 1, 1, paint);
        }
        canvas.Restore();
    }

    protected override void OnDestroy()
    {
        DropLayout();
        blinkGeneration++;
        base.OnDestroy();
    }

    private SKRect InnerRect(SKRect bounds) => new(bounds.Left + PaddingLeft, bounds.Top, bounds.Right - PaddingRight, bounds.Bottom);

    private bool Copy()
    {
        if (isPassword || !buffer.HasSelection) return false;
        // A cut whose copy failed keeps the text, so nothing is lost.
        return Services.SetClipboardText(buffer.SelectedText);
    }

    private void Paste()
    {
        var pasted = Services.ClipboardText;
        if (string.IsNullOrEmpty(pasted)) return;
        if (buffer.Insert(pasted)) Changed();
    }

    private IAppServices Services => Host?.Services ?? AppServices.Current;

    private int IndexAt(SKPoint point)
    {
        var inner = InnerRect(Bounds);
        var laid = GetLayout();
        var display = laid.GetIndexAt(new SKPoint(point.X - inner.Left + scrollX, laid.Height / 2));
        return FromDisplay(display);
    }

    private void Changed()
    {
        DropLayout();
        CaretMoved();
        TextChanged?.Invoke(buffer.Text);
    }

    private void CaretMoved()
    {
        RestartBlink();
        Invalidate();
    }

    // The caret shows at once after any edit or move, then blinks. Each toggle is a scheduled
    // wake-up, so a focused but idle field costs two frames a second and an unfocused one none.
    private void RestartBlink()
    {
        var generation = ++blinkGeneration;
        caretOn = true;
        if (!IsFocused || Host is null) return;
        ScheduleBlink(generation);
    }

    private void ScheduleBlink(int generation)
    {
        Host?.Scheduler.AddDelayed(() =>
        {
            if (generation != blinkGeneration || !IsFocused || IsDestroyed) return;
            caretOn = !caretOn;
            Invalidate();
            ScheduleBlink(generation);
        }, BlinkMs);
    }

    private void KeepCaretVisible(float width, TextLayout laid)
    {
        var caretX = laid.GetCaretPosition(DisplayCaret()).X;
        if (caretX - scrollX > width) scrollX = caretX - width;
        if (caretX - scrollX < 0) scrollX = caretX;
        scrollX = Math.Clamp(scrollX, 0, Math.Max(0, laid.Width - width));
    }

    private TextLayout GetLayout()
    {
        if (layout is not null) return layout;
        var style = new TextStyle(fontSize, textColor);
        var display = DisplayedText;
        var split = ToDisplay(buffer.Caret, withComposition: false);
        layout = TextLayout.Create(
            [
                new TextSpan(display[..split], style),
                new TextSpan(composition, style with { Underline = true }),
                new TextSpan(display[split..], style),
            ],
            new TextLayoutOptions { Wrap = false });
        return layout;
    }

    private void DropLayout()
    {
        layout?.Dispose();
        layout = null;
    }

    private int DisplayCaret() => ToDisplay(buffer.Caret, withComposition: false) + (composition.Length > 0 ? compositionCursor : 0);

    /// <summary>A position in the text as a position in what is drawn (bullets, composition).</summary>
    private int ToDisplay(int textIndex, bool withComposition = true)
    {
        var index = isPassword ? TextElementCount(buffer.Text[..Math.Min(textIndex, buffer.Text.Length)]) : textIndex;
        if (withComposition && composition.Length > 0 && textIndex > buffer.Caret) index += composition.Length;
        return index;
    }

    private int FromDisplay(int displayIndex)
    {
        var caretDisplay = ToDisplay(buffer.Caret, withComposition: false);
        if (composition.Length > 0 && displayIndex > caretDisplay)
            displayIndex = Math.Max(caretDisplay, displayIndex - composition.Length);
        if (!isPassword) return Math.Clamp(displayIndex, 0, buffer.Text.Length);
        var boundaries = buffer.Boundaries();
        return boundaries[Math.Clamp(displayIndex, 0, boundaries.Count - 1)];
    }

    private static int TextElementCount(string s) => s.Length == 0 ? 0 : new StringInfo(s).LengthInTextElements;

    private void SetLook<T>(ref T field, T value)
    {
        if (SetAndInvalidate(ref field, value)) DropLayout();
    }
}
