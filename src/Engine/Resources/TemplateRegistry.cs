/*
 * Maps resource paths to factories for scene objects. Register stores a factory with its type, Get
 * checks that type and wraps the factory, and Instantiate runs it outside the registry's lock. A
 * template already handed out keeps its factory after Unregister or Clear.
 */
using Engine.Scene;

namespace Engine.Resources;

/// <summary>A recipe for a scene object, stored under a resource path.</summary>
public sealed class Template<T> where T : SceneObject
{
    private readonly Func<SceneObject> factory;

    internal Template(string path, Func<SceneObject> factory)
    {
        Path = path;
        this.factory = factory;
    }

    public string Path { get; }

    /// <summary>Makes a fresh copy, as a child of <paramref name="parent"/> when one is given.</summary>
    public T Instantiate(SceneObject? parent = null)
    {
        var made = (T)factory();
        // AddChild throws for an object that already has a parent, so the factory must build a new
        // one per call.
        parent?.AddChild(made);
        return made;
    }
}

/// <summary>Templates by resource path ("Login", "Dialogs/Dialog", "Popups/LoginWithEmail", ...).</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, (Type Type, Func<SceneObject> Factory)> entries = new(StringComparer.Ordinal);
    private readonly object gate = new();

    public void Register<T>(string path, Func<T> factory) where T : SceneObject
    {
        // Registering a path again replaces its entry; the type kept is the call's T, not the made
        // object's runtime type.
        lock (gate) entries[path] = (typeof(T), () => factory());
    }

    public bool Unregister(string path)
    {
        lock (gate) return entries.Remove(path);
    }

    public bool Contains(string path)
    {
        lock (gate) return entries.ContainsKey(path);
    }

    public IReadOnlyList<string> Paths
    {
        get { lock (gate) return entries.Keys.Order(StringComparer.Ordinal).ToArray(); }
    }

    public void Clear()
    {
        lock (gate) entries.Clear();
    }

    public Template<T>? Get<T>(string path) where T : SceneObject
    {
        lock (gate)
        {
            // An entry registered as a base type gives null when a derived type is asked for.
            if (!entries.TryGetValue(path, out var entry) || !typeof(T).IsAssignableFrom(entry.Type)) return null;
            return new Template<T>(path, entry.Factory);
        }
    }
}
