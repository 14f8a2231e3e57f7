using Torvik.Platform;

namespace Torvik;

/// <summary>
/// A level's scene-object template, loaded by the resource path "levels1/Level " + key. Each
/// instantiation builds a fresh, fully wired tree under the given parent and returns its root.
/// </summary>
public class LevelTemplate
{
    public string name { get; }
    private readonly Func<Transform, SceneObject>? build;

    public LevelTemplate(string name, Func<Transform, SceneObject> build)
    {
        this.name = name;
        this.build = build;
    }

    protected LevelTemplate(string name) => this.name = name;

    /// <summary>Builds an instance as a child of <paramref name="parent"/> and returns its root.</summary>
    public virtual SceneObject Instantiate(Transform parent)
    {
        if (build == null) throw new InvalidOperationException($"level template \"{name}\" has nothing to build");
        return build(parent);
    }

    /// <summary>A template whose instance is one empty object under the parent.</summary>
    public static LevelTemplate Empty(string name) => new(name, parent => SceneObject.Create(name, parent));

    public override string ToString() => name;
}
