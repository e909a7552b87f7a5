namespace CityRoam.Platform.Tests.Rendering;

/// <summary>The opaque draw order of a view: upright things nearest first, then ground and road paint, highest layer first.</summary>
public class DrawOrderTests
{
    // name, nearest distance, flat, height of its top; listed in the order the scene gave them.
    public static TheoryData<(string Name, float Near, bool Flat, float Top)[], string[]> Views => new()
    {
        {
            [("far tower", 80f, false, 90f), ("near car", 4f, false, 1.5f), ("mid block", 30f, false, 20f)],
            ["near car", "mid block", "far tower"]
        },
        {
            // The ground touches the camera, yet everything standing on it is drawn before it.
            [("ground", 0f, true, 0f), ("block", 40f, false, 30f), ("lamp", 6f, false, 6f)],
            ["lamp", "block", "ground"]
        },
        {
            // Road paint coplanar with the road: the two must keep the scene's order whatever their distances.
            [("road", 0f, true, 0f), ("paint", 12f, true, 0.001f), ("kerb", 3f, true, 0f), ("car", 9f, false, 1.5f)],
            ["car", "road", "paint", "kerb"]
        },
        {
            // Paint on top of the road and the road above the fields: the top layer first, so what it covers fails
            // the depth test instead of being shaded and painted over; nearness does not count among them.
            [("road", 0f, true, 0f), ("fields", 0f, true, -0.03f), ("zebra", 12f, true, 0.025f), ("dashes", 30f, true, 0.02f)],
            ["zebra", "dashes", "road", "fields"]
        },
        {
            // Two batches as near as each other keep the scene's order too.
            [("b", 10f, false, 3f), ("a", 10f, false, 5f), ("c", 2f, false, 1f)],
            ["c", "b", "a"]
        },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Opaque_batches_are_ordered_for_the_depth_test((string Name, float Near, bool Flat, float Top)[] scene, string[] expected)
    {
        var batches = scene.Select((b, i) => new RenderSystem.Batch { Order = i, Near = b.Near, Flat = b.Flat, Top = RenderSystem.TopStep(b.Top) }).ToArray();
        var names = batches.ToDictionary(b => b, b => scene[b.Order].Name);
        Array.Sort(batches, RenderSystem.NearestFirst);
        Assert.Equal(expected, batches.Select(b => names[b]).ToArray());
    }
}
