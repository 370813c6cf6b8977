using Engine.Input;
using Engine.UI;

namespace App.Screens.Forms;

/// <summary>
/// The keyboard order of one screen or popup: Tab moves to the next field or button, Shift+Tab
/// back. Only the layer that the back button would answer (the top-most screen, dialog or popup)
/// moves the focus, so a screen under a popup keeps still.
/// </summary>
public sealed class FocusChain
{
    private readonly object owner;
    private readonly List<Widget> members = [];

    public FocusChain(object owner) => this.owner = owner;

    public IReadOnlyList<Widget> Members => members;

    public T Add<T>(T widget) where T : Widget
    {
        members.Add(widget);
        return widget;
    }

    public void Remove(Widget widget) => members.Remove(widget);

    /// <summary>True when the owner is the top back-button listener (or there is no controller).</summary>
    public bool OwnerOnTop
    {
        get
        {
            var controller = BackButtonController.instance;
            return controller is null || controller.listenerCount == 0 || ReferenceEquals(controller.registeredListeners[0].owner, owner);
        }
    }

    /// <summary>Moves the focus one step from <paramref name="from"/> (or from the start when it is not in the chain).</summary>
    public void Move(Widget? from, bool backwards)
    {
        var usable = members.Where(m => m.IsVisible && m.Interactable && m.Focusable).ToList();
        if (usable.Count == 0) return;
        var index = from is null ? -1 : usable.IndexOf(from);
        var next = index < 0
            ? (backwards ? usable[^1] : usable[0])
            : usable[(index + (backwards ? usable.Count - 1 : 1)) % usable.Count];
        next.Host?.UiInput.Focus(next);
        if (next is FormInput input) input.SelectAll();
    }

    /// <summary>Handles a Tab that no member has taken (nothing of this chain has the focus).</summary>
    public void Poll(Widget context)
    {
        var host = context.Host;
        if (host is null || !host.Input.WasPressed(Key.Tab) || !OwnerOnTop) return;
        var focused = host.UiInput.Focused;
        if (focused is not null && members.Contains(focused)) return;
        Move(null, backwards: false);
    }
}
