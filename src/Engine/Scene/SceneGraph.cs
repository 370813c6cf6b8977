using Engine.Hosting;

namespace Engine.Scene;

/// <summary>The live scene: its root objects, the per-frame update and the end-of-frame destruction.</summary>
public sealed class SceneGraph
{
    private readonly List<SceneObject> roots = [];
    private readonly List<SceneObject> toDestroy = [];

    public SceneGraph(GameHost? host = null) => Host = host;

    public GameHost? Host { get; }

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Adds a root object; it and its children wake up at once.</summary>
    public T Add<T>(T root) where T : SceneObject
    {
        if (root.Parent is not null || root.Scene is not null) throw new InvalidOperationException($"'{root.Name}' already has a place in the scene.");
        roots.Add(root);
        root.Attach(this);
        return root;
    }

    /// <summary>Adds several roots: all wake up before any of them is enabled or started.</summary>
    public void Load(params SceneObject[] objects)
    {
        foreach (var obj in objects) Add(obj);
    }

    public IEnumerable<SceneObject> All()
    {
        foreach (var root in roots)
        {
            yield return root;
            foreach (var below in root.Descendants()) yield return below;
        }
    }

    public T? Find<T>(string? name = null) where T : SceneObject =>
        All().OfType<T>().FirstOrDefault(o => (name is null || o.Name == name) && !o.IsDestroyed);

    public bool HasUnstartedObjects => roots.Any(r => r.HasUnstartedActive());

    public void Update()
    {
        foreach (var root in roots.ToArray()) root.RunUpdate();
    }

    /// <summary>Destroys what was marked during the frame.</summary>
    public void ProcessDestroys()
    {
        while (toDestroy.Count > 0)
        {
            var batch = toDestroy.ToArray();
            toDestroy.Clear();
            foreach (var obj in batch) obj.DestroyNow();
        }
    }

    /// <summary>Destroys everything at once (the host is shutting down).</summary>
    public void Clear()
    {
        foreach (var root in roots.ToArray()) root.DestroyNow();
        toDestroy.Clear();
    }

    internal void QueueDestroy(SceneObject obj) => toDestroy.Add(obj);

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);
}
