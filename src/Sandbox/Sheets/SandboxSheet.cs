using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using SkiaSharp;

namespace Sandbox.Sheets;

/// <summary>
/// A vendor's native sheet drawn over the whole window: it blocks the scene beneath, keeps the
/// keyboard while it is open, answers exactly once and then removes itself. Escape (which never
/// reaches the game beneath) dismisses it; taken away without an answer (the scene was cleared),
/// it reports what the vendor reports for that.
/// </summary>
public abstract class SandboxSheet : Widget
{
    protected SandboxSheet(string name) : base(name)
    {
        Stretch();
        BlocksInput = true;
    }

    public override bool Focusable => true;

    /// <summary>The sheet has answered, or was taken away.</summary>
    protected bool IsAnswered { get; private set; }

    /// <summary>Adds a sheet to the top of the host's scene and gives it the keyboard.</summary>
    protected static TSheet ShowOn<TSheet>(GameHost host, Func<TSheet> create) where TSheet : SandboxSheet
    {
        ArgumentNullException.ThrowIfNull(host);
        var sheet = host.Scene.Add(create());
        host.UiInput.Focus(sheet);
        return sheet;
    }

    /// <summary>Removes the sheet and raises its answer; false (and nothing happens) once it has answered.</summary>
    protected bool AnswerOnce(Action raise)
    {
        if (IsAnswered) return false;
        IsAnswered = true;
        Destroy();
        raise();
        return true;
    }

    /// <summary>What Escape does.</summary>
    protected abstract void Dismiss();

    /// <summary>Raises the answer given when the sheet goes without one.</summary>
    protected abstract void RaiseUnanswered();

    protected override void Start()
    {
        base.Start();
        Host?.UiInput.Focus(this);
    }

    protected override void Update()
    {
        base.Update();
        // A press on the sheet's empty parts must not take the keyboard away while it is open; one
        // of its own buttons may have it.
        if (!IsAnswered && Host is not null && !HoldsKeyboard(Host.UiInput.Focused)) Host.UiInput.Focus(this);
    }

    /// <summary>Tab and Shift+Tab step through the sheet's buttons; Escape dismisses the sheet.</summary>
    internal void HandleSheetKey(KeyDownEvent e)
    {
        if (e.Key == Key.Tab) MoveFocus(backwards: (e.Modifiers & KeyModifiers.Shift) != 0);
        else OnKeyDown(e);
    }

    private bool HoldsKeyboard(Widget? focused) =>
        ReferenceEquals(focused, this) || (focused is SheetButton && ReferenceEquals(focused.FindInParents<SandboxSheet>(), this));

    private void MoveFocus(bool backwards)
    {
        if (Host is null) return;
        var buttons = Descendants().OfType<SheetButton>().Where(b => b.ActiveInHierarchy && b.IsVisible && b.Interactable).ToList();
        if (buttons.Count == 0) return;
        var index = Host.UiInput.Focused is SheetButton current ? buttons.IndexOf(current) : -1;
        var next = index < 0
            ? (backwards ? buttons[^1] : buttons[0])
            : buttons[(index + (backwards ? buttons.Count - 1 : 1)) % buttons.Count];
        Host.UiInput.Focus(next);
    }

    protected override void OnDestroy()
    {
        if (!IsAnswered)
        {
            IsAnswered = true;
            RaiseUnanswered();
        }
        base.OnDestroy();
    }

    protected override bool OnWheel(SKPoint point, float dx, float dy) => true;

    protected override void OnKeyDown(KeyDownEvent e)
    {
        if (e.Key == Key.Tab)
        {
            MoveFocus(backwards: (e.Modifiers & KeyModifiers.Shift) != 0);
            return;
        }
        if (e.Key != Key.Escape) return;
        Host?.Input.TakeEscapePress();
        Dismiss();
    }
}
