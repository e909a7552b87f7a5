/*
 * Makes boxes, ground quads and poles from three unit meshes, sized through the scale of a
 * transform. Plain hands out one material per colour and lighting mode, which callers pass to
 * those methods. Sharing holds only within one instance, and changing a material from Plain
 * changes each part that uses it.
 */
using System.Numerics;

namespace CityRoam.scenes;

/// <summary>Shared meshes and materials for one scene build, so thousands of parts draw from a handful of batches.</summary>
internal sealed class Look
{
    private readonly Dictionary<(int, int, int, int), Material> _plain = new();

    public readonly Mesh Cube = Mesh.Cube();
    public readonly Mesh Cylinder = Mesh.Cylinder(0.5f, 1f, 12);
    public readonly Mesh Plane = Mesh.Plane(1f, 1f);

    public Material Plain(Color c, bool unlit = false)
    {
        // Channels are cut to whole steps of 255, so nearly equal colours share the first material
        // made. Unlit adds 1000 to the alpha step to keep the keys apart: alpha 0.35 gives 89 lit
        // and 1089 unlit.
        var key = ((int)(c.r * 255), (int)(c.g * 255), (int)(c.b * 255), (int)(c.a * 255) + (unlit ? 1000 : 0));
        if (!_plain.TryGetValue(key, out var m))
        {
            m = new Material(c, "plain") { Unlit = unlit };
            _plain[key] = m;
        }
        return m;
    }

    /// <summary>
    /// The centre is a world position, whatever the parent. Only the "Look" child is scaled, so the
    /// returned object keeps scale 1 and neither its collider nor later children are stretched.
    /// </summary>
    public GameObject Box(string name, Transform? parent, Vector3 centre, Vector3 size, Material material, bool solid = false, float yaw = 0f)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = centre;
        if (yaw != 0f)
            go.Transform.Rotation = MathUtil.FromEuler(0f, yaw, 0f);
        var look = new GameObject("Look", go.Transform);
        look.Transform.LocalScale = size;
        MeshRenderer.Attach(look, Cube, material);
        if (solid)
            go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>A flat quad lying on the ground, facing up.</summary>
    public GameObject Flat(string name, Transform? parent, Vector3 centre, Vector2 size, Material material, float yaw = 0f)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = centre;
        go.Transform.Rotation = MathUtil.FromEuler(0f, yaw, 0f);
        go.Transform.LocalScale = new Vector3(size.X, 1f, size.Y);
        MeshRenderer.Attach(go, Plane, material);
        return go;
    }

    /// <summary>
    /// Takes the foot, not the centre, so the mesh is lifted by half its height. Radius 0.1 and
    /// height 4 give scale (0.2, 4, 0.2), centred 2 above the foot.
    /// </summary>
    public GameObject Pole(string name, Transform? parent, Vector3 foot, float radius, float height, Material material)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = foot + new Vector3(0f, height / 2f, 0f);
        go.Transform.LocalScale = new Vector3(radius * 2f, height, radius * 2f);
        MeshRenderer.Attach(go, Cylinder, material);
        return go;
    }
}
