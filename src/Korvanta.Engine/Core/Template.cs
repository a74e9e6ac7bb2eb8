namespace Korvanta.Engine;

/// <summary>
/// An object template: code that builds an object tree. Instantiating runs the builder on a fresh
/// root object while the scene holds back the lifecycle; the new tree then wakes up as a whole,
/// so every component's OnCreate sees the complete tree.
/// </summary>
public sealed class Template
{
    readonly Action<SceneObject> _build;

    public string Name { get; }

    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    internal void Build(SceneObject root) => _build(root);

    public override string ToString() => $"Template({Name})";
}
