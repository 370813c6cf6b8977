/*
 * Buffers input in arrival order under one lock until a drain hands over the whole batch.
 */
namespace Engine.Input;

/// <summary>Events waiting for the next frame; any thread may add.</summary>
public sealed class InputQueue
{
    private readonly object gate = new();
    private List<InputEvent> pending = [];

    public void Enqueue(InputEvent e)
    {
        lock (gate) pending.Add(e);
    }

    public bool HasPending
    {
        get { lock (gate) return pending.Count > 0; }
    }

    public IReadOnlyList<InputEvent> DrainAll()
    {
        lock (gate)
        {
            var taken = pending;
            // Swapping in a new list, not clearing, lets the caller read its batch outside the
            // lock while later events gather here.
            pending = [];
            return taken;
        }
    }
}
