namespace Game.Platform.Scenes;

/// <summary>
/// A factory for an object tree: <see cref="Scene.Instantiate"/> creates the root object at the
/// requested place and lets the template add its components and children to it.
/// </summary>
public sealed class Template
{
    private readonly Action<GameObject> build;

    public Template(string name, Action<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    internal void BuildInto(GameObject root) => build(root);
}
