namespace CityRoam.Platform.Tests.Rendering;

/// <summary>The opaque draw order of a view: upright things nearest first, then ground and road paint in scene order.</summary>
public class DrawOrderTests
{
    // name, nearest distance, flat; listed in the order the scene gave them.
    public static TheoryData<(string Name, float Near, bool Flat)[], string[]> Views => new()
    {
        {
            [("far tower", 80f, false), ("near car", 4f, false), ("mid block", 30f, false)],
            ["near car", "mid block", "far tower"]
        },
        {
            // The ground touches the camera, yet everything standing on it is drawn before it.
            [("ground", 0f, true), ("block", 40f, false), ("lamp", 6f, false)],
            ["lamp", "block", "ground"]
        },
        {
            // Road paint lies on the road: the two must keep the scene's order whatever their distances.
            [("road", 0f, true), ("paint", 12f, true), ("kerb", 3f, true), ("car", 9f, false)],
            ["car", "road", "paint", "kerb"]
        },
        {
            // Two batches as near as each other keep the scene's order too.
            [("b", 10f, false), ("a", 10f, false), ("c", 2f, false)],
            ["c", "b", "a"]
        },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Opaque_batches_are_ordered_for_the_depth_test((string Name, float Near, bool Flat)[] scene, string[] expected)
    {
        var batches = scene.Select((b, i) => new RenderSystem.Batch { Order = i, Near = b.Near, Flat = b.Flat }).ToArray();
        var names = batches.ToDictionary(b => b, b => scene[b.Order].Name);
        Array.Sort(batches, RenderSystem.NearestFirst);
        Assert.Equal(expected, batches.Select(b => names[b]).ToArray());
    }
}
