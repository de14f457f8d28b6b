/*
 * Keeps object-tree builders in a static table by name and runs one each time an instance is
 * wanted. The shorter Instantiate overloads end in the full one, which builds, parents and then
 * places the root between BeginBuild and EndBuild.
 */
using System.Numerics;

namespace CityDrive.Engine;

/// <summary>A named function that builds an object tree; instantiating builds it and places the result.</summary>
public sealed class Template
{
    private static readonly Dictionary<string, Template> Registry = new(StringComparer.Ordinal);

    public Template(string name, Func<SceneObject> build)
    {
        Name = name;
        Build = build;
    }

    public string Name { get; }

    public Func<SceneObject> Build { get; }

    public static Template Register(string name, Func<SceneObject> build)
    {
        var t = new Template(name, build);
        // A repeated name replaces the entry; a Template handed out earlier keeps its own builder.
        Registry[name] = t;
        return t;
    }

    public static Template? Get(string name) => Registry.TryGetValue(name, out var t) ? t : null;

    public SceneObject Instantiate() => Instantiate(Vector3.Zero, Quaternion.Identity, null);

    public SceneObject Instantiate(Transform? parent) => Instantiate(Vector3.Zero, Quaternion.Identity, parent, worldSpace: false);

    /// <summary>Builds the tree and places it; creation hooks run after placement.</summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null, bool worldSpace = true)
    {
        var world = World.Current;
        world.BeginBuild();
        try
        {
            var root = Build();
            if (parent != null) root.Transform.SetParent(parent, false);
            if (worldSpace)
            {
                // The world setters convert through the parent, so parenting must come first:
                // under an unrotated, unscaled parent at x = 10, a position of x = 12 becomes
                // local x = 2.
                root.Transform.Position = position;
                root.Transform.Rotation = rotation;
            }
            else
            {
                root.Transform.LocalPosition = position;
                root.Transform.LocalRotation = rotation;
            }
            return root;
        }
        finally
        {
            // Runs even when the builder throws, so each BeginBuild is matched.
            world.EndBuild();
        }
    }

    public override string ToString() => Name;
}
