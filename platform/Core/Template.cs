using System.Numerics;

namespace Tetherlight.Platform;

/// <summary>
/// A stored scene object that is built anew, with its children and components, each time it is
/// instantiated (a template from scene data replays a plan of its first checked build). References
/// inside the template resolve to the new copy.
/// </summary>
public abstract class Template : EngineObject
{
    protected Template(string name)
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>Builds a copy under parent at a world position and rotation.</summary>
    public SceneObject Instantiate(Scene scene, Transform? parent, Vector3 position, Quaternion rotation)
    {
        var root = Build(scene, out bool active);
        root.Transform.SetParent(parent, worldPositionStays: false);
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        root.SetActive(active);
        return root;
    }

    /// <summary>Builds a copy under parent, keeping the template's own local placement.</summary>
    public SceneObject Instantiate(Scene scene, Transform? parent)
    {
        var root = Build(scene, out bool active);
        root.Transform.SetParent(parent, worldPositionStays: false);
        root.SetActive(active);
        return root;
    }

    /// <summary>
    /// Creates the object tree at the scene root with the template's local placement. The root is
    /// returned inactive, so that nothing in the copy activates before it is placed; active tells
    /// whether the template's root is stored active.
    /// </summary>
    protected abstract SceneObject Build(Scene scene, out bool active);

    public override string ToString() => $"template {Name}";
}

/// <summary>A template built by code; tests and tools use it where a data file would be overkill.</summary>
public sealed class CodeTemplate(string name, Func<Scene, SceneObject> build) : Template(name)
{
    protected override SceneObject Build(Scene scene, out bool active)
    {
        var root = build(scene);
        active = root.ActiveSelf;
        root.SetActive(false);
        return root;
    }
}
