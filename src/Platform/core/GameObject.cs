using System.Numerics;

namespace Lumora.Platform;

/// <summary>
/// A node of a scene: name, tag, active flag, a <see cref="Transform"/> and an ordered list of components.
/// A new object joins the scene being built, or the active scene; give it a parent to join the parent's scene.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> components;
    private bool activeSelf = true;
    private bool activeInHierarchy;

    public string Name;
    public string Tag = "Untagged";
    public Transform Transform { get; }
    public Engine Engine { get; }
    /// <summary>The scene holding the object; a template lives in the engine's template space.</summary>
    public Scene Scene { get; private set; }
    /// <summary>The scene whose root list holds this object, so joining and leaving it need no search.</summary>
    internal Scene? rootOf;
    /// <summary>Only on templates whose clones are reused, and on the roots of those clones.</summary>
    internal ReuseLink? reuse;

    public GameObject(Engine engine, string name, Transform? parent = null) : this(engine, name, parent, 4, 0) { }

    /// <summary>An object with room for as many components and children as it will have (a clone knows).</summary>
    internal GameObject(Engine engine, string name, Transform? parent, int componentCapacity, int childCapacity)
    {
        Engine = engine;
        Name = name;
        components = new List<Component>(componentCapacity);
        Transform = new Transform(this, childCapacity);
        if (parent != null)
        {
            Scene = parent.GameObject.Scene;
            Transform.SetParent(parent, false);
        }
        else
        {
            Scene = engine.CreationScene;
            Scene.AddRoot(this);
        }
        activeInHierarchy = ComputeActive();
    }

    public bool ActiveSelf => activeSelf;
    /// <summary>True when this object and all its parents are active and it is in a loaded scene.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;
    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        OnHierarchyChanged();
    }

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type) =>
        Attach((Component?)Activator.CreateInstance(type) ?? throw new ArgumentException($"{type} is not a component type", nameof(type)));

    internal Component Attach(Component c)
    {
        c.GameObject = this;
        components.Add(c);
        Engine.OnComponentAdded(c);
        return c;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
    }

    /// <summary>First T on this object or its descendants, depth first. Inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && Scene.IsLive) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var kids = Transform.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var go = kids[i].GameObject;
            if (!includeInactive && !go.activeSelf) continue;
            var found = go.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>All T on this object and its descendants, depth first, a parent before its children.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        GetComponents(results);
        var kids = Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) kids[i].GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal bool ComputeActive()
    {
        if (!activeSelf || destroyed) return false;
        var p = Transform.Parent;
        return p == null ? Scene != null && Scene.IsLive : p.GameObject.activeInHierarchy;
    }

    /// <summary>Re-evaluates the hierarchy's active state and sends enable or disable to what changed.</summary>
    internal void OnHierarchyChanged() => Engine.RefreshActive(this);

    /// <summary>Recomputes the cached flag; true when it changed.</summary>
    internal bool UpdateActiveFlag()
    {
        bool now = ComputeActive();
        if (now == activeInHierarchy) return false;
        activeInHierarchy = now;
        return true;
    }

    internal void MarkDestroyedTree()
    {
        destroyed = true;
        activeInHierarchy = false;
        foreach (var c in components) c.destroyed = true;
        var kids = Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) kids[i].GameObject.MarkDestroyedTree();
    }

    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        var kids = Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) kids[i].GameObject.MoveToScene(scene);
    }

    /// <summary>Moves a root object to another scene (e.g. the one that survives scene changes).</summary>
    internal void MoveRootToScene(Scene scene)
    {
        if (Transform.Parent != null) throw new InvalidOperationException("Only a root object can change scenes");
        Scene.RemoveRoot(this);
        MoveToScene(scene);
        scene.AddRoot(this);
        OnHierarchyChanged();
    }

    internal void MarkDestroyed() { destroyed = true; activeInHierarchy = false; }

    /// <summary>Brings a destroyed clone back as its template's node was made: name, tag, active flag, scene.</summary>
    internal void Revive(string name, GameObject template, Scene scene)
    {
        destroyed = false;
        pendingDestroy = false;
        Name = name;
        Tag = template.Tag;
        activeSelf = template.activeSelf;
        Scene = scene;
        activeInHierarchy = ComputeActive();
    }

    /// <summary>Parks a destroyed clone outside every scene while it waits to be reused.</summary>
    internal void Park(Scene space) => Scene = space;

    internal List<Component> ComponentList => components;

    public override string ToString() => $"{Name} (GameObject)";
}
