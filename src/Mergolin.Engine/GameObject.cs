/*
 * Builds and edits the tree of scene objects, keeping each object's parent link in step with its
 * parent's child list or, without a parent, the world's root list. The constructor links a new
 * object in; SetParent and SetAsLastSibling move it. A changed active flag or parent is passed to
 * the world's RefreshActive, and changes to an active object are also marked there. Component
 * lookups follow list order, so the first match wins.
 */
namespace Mergolin.Engine;

/// <summary>A node of the scene tree: a name, an own active flag, a transform and components.</summary>
public sealed class GameObject
{
    private string _name;
    internal readonly List<GameObject> children = new();
    internal readonly List<Component> components = new();

    public World world { get; }
    public Transform transform { get; }
    public GameObject? parent { get; private set; }
    public bool activeSelf { get; private set; } = true;
    public bool activeInHierarchy { get; internal set; }
    public bool isDestroyed { get; internal set; }
    public bool keepAcrossLoads { get; internal set; }

    internal GameObject(World world, string name, GameObject? parent)
    {
        this.world = world;
        _name = name;
        transform = new Transform(this);
        this.parent = parent;
        if (parent != null) parent.children.Add(this);
        else world.roots.Add(this);
        // activeSelf starts true, so only the parent's state decides here; a new root is active.
        activeInHierarchy = parent == null || parent.activeInHierarchy;
        world.Index(this);
        if (activeInHierarchy) world.MarkChanged();
    }

    public string name
    {
        get => _name;
        set
        {
            // Unindex runs while the old name is still in place, Index once the new one is set.
            world.Unindex(this);
            _name = value;
            world.Index(this);
        }
    }

    public int childCount => children.Count;
    public GameObject GetChild(int index) => children[index];
    public IReadOnlyList<GameObject> Children => children;
    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        components.Add(c);
        // Set before the world hears of the component, which reaches its world and transform
        // through this link.
        c.gameObject = this;
        if (activeInHierarchy) world.MarkChanged();
        world.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        // Searches depth first: this object, then each child with its whole subtree before the
        // next child. Inactive objects are searched too.
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        world.RefreshActive(this);
    }

    /// <summary>Moves this object under another parent (null: a root), keeping its local transform.</summary>
    public void SetParent(GameObject? newParent)
    {
        if (newParent == parent) return;
        // Meeting this object on the way up from the new parent means the move would close a loop.
        // Checking before either list is touched leaves the tree unchanged when it throws.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant.");
        // Asked before the move, while the flag still tells whether the object was active in its
        // old place.
        if (activeInHierarchy) world.MarkChanged();
        if (parent != null) parent.children.Remove(this);
        else world.roots.Remove(this);
        parent = newParent;
        if (newParent != null) newParent.children.Add(this);
        else world.roots.Add(this);
        world.RefreshActive(this);
    }

    /// <summary>Moves this object after its siblings: it is drawn over them (and updated after them).</summary>
    public void SetAsLastSibling()
    {
        var list = parent?.children ?? world.roots;
        if (list.Count == 0 || list[^1] == this) return;
        list.Remove(this);
        list.Add(this);
        if (activeInHierarchy) world.MarkChanged();
    }

    public override string ToString() => _name;
}
