/*
 * Turns input events into calls on widgets, found by walking the scene tree from its last root
 * back. Dispatch is the entry point and handles one event at a time; what links events is a few
 * remembered widgets. A left press stores its target, moves go to that target or hand the press to
 * an ancestor that captures the drag, and the release ends it and decides on the click. Since
 * widgets can be destroyed or switched off between events, remembered ones are mostly read through
 * Live.
 */
using Engine.Input;
using Engine.Scene;
using SkiaSharp;

namespace Engine.UI;

/// <summary>
/// Delivers input events to widgets: pointer events to the top-most widget under the pointer,
/// keys and text to the focused one. A click is a press and a release on the same widget; each
/// queued event is handled on its own, so a press and release that arrive in one frame click too.
/// </summary>
public sealed class UiInputRouter
{
    private readonly SceneGraph scene;
    private Widget? hovered;
    private Widget? pressed;
    /// <summary>
    /// The widget that accepted a non-left press; one field serves all those buttons.
    /// </summary>
    private Widget? otherPressed;
    private Widget? focused;
    /// <summary>
    /// Where the left press began; a parent's drag is judged and started from here.
    /// </summary>
    private SKPoint pressStart;
    private bool dragCaptured;

    public UiInputRouter(SceneGraph scene) => this.scene = scene;

    /// <summary>
    /// Null while the focused widget is inactive, yet the field keeps it, so reactivating it brings
    /// the focus back.
    /// </summary>
    public Widget? Focused => Live(focused);

    public Widget? Hovered => Live(hovered);

    public void Focus(Widget? widget)
    {
        // A widget that is dead or not focusable counts as null, so asking to focus one clears the
        // focus.
        widget = widget is { Focusable: true } && SceneObject.IsAlive(widget) ? widget : null;
        if (ReferenceEquals(widget, focused)) return;
        var old = focused;
        // Set before the callbacks, so a handler that reads Focused already sees the new widget.
        focused = widget;
        if (old is not null)
        {
            old.IsFocused = false;
            old.OnFocusChanged(false);
        }
        if (widget is not null)
        {
            widget.IsFocused = true;
            widget.OnFocusChanged(true);
        }
    }

    public void Dispatch(InputEvent e)
    {
        switch (e)
        {
            case PointerMoveEvent m:
                UpdateHover(m.Position);
                MovePressed(m.Position);
                var hover = Live(hovered);
                // The pressed widget is left out because MovePressed has already given it this
                // move.
                if (hover is not null && !ReferenceEquals(hover, pressed)) hover.OnPointerMove(m.Position, false);
                break;
            case PointerDownEvent { Button: PointerButton.Left } d:
                UpdateHover(d.Position);
                PressAt(d.Position);
                break;
            case PointerUpEvent { Button: PointerButton.Left } u:
                ReleaseAt(u.Position);
                // Hover comes after the release because a click handler may have changed what lies
                // under the pointer.
                UpdateHover(u.Position);
                break;
            case PointerDownEvent d:
                otherPressed = HitTop(d.Position) is { Interactable: true } under && under.OnOtherButton(d.Position, d.Button, true) ? under : null;
                break;
            case PointerUpEvent u:
                // The release goes where the press went, even when the pointer has left it.
                var receiver = Live(otherPressed) ?? HitTop(u.Position);
                otherPressed = null;
                if (receiver is { Interactable: true }) receiver.OnOtherButton(u.Position, u.Button, false);
                break;
            case PointerLeaveEvent:
                SetHovered(null);
                break;
            case WheelEvent w:
                // Climbs from the hit widget through its ancestors until one uses the wheel;
                // disabled ones are passed over.
                for (var target = HitTop(w.Position); target is not null; target = target.FindInParents<Widget>())
                    if (target.Interactable && target.OnWheel(w.Position, w.DeltaX, w.DeltaY)) break;
                break;
            case KeyDownEvent k:
                Focused?.OnKeyDown(k);
                break;
            case KeyUpEvent k:
                Focused?.OnKeyUp(k);
                break;
            case TextInputEvent t:
                Focused?.OnTextInput(t.Text);
                break;
            case TextEditingEvent t:
                Focused?.OnTextEditing(t.Composition, t.Cursor);
                break;
        }
    }

