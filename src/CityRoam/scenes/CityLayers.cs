namespace CityRoam.scenes;

/// <summary>
/// The drawing layers of the city, which set how far the gameplay cameras draw each kind of thing (the camera's
/// culling set-up): small props and road paint to 100 m, façade detail and trees to 250 m, people and pets to
/// 100 m, vehicles to 150 m; buildings, ground and everything else to the far plane.
/// </summary>
internal static class CityLayers
{
    public const int Props = 6;
    public const int Detail = 7;
    public const int People = 8;
    public const int Vehicles = 27;

    static CityLayers()
    {
        LayerMask.SetName(Props, "Props");
        LayerMask.SetName(Detail, "Detail");
        LayerMask.SetName(People, "People");
        LayerMask.SetName(Vehicles, "Vehicles");
    }

    /// <summary>
    /// Puts the drawn parts of <paramref name="root"/> and everything under it on a layer. Parts with a collider
    /// keep theirs: the layer also decides what collides, and a prop's body should not change with its look.
    /// </summary>
    public static void Assign(GameObject? root, int layer)
    {
        if (root is null)
            return;
        if (root.GetComponent<MeshRenderer>() is not null && root.GetComponent<Collider>() is null)
            root.Layer = layer;
        var t = root.Transform;
        for (var i = 0; i < t.ChildCount; i++)
            Assign(t.GetChild(i).GameObject, layer);
    }
}
