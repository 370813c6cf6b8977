using Engine.Logging;
using Engine.Scene;

namespace App.Screens;

/// <summary>
/// Turns the back button (Escape, or a mouse's back button) into one call on the top-most
/// interested screen, dialog or popup, chosen by priority.
/// </summary>
public sealed class BackButtonController : SceneObject
{
    private static BackButtonController? current;

    public BackButtonController() : base(nameof(BackButtonController))
    {
    }

    public static BackButtonController? instance => SceneObject.IsAlive(current) ? current : null;

    /// <summary>Sorted by descending priority.</summary>
    public List<BackButtonListener> registeredListeners { get; } = [];

    public int listenerCount => registeredListeners.Count;

    protected override void Awake()
    {
        current = this;
        registeredListeners.Clear();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(current, this)) current = null;
    }

    public void RegisterBackButtonListener(object owner, Action? action, int priority)
    {
        var highest = -1;
        foreach (var listener in registeredListeners)
        {
            if (ReferenceEquals(listener.owner, owner))
            {
                Log.Info("[BACK BUTTON CONTRLLER] - Trying to register listener that is already registered.");
                return;
            }
            if (listener.priority > highest) highest = listener.priority;
        }

        registeredListeners.Add(new BackButtonListener(action, owner, priority >= 0 ? priority : highest + 1));
        registeredListeners.Sort();
    }

    public void UnregisterBackButtonListener(object owner)
    {
        var index = registeredListeners.FindIndex(l => ReferenceEquals(l.owner, owner));
        if (index < 0) return;
        registeredListeners.RemoveAt(index);
        registeredListeners.Sort();
    }

    protected override void Update()
    {
        if (Host is null || !Host.Input.BackReleased || registeredListeners.Count == 0) return;
        // Exactly one listener hears a press, whatever it then does.
        registeredListeners[0].buttonDelegate?.Invoke();
    }

    // Ordering is by priority only, for sorting; equality stays by reference (listeners are told
    // apart by their owner), so no comparison operators.
#pragma warning disable CA1036
    public sealed class BackButtonListener : IComparable<BackButtonListener>
#pragma warning restore CA1036
    {
        public BackButtonListener(Action? buttonDelegate, object owner, int priority)
        {
            this.buttonDelegate = buttonDelegate;
            this.owner = owner;
            this.priority = priority;
        }

        public Action? buttonDelegate { get; }

        public object owner { get; }

        public int priority { get; }

        /// <summary>Higher priority sorts first.</summary>
        public int CompareTo(BackButtonListener? other)
        {
            if (other is null) return -1;
            if (priority > other.priority) return -1;
            return priority == other.priority ? 0 : 1;
        }
    }
}
