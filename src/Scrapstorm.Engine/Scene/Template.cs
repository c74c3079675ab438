namespace Scrapstorm.Engine;

/// <summary>A stored scene-object tree, kept outside the scene and cloned into it on demand.</summary>
public sealed class Template
{
    public Template(SceneObject root)
    {
        if (root.Scene is not null) throw new ArgumentException("A template's root must not be in a live scene.", nameof(root));
        Root = root;
    }

    /// <summary>Builds a template by filling in a fresh root object.</summary>
    public static Template Create(string name, Action<SceneObject> build)
    {
        var root = new SceneObject(name);
        build(root);
        return new Template(root);
    }

    public SceneObject Root { get; }
    public string Name => Root.Name;
    public override string ToString() => $"Template {Name}";
}
