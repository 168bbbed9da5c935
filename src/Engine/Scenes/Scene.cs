namespace QuizVault.Engine.Scenes;

/// <summary>A set of root nodes that load and unload together.</summary>
public sealed class Scene
{
    private readonly List<Node> _roots = new();

    internal Scene(string name, bool persistent = false)
    {
        Name = name;
        IsPersistent = persistent;
    }

    public string Name { get; }

    /// <summary>True for the scene of objects that survive scene changes.</summary>
    public bool IsPersistent { get; }

    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<Node> RootNodes => _roots;
    internal List<Node> RootList => _roots;

    internal void AddRoot(Node n) => _roots.Add(n);
    internal void RemoveRoot(Node n) => _roots.Remove(n);
    internal int RootIndex(Node n) => _roots.IndexOf(n);

    /// <summary>The root node named <paramref name="name"/>, or the node at a path below it ("Root/Child").</summary>
    public Node? Find(string path)
    {
        int slash = path.IndexOf('/');
        string head = slash < 0 ? path : path[..slash];
        foreach (var r in _roots)
            if (!r.IsDestroyed && r.Name == head)
                return slash < 0 ? r : r.Find(path[(slash + 1)..]);
        return null;
    }

    internal void DestroyAll()
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            if (i >= _roots.Count) continue;
            _roots[i].DestroyImmediate();
        }
        _roots.Clear();
        IsLoaded = false;
    }

    public override string ToString() => $"Scene({Name})";
}
