namespace Bankshot.Platform;

/// <summary>The scene queries: nodes by name and tag, components by kind, every node.</summary>
public sealed partial class Engine
{
    // ================================================================ finding

    /// <summary>First active node with this name in any open scene (depth first, scene order).</summary>
    public Node? Find(string name)
    {
        foreach (var s in Scenes.OpenScenes)
        foreach (var r in s.Roots)
        {
            var f = FindActive(r, name);
            if (f != null) return f;
        }
        return null;
    }

    private static Node? FindActive(Node n, string name)
    {
        if (!n.ActiveSelf || n.IsDestroyed) return null;
        if (n.Name == name) return n;
        foreach (var c in n.Children)
        {
            var f = FindActive(c, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>First active node with this tag.</summary>
    public Node? FindWithTag(string tag)
    {
        var list = new List<Node>();
        FindAllWithTag(tag, list);
        return list.Count > 0 ? list[0] : null;
    }

    public void FindAllWithTag(string tag, List<Node> results)
    {
        foreach (var s in Scenes.OpenScenes)
        foreach (var r in s.Roots) CollectTagged(r, tag, results);
    }

    private static void CollectTagged(Node n, string tag, List<Node> into)
    {
        if (!n.ActiveSelf || n.IsDestroyed) return;
        if (n.Tag == tag) into.Add(n);
        foreach (var c in n.Children) CollectTagged(c, tag, into);
    }

    /// <summary>Every live component of a kind in the open scenes (including inactive nodes when asked).</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var s in Scenes.OpenScenes)
        foreach (var r in s.Roots) r.GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public T? FindFirst<T>() where T : class
    {
        foreach (var s in Scenes.OpenScenes)
        foreach (var r in s.Roots)
        {
            var c = r.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Walks every node of the open scenes, depth first.</summary>
    public void VisitNodes(Action<Node> visit)
    {
        foreach (var s in Scenes.OpenScenes)
        foreach (var r in s.Roots) Visit(r, visit);
    }

    private static void Visit(Node n, Action<Node> visit)
    {
        visit(n);
        for (int i = 0; i < n.Children.Count; i++) Visit(n.Children[i], visit);
    }
}
