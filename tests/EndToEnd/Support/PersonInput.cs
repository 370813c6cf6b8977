using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using SkiaSharp;

namespace EndToEnd.Tests.Support;

/// <summary>
/// A person's mouse and keyboard on the window: events go through the window's input queue, as
/// the window's own events do, at the place on the canvas where the widget is drawn. A click only
/// goes out once the widget is shown, fully faded in, takes presses and is the top-most widget
/// at that place, so a click on something hidden or covered fails the test instead of calling the
/// handler behind the person's back.
/// </summary>
internal static class PersonInput
{
    /// <summary>Moves the pointer over <paramref name="widget"/> (at <paramref name="relativeX"/> of its
    /// width), presses and releases the left button there.</summary>
    public static void Click(this WindowHost host, Widget widget, float relativeX = 0.5f)
    {
        var at = default(SKPoint);
        var deadline = Environment.TickCount64 + WindowTicks.DefaultWaitMs;
        while (!Clickable(host, widget, relativeX, out at) && Environment.TickCount64 < deadline) host.Tick();
        Assert.True(Clickable(host, widget, relativeX, out at), "'" + widget.Name + "' never became clickable: " + Describe(host, widget, relativeX) + ".");
        host.ClickAt(at);
    }

    /// <summary>Clicks a part of <paramref name="owner"/> that is not a widget of its own (a sheet's
    /// drawn button) at <paramref name="at"/>, once the top-most widget there belongs to the owner.</summary>
    public static void ClickOn(this WindowHost host, Widget owner, SKPoint at)
    {
        host.TickUntil(() => owner.IsVisible && IsSelfOrInside(host.UiInput.HitTop(at), owner), "'" + owner.Name + "' to take the click at " + at);
        host.ClickAt(at);
    }

    /// <summary>Presses and releases the left button at a point of the canvas, with the pointer
    /// moved there first.</summary>
    public static void ClickAt(this WindowHost host, SKPoint at)
    {
        host.InputQueue.Enqueue(new PointerMoveEvent(at));
        host.Tick();
        host.InputQueue.Enqueue(new PointerDownEvent(at));
        host.InputQueue.Enqueue(new PointerUpEvent(at));
        host.Tick();
    }

    /// <summary>Clicks into a text field and types <paramref name="text"/> as the keyboard would.</summary>
    public static void TypeInto(this WindowHost host, TextInput input, string text)
    {
        host.Click(input);
        host.TickUntil(() => input.IsFocused, "'" + input.Name + "' to take the keyboard");
        host.InputQueue.Enqueue(new TextInputEvent(text));
        host.Tick();
    }

    public static void Press(this WindowHost host, Key key)
    {
        host.InputQueue.Enqueue(new KeyDownEvent(key));
        host.InputQueue.Enqueue(new KeyUpEvent(key));
        host.Tick();
    }

    private static bool Clickable(WindowHost host, Widget widget, float relativeX, out SKPoint at)
    {
        at = PointOn(widget, relativeX);
        if (!widget.IsVisible || widget.EffectiveOpacity < 0.99f || !widget.Interactable) return false;
        if (at.X < 0 || at.Y < 0 || at.X > host.CanvasSize.Width || at.Y > host.CanvasSize.Height) return false;
        return IsSelfOrInside(host.UiInput.HitTop(at), widget);
    }

    private static SKPoint PointOn(Widget widget, float relativeX)
    {
        var bounds = widget.Bounds;
        return new SKPoint(bounds.Left + bounds.Width * relativeX, bounds.MidY);
    }

    private static bool IsSelfOrInside(Widget? hit, Widget widget)
    {
        for (Engine.Scene.SceneObject? node = hit; node is not null; node = node.Parent)
            if (ReferenceEquals(node, widget)) return true;
        return false;
    }

    private static string Describe(WindowHost host, Widget widget, float relativeX)
    {
        var at = PointOn(widget, relativeX);
        var hit = host.UiInput.HitTop(at);
        return $"visible {widget.IsVisible}, opacity {widget.EffectiveOpacity:0.00}, interactable {widget.Interactable}, at {at.X:0},{at.Y:0}, top widget there '{hit?.Name}'";
    }
}
