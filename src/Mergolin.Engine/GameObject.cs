/*
 * Keeps the scene tree linked both ways: an object made or moved here is entered in its parent's
 * child list, or in the world's roots when it has no parent. Changes to the tree are passed on to
 * the World, which keeps the name index and is told to refresh active states. The world is marked
 * as changed only for objects active in the hierarchy.
 */
namespace Mergolin.Engine;

/// <summary>A node of the scene tree: a name, an own active flag, a transform and components.</summary>
public sealed class GameObject
{
    private string _name;
    internal readonly List<GameObject> _children = new();
    internal readonly List<Component> _components = new();

    public World World { get; }
    public Transform Transform { get; }
    public GameObject? Parent { get; private set; }
    public bool ActiveSelf { get; private set; } = true;
    public bool ActiveInHierarchy { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    public bool KeepAcrossLoads { get; internal set; }

    internal GameObject(World world, string name, GameObject? parent)
    {
        this.World = world;
        _name = name;
        Transform = new Transform(this);
        this.Parent = parent;
        if (parent != null) parent._children.Add(this);
        else world._roots.Add(this);
        // The own flag starts true, so a new object is active exactly when its parent is, and a
        // root is active at once.
        ActiveInHierarchy = parent == null || parent.ActiveInHierarchy;
        world.Index(this);
        if (ActiveInHierarchy) world.MarkChanged();
    }

    public string Name
    {
        get => _name;
        set
        {
            // Unindexed while the old name still stands, then indexed again under the new one.
            World.Unindex(this);
            _name = value;
            World.Index(this);
        }
    }

    public int ChildCount => _children.Count;
    public GameObject GetChild(int index) => _children[index];
    /// <summary>
    /// The live list, not a copy: adding or moving a child during a foreach over it makes the loop
    /// throw.
    /// </summary>
    public IReadOnlyList<GameObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        _components.Add(c);
        // Set after T's constructor has run, so that constructor cannot use GameObject, but before
        // the world hears of the component.
        c.GameObject = this;
        if (ActiveInHierarchy) World.MarkChanged();
        World.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        // Depth first, own components before the children's; inactive objects are searched too.
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (ActiveSelf == value) return;
        ActiveSelf = value;
        World.RefreshActive(this);
    }

    /// <summary>Moves this object under another parent (null: a root), keeping its local transform.</summary>
    public void SetParent(GameObject? newParent)
    {
        if (newParent == Parent) return;
        // Climbs from the new parent to its root before anything is changed. With A over B over C,
        // moving A under C meets C, B, then A and throws.
        for (var p = newParent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");
        // Asked before the move, while the flag still describes the old place; an active object
        // going under an inactive parent is marked too.
        if (ActiveInHierarchy) World.MarkChanged();
        if (Parent != null) Parent._children.Remove(this);
        else World._roots.Remove(this);
        Parent = newParent;
        if (newParent != null) newParent._children.Add(this);
        else World._roots.Add(this);
        World.RefreshActive(this);
    }

    /// <summary>Moves this object after its siblings: it is drawn over them (and updated after them).</summary>
    public void SetAsLastSibling()
    {
        var list = Parent?._children ?? World._roots;
        if (list.Count == 0 || list[^1] == this) return;
        // From A, B, C, moving A gives B, C, A; the others keep their order.
        list.Remove(this);
        list.Add(this);
        if (ActiveInHierarchy) World.MarkChanged();
    }

    public override string ToString() => _name;
}