    /// <summary>The top-most widget at a point that takes the pointer, or null.</summary>
    public Widget? HitTop(SKPoint point)
    {
        var roots = scene.Roots;
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            var hit = HitNode(roots[i], point);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static Widget? HitNode(SceneObject node, SKPoint point)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed || node.IsDestroying) return null;
        var widget = node as Widget;
        if (widget is not null)
        {
            // Tests the widget's own opacity, not the product with its ancestors; a faded widget
            // hides its whole subtree from the pointer.
            if (widget.Opacity <= 0.01f) return null;
            if (widget.ClipChildren && !widget.Bounds.Contains(point)) return null;
        }
        // Children go before their parent and later siblings first. Without ClipChildren, a child
        // can be hit outside its parent's bounds.
        var children = node.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitNode(children[i], point);
            if (hit is not null) return hit;
        }
        if (widget is not null && widget.ReceivesPointer && widget.HitTest(point)) return widget;
        return null;
    }

    private void PressAt(SKPoint point)
    {
        var target = HitTop(point);
        if (target is null || !target.Interactable)
        {
            // Pressing outside the focused field (or on a disabled control) takes the focus away.
            if (target is null || !ReferenceEquals(target, focused)) Focus(null);
            return;
        }
        pressed = target;
        pressStart = point;
        dragCaptured = false;
        target.IsPressed = true;
        if (target.Focusable) Focus(target);
        else if (!ReferenceEquals(target, focused)) Focus(null);
        target.OnPointerDown(point);
    }

    private void ReleaseAt(SKPoint point)
    {
        var target = Live(pressed);
        // Cleared before any callback, so the press is over even when its widget has gone.
        pressed = null;
        if (target is null) return;
        target.IsPressed = false;
        target.OnPointerUp(point);
        if (dragCaptured) return;
        // Checked again after OnPointerUp, which may have disabled or hidden the widget. Another
        // widget now on top at this point also prevents the click.
        if (target.Interactable && target.ActiveInHierarchy && target.HitTest(point) && ReferenceEquals(HitTop(point), target))
            target.OnClick(point);
    }

    private void MovePressed(SKPoint point)
    {
        var target = Live(pressed);
        if (target is null) return;
        if (!dragCaptured)
        {
            // The nearest willing ancestor wins, and only one takeover can happen per press.
            for (var parent = target.FindInParents<Widget>(); parent is not null; parent = parent.FindInParents<Widget>())
            {
                if (!parent.Interactable || !parent.CapturesDrag(pressStart, point)) continue;
                // The press becomes a drag of the parent: the child sees a cancel and never clicks.
                target.IsPressed = false;
                target.OnPointerCancel();
                dragCaptured = true;
                pressed = parent;
                parent.IsPressed = true;
                // The parent gets the original press point, then the current one below: pressed at
                // y 100 and now at 112, it sees the full 12 units of travel.
                parent.OnPointerDown(pressStart);
                target = parent;
                break;
            }
        }
        target.OnPointerMove(point, true);
    }

    private void UpdateHover(SKPoint point) => SetHovered(HitTop(point));

    private void SetHovered(Widget? widget)
    {
        if (ReferenceEquals(widget, hovered)) return;
        var old = Live(hovered);
        // Stored before the exit and enter calls, which run in that order; a widget no longer live
        // gets no exit.
        hovered = widget;
        if (old is not null)
        {
            old.IsHovered = false;
            old.OnPointerExit();
        }
        if (widget is not null)
        {
            widget.IsHovered = true;
            widget.OnPointerEnter();
        }
    }

    private static Widget? Live(Widget? widget) =>
        widget is not null && SceneObject.IsAlive(widget) && widget.ActiveInHierarchy ? widget : null;
}
