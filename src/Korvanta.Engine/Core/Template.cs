namespace Korvanta.Engine;

/// <summary>
/// An object template: code that builds an object tree. Instantiating runs the builder on a fresh
/// root object while the scene holds back the lifecycle; the new tree then wakes up as a whole,
/// so every component's OnCreate sees the complete tree.
/// <para>
/// A <see cref="Pooled"/> template's trees are kept when they are destroyed and built again from
/// them: the next instantiation takes a kept tree, puts every object, transform and component back
/// as the builder left it (all fields, the physics state included) and wakes it like a new one.
/// Mark only what is made and destroyed by the hundred and that nothing refers to after its end
/// (shots, sparks, fragments): a reference kept past the destroy sees the object live again once
/// it is reused. A tree that was changed in its shape (children or components added or removed)
/// is not kept.
/// </para>
/// </summary>
public sealed class Template
{
    readonly Action<SceneObject> _build;

    public string Name { get; }

    /// <summary>Destroyed trees are kept and reused (see the class notes).</summary>
    public bool Pooled { get; init; }

    /// <summary>The scene and its pool of this template last looked up (a busy run instantiates it from one scene).</summary>
    internal World? _poolWorld;
    internal World.Pool? _pool;

    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    internal void Build(SceneObject root) => _build(root);

    public override string ToString() => $"Template({Name})";
}
