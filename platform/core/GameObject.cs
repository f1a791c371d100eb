/*
 * Holds the components of one scene object and answers searches over them, over the object's
 * children and parents, and over the whole world. The constructor makes the Transform and
 * registers the object with the current World, which from then on runs its lifecycle. Adding a
 * component or changing the active flag updates the state here first and then tells World, which
 * may run callbacks before the call returns. The parent and child links that the searches follow
 * are kept by Transform.
 */
namespace Engine;

/// <summary>A scene object: a transform, a list of components, a name, a tag and an active flag.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// In the order of adding, with the Transform first; this order decides which match
    /// GetComponent returns.
    /// </summary>
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private string _tag = "Untagged";

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform(this);
        _components.Add(Transform);
        Scene = World.Current.Scenes.ActiveScene;
        World.Current.AddObject(this);
    }

    public Transform Transform { get; }

    public string Tag
    {
        get => _tag;
        // Null falls back to the default, so Tag is never null.
        set => _tag = value ?? "Untagged";
    }

    public int Layer { get; set; }

    /// <summary>The scene this object was created in.</summary>
    public Scene Scene { get; internal set; }

    /// <summary>
    /// Set on the root by DontDestroyOnLoad and cleared by Transform.SetParent when the object gets
    /// a parent.
    /// </summary>
    internal bool SurvivesSceneLoads { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its parents active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            // One inactive ancestor is enough to make the object inactive. The destroyed flag is
            // checked on this object alone, because destroying a parent marks its children too.
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => _tag == tag;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        // World is told only if the effective state changes. Under an inactive parent both
        // readings are false, so the flag is just stored and takes effect when the parent is
        // activated.
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive) World.Current.OnHierarchyActiveChanged(this, isActive);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        // The Transform is made by the constructor and there is one per object, so a second is
        // refused here.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} is not a component that can be added", nameof(type));
        var component = (Component)Activator.CreateInstance(type)!;
        Attach(component);
        return component;
    }

    private void Attach(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object {Name}");
        // The owner must be set before World is told: OnComponentAdded reads it, and on an active
        // object runs Awake and OnEnable at once. Both have therefore run by the time AddComponent
        // returns.
        component.GameObject = this;
        _components.Add(component);
        World.Current.OnComponentAdded(component);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        // T may be an interface or a base class. A component whose destroy is still pending is
        // returned; one already destroyed is not.
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The out value is null when the method returns false, despite its non-nullable type.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>Depth-first: this object first, then its children in order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, since nothing below it can be
        // active in the hierarchy.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Adds them to <paramref name="into"/>, depth-first, this object first: a caller that reuses its list allocates nothing.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        Collect(this, into, includeInactive);

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go.ActiveInHierarchy) return;
            // Matches are appended and the list is not cleared first, so a caller that reuses a
            // list must empty it.
            foreach (var c in go._components)
                if (c is T t && !c.IsDestroyed) into.Add(t);
            var children = go.Transform.Children;
            for (var i = 0; i < children.Count; i++) Collect(children[i].GameObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object, then goes up to the root. Unlike the search through children, it
        // also looks at inactive objects.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first live, active object with this name, or null.</summary>
    public static GameObject? Find(string name) => World.Current.FindObject(go => go.Name == name);

    /// <summary>The first live, active object with this tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => World.Current.FindObject(go => go.Tag == tag);

    public static List<GameObject> FindGameObjectsWithTag(string tag) => World.Current.FindObjects(go => go.Tag == tag);

    /// <summary>The first live component of this type on an active object, or null.</summary>
    public static T? FindObjectOfType<T>() where T : class
    {
        // Objects join this list as they are constructed, so the first match is on the oldest
        // matching object.
        foreach (var go in World.Current.Objects)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public static List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var go in World.Current.Objects)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            foreach (var c in go._components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }
}
