namespace Engine;

/// <summary>
/// An object template: each instance is a new scene object, named after the template, that the
/// template's builder fills with components and children.
/// </summary>
public sealed class Prefab
{
    private readonly Action<GameObject> _build;

    public Prefab(string name, Action<GameObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>A new instance, as a child of <paramref name="parent"/> keeping the template's local pose when one is given.</summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        var go = new GameObject(Name);
        _build(go);
        if (parent is not null) go.Transform.SetParent(parent, worldPositionStays: false);
        return go;
    }

    public override string ToString() => $"Prefab({Name})";
}
