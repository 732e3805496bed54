namespace Bankshot.Platform;

/// <summary>
/// A stored node tree: a builder that makes a fresh tree each time it is instantiated. The builder creates
/// its root with <see cref="Engine.CreateNode"/> (no parent) and everything else below that root, and sets
/// every component's fields; the components are created and enabled when the build is over.
/// </summary>
public sealed class Template
{
    private readonly Func<Engine, Node> _build;

    public Template(string name, Func<Engine, Node> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    internal Node Build(Engine engine) => _build(engine);

    public override string ToString() => $"Template({Name})";
}
