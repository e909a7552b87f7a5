namespace CityRoam.Platform.Tests.Media;

public class CameraCullDistanceTests
{
    [Theory]
    [InlineData(6, 100f, 100f)]
    [InlineData(6, 2000f, 1000f)]
    [InlineData(6, 0f, 1000f)]
    [InlineData(6, -5f, 1000f)]
    [InlineData(6, float.NaN, 1000f)]
    [InlineData(6, float.PositiveInfinity, 1000f)]
    [InlineData(31, 250f, 250f)]
    public void A_layer_draws_to_its_own_distance_within_the_far_plane(int layer, float distance, float drawn)
    {
        using var host = new HeadlessHost().Start();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.FarClipPlane = 1000f;
        var d = new float[32];
        d[layer] = distance;
        cam.LayerCullDistances = d;
        Assert.Equal(drawn, cam.GetCullDistance(layer));
        Assert.Equal(1000f, cam.GetCullDistance(layer == 0 ? 1 : 0));

        // The far plane moving in cuts the layer's distance too.
        cam.FarClipPlane = 80f;
        Assert.Equal(80f, cam.GetCullDistance(layer));
    }

    [Fact]
    public void The_distances_are_copied_both_ways_and_a_list_of_the_wrong_length_is_logged()
    {
        using var host = new HeadlessHost().Start();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        var given = new float[32];
        given[7] = 250f;
        cam.LayerCullDistances = given;
        given[7] = 10f;
        cam.LayerCullDistances[7] = 5f;
        Assert.Equal(250f, cam.GetCullDistance(7));
        Assert.Empty(host.Errors);

        cam.LayerCullDistances = [0f, 40f, 60f];
        Assert.Contains(host.Errors, e => e.Contains("3 layer cull distances given, 32 expected", StringComparison.Ordinal));
        Assert.Equal(40f, cam.GetCullDistance(1));
        Assert.Equal(60f, cam.GetCullDistance(2));
        Assert.Equal(cam.FarClipPlane, cam.GetCullDistance(7));
    }
}
