namespace Tintline.Engine.Core;

/// <summary>A stored object description that is copied into a scene at run time.</summary>
public sealed class ObjectTemplate
{
    readonly Action<SceneObject> build;

    public ObjectTemplate(string name, Action<SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    internal void Build(SceneObject root) => build(root);
}
