using System.Numerics;

namespace CityRoam.world.city;

/// <summary>
/// On a template that is built by code rather than copied: the engine's copy keeps public fields only, and drawn
/// parts (meshes, materials, animation rigs, UI looks) are held in properties it leaves behind.
/// </summary>
public sealed class BuiltTemplate : Component
{
    public Func<Vector3, Quaternion, Transform?, GameObject>? Build;

    /// <summary>A new object from the template: built afresh when it knows how, else copied.</summary>
    public static GameObject Create(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var built = template.GetComponent<BuiltTemplate>()?.Build;
        if (built is null)
            return Instantiate(template, position, rotation, parent);
        var go = built(position, rotation, parent);
        go.Transform.SetPositionAndRotation(position, rotation);
        return go;
    }

    public static GameObject Create(GameObject template, Transform parent) => Create(template, Vector3.Zero, Quaternion.Identity, parent);
}
