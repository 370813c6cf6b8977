using Engine.Hosting;
using Engine.Logging;

namespace Engine.Scene;

/// <summary>
/// A node of the scene tree with the usual lifecycle: <see cref="Awake"/> when it joins a live
/// scene (active or not), <see cref="OnEnable"/> when it becomes active, <see cref="Start"/> just
/// before its first <see cref="Update"/>, <see cref="OnDisable"/> and <see cref="OnDestroy"/> when
/// it goes. <see cref="Destroy"/> takes effect at the end of the frame; until then the object still
/// counts as live, afterwards <see cref="IsAlive"/> says it is empty.
/// </summary>
public class SceneObject
{
    private readonly List<SceneObject> children = [];
    private bool activeSelf = true;
    private bool awoken;
    private bool enabledState;
    private bool started;

    public SceneObject(string? name = null) => Name = name ?? GetType().Name;

    public string Name { get; set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => children;

    public SceneGraph? Scene { get; private set; }

    public GameHost? Host => Scene?.Host;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeSelf && (Parent?.ActiveInHierarchy ?? Scene is not null);

    /// <summary>Destroy was called; the object goes at the end of this frame.</summary>
    public bool IsDestroying { get; private set; }

    /// <summary>The end-of-frame destruction has happened.</summary>
    public bool IsDestroyed { get; private set; }

    internal bool HasStarted => started;

    internal bool IsEnabled => enabledState;

    /// <summary>True for an object that exists and has not been destroyed yet.</summary>
    public static bool IsAlive(SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    public T AddChild<T>(T child) where T : SceneObject
    {
        ArgumentNullException.ThrowIfNull(child);
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add '{child.Name}' to destroyed '{Name}'.");
        if (child.Parent is not null || child.Scene is not null) throw new InvalidOperationException($"'{child.Name}' already has a place in the scene.");
        children.Add(child);
        child.Parent = this;
        if (Scene is not null) child.Attach(Scene);
        return child;
    }

    /// <summary>Takes a child out of this node without destroying it.</summary>
    public void RemoveChild(SceneObject child)
    {
        if (!children.Remove(child)) return;
        if (child.enabledState) child.SetEnabledState(false);
        child.Parent = null;
        child.Detach();
    }

    public void SetActive(bool active)
    {
        if (activeSelf == active) return;
        activeSelf = active;
        RefreshEnabledState();
        OnActiveChanged();
    }

    /// <summary>Marks this object and everything below it for destruction at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroying || IsDestroyed) return;
        IsDestroying = true;
        if (Scene is not null) Scene.QueueDestroy(this);
        else DestroyNow();
    }

    public IEnumerable<SceneObject> Descendants()
    {
        foreach (var child in children)
        {
            yield return child;
            foreach (var below in child.Descendants()) yield return below;
        }
    }

    public T? FindInChildren<T>(string? name = null) where T : SceneObject =>
        Descendants().OfType<T>().FirstOrDefault(o => name is null || o.Name == name);

    public T? FindInParents<T>() where T : class
    {
        for (var node = Parent; node is not null; node = node.Parent)
            if (node is T match) return match;
        return null;
    }

    /// <summary>Called once, when the object joins a live scene.</summary>
    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    /// <summary>Called once, before the first update.</summary>
    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>Hook for subclasses that draw (the UI invalidates itself here).</summary>
    protected virtual void OnActiveChanged()
    {
    }

    internal void Attach(SceneGraph scene)
    {
        Scene = scene;
        if (!awoken)
        {
            awoken = true;
            Guard(Awake, nameof(Awake));
        }
        // A child made in Awake is attached by AddChild already; walk a copy for the rest.
        foreach (var child in children.ToArray())
            if (child.Scene is null) child.Attach(scene);
        RefreshEnabledState();
    }

    private void Detach()
    {
        Scene = null;
        foreach (var child in children) child.Detach();
    }

    internal void RunUpdate()
    {
        if (!ActiveInHierarchy || IsDestroyed) return;
        if (!started)
        {
            started = true;
            Guard(Start, nameof(Start));
            if (!ActiveInHierarchy || IsDestroyed) return;
        }
        Guard(Update, nameof(Update));
        foreach (var child in children.ToArray())
            child.RunUpdate();
    }

    internal bool HasUnstartedActive()
    {
        if (!ActiveInHierarchy || IsDestroyed) return false;
        if (!started) return true;
        foreach (var child in children)
            if (child.HasUnstartedActive()) return true;
        return false;
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        foreach (var child in children.ToArray()) child.DestroyNow();
        if (enabledState)
        {
            enabledState = false;
            Guard(OnDisable, nameof(OnDisable));
        }
        if (awoken) Guard(OnDestroy, nameof(OnDestroy));
        IsDestroyed = true;
        IsDestroying = true;
        Parent?.children.Remove(this);
        Scene?.RemoveRoot(this);
        Parent = null;
        Scene = null;
    }

    private void RefreshEnabledState()
    {
        if (Scene is null || !awoken) return;
        SetEnabledState(ActiveInHierarchy);
    }

    private void SetEnabledState(bool enabled)
    {
        if (enabledState != enabled)
        {
            enabledState = enabled;
            Guard(enabled ? OnEnable : OnDisable, enabled ? nameof(OnEnable) : nameof(OnDisable));
        }
        foreach (var child in children.ToArray())
            if (child.awoken) child.SetEnabledState(enabled && child.activeSelf);
    }

    private void Guard(Action step, string what)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            // A faulty object must not stop the frame for everything else.
            Log.Error(e, $"{Name}.{what} failed");
        }
    }
}
