using Octile.Platform.UI;

namespace Octile.Platform.Scene;

/// <summary>
/// A node of the scene tree: a name, a layer, an active flag, a parent, ordered children and
/// components. Every object carries a <see cref="RectTransform"/>. An object made with the public
/// constructor is a template: it belongs to no world and its components never run until a copy of it
/// is made with <see cref="World.Instantiate"/>, or it is built straight into a world with
/// <see cref="World.CreateObject"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private string _name;

    public SceneObject(string name, SceneObject? parent = null)
    {
        _name = name;
        Transform = new RectTransform { owner = this };
        _components.Add(Transform);
        if (parent is not null) SetParent(parent);
    }

    public string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>Layer number; the interface layer is 5.</summary>
    public int Layer { get; set; } = UiLayer;

    public const int UiLayer = 5;

    public RectTransform Transform { get; }

    public SceneObject? Parent { get; private set; }

    public World? World { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>True for a live object in a world (not a template, not destroyed).</summary>
    public bool IsAlive => World is not null && !IsDestroyed;

    /// <summary>Set when the object outlives scene loads.</summary>
    public bool SurvivesLoads { get; internal set; }

    /// <summary>Set for a root kept above every other root (<see cref="World.KeepOnTop"/>).</summary>
    public bool OnTop { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o.Parent)
                if (!o._activeSelf) return false;
            return true;
        }
    }

    public IReadOnlyList<SceneObject> Children => _children;
    public int ChildCount => _children.Count;
    public SceneObject GetChild(int index) => _children[index];
    public IReadOnlyList<Component> Components => _components;

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? World?.RootIndex(this) ?? 0;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        if (World is not null && !IsDestroyed) World.RefreshActive(this);
    }

    /// <summary>
    /// Moves the object under <paramref name="parent"/> (null: a root of its world), as last child.
    /// With <paramref name="keepWorldPosition"/> the world position and scale are kept; otherwise the
    /// local values are kept. A template put under a live object comes alive with it.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = false)
    {
        if (parent == this) throw new InvalidOperationException("An object cannot be its own parent.");
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{parent!.Name}' lies under '{Name}'.");
        if (parent is not null && parent.IsDestroyed) throw new InvalidOperationException($"'{parent.Name}' is destroyed.");

        var worldPos = Transform.Position;
        var worldScale = Transform.LossyScale;
        bool wasActive = World is not null && ActiveInHierarchy;

        if (Parent is not null) Parent._children.Remove(this);
        else World?.RemoveRoot(this);

        Parent = parent;
        var newWorld = parent is null ? World : parent.World;
        if (parent is not null) parent._children.Add(this);
        else newWorld?.AddRoot(this);

        if (keepWorldPosition)
        {
            Transform.Position = worldPos;
            Transform.LossyScale = worldScale;
        }
        Transform.MarkDirty();

        if (newWorld is not null && World is null) newWorld.Adopt(this);
        else if (World is not null && wasActive != ActiveInHierarchy) World.RefreshActive(this);
    }

    public void SetAsFirstChild() => MoveToIndex(0);

    public void SetAsLastChild() => MoveToIndex(int.MaxValue);

    public void SetSiblingIndex(int index) => MoveToIndex(index);

    private void MoveToIndex(int index)
    {
        if (Parent is null) { World?.MoveRoot(this, index); return; }
        var list = Parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        if (c.owner is not null && c.owner != this) throw new InvalidOperationException("The component belongs to another object.");
        c.owner = this;
        _components.Add(c);
        World?.RegisterComponent(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>The first component of the type on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in _children)
        {
            if (!includeInactive && !child._activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = true) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.destroyed) into.Add(t);
        foreach (var child in _children)
            if (includeInactive || child._activeSelf) child.GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Finds a child by name among the direct children.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children)
            if (c.Name == name) return c;
        return null;
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    internal void DetachFromParentForDestroy()
    {
        if (Parent is not null) Parent._children.Remove(this);
        else World?.RemoveRoot(this);
    }

    internal List<SceneObject> ChildList => _children;
    internal List<Component> ComponentList => _components;

    public override string ToString() => Name;

    /// <summary>True when the object exists: not null, in a world, not destroyed.</summary>
    public static bool Exists(SceneObject? o) => o is not null && o.IsAlive;
}
