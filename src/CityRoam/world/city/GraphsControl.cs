/*
 * Sets view distance, shadows and city population from the machine's memory size. Half a second
 * after each enabling, SetCullDistanceLayerMask picks one of five bands and passes it to Apply,
 * which sets cameras and shadows and then runs one of three quality methods. Those hand their
 * fixed values to Set, which switches the objects and caps the crowds. Called directly, a quality
 * method leaves view distance and shadows as they are.
 */
namespace CityRoam.world.city;

/// <summary>
/// The city's detail level, picked once from the machine's memory: how far the cameras see, shadows, and how many
/// cars, bikes, pets, props, traffic and pedestrians the city holds.
/// </summary>
public sealed class GraphsControl : Component
{
    public List<Camera> cam = new();
    /// <summary>
    /// Indexed by band, so the order must match the memory steps in SetCullDistanceLayerMask.
    /// </summary>
    public List<float> Cam_Far = new() { 250f, 350f, 450f, 600f, 800f };
    public List<Light> Light = new();
    public List<GameObject> Cars = new();
    public List<GameObject> Bikes = new();
    public List<GameObject> Pets = new();
    public TrafficSpawner? TrafficVehicles;

    /// <summary>The pedestrian manager: the band's crowd is its ceiling; a smaller crowd the player chose stays.</summary>
    public CivilianManager? human;

    public GameObject? Probs;
    public GameObject? Medprobs;
    public GameObject? BeachProbs;

    /// <summary>0 low, 1 medium, 2 high once applied; −1 before.</summary>
    public int DetailLevel { get; private set; } = -1;

    protected override void OnEnable() => Invoke(nameof(SetCullDistanceLayerMask), 0.5f);

    public void SetCullDistanceLayerMask()
    {
        Log.Info("Culling");
        // Upper limits are inclusive and tested in rising order: 4000 fails 3800 and passes 4200,
        // giving band 2, a far plane of 450, no shadows and medium detail.
        var m = Device.SystemMemorySize;
        if (m <= 2200)
            Apply(0, false, LowQuality);
        else if (m <= 3800)
            Apply(1, false, LowQuality);
        else if (m <= 4200)
            Apply(2, false, MeduimeQuality);
        else if (m <= 6200)
        {
            Apply(3, true, MeduimeQuality);
            // Has to follow Apply, because the medium level has just switched the beach props off.
            BeachProbs?.SetActive(true);
        }
        else
        {
            Apply(4, true, HighQuality);
            Log.Info("EndMemory");
        }
    }

    private void Apply(int band, bool shadows, Action level)
    {
        // Covers the first three cameras at most; a band with no entry in Cam_Far leaves their far
        // planes alone.
        if (band < Cam_Far.Count)
            for (var i = 0; i < cam.Count && i < 3; i++)
                if (cam[i] != null)
                    cam[i].FarClipPlane = Cam_Far[band];
        if (Light.Count > 0 && Light[0] != null)
            QualitySettings.Shadows = shadows ? ShadowQuality.Soft : ShadowQuality.None;
        level();
    }

    public void LowQuality() => Set(0, [true, false], [false, false], [false, false], 2, false, false, false);

    public void MeduimeQuality() => Set(1, [true, false], [true, false], [true, false], 3, false, true, false);

    public void HighQuality() => Set(2, [true, true], [true, true], [true, true], 5, true, true, true);

    private void Set(int level, bool[] cars, bool[] bikes, bool[] pets, int crowd, bool probs, bool med, bool beach)
    {
        DetailLevel = level;
        Show(Cars, cars);
        Show(Bikes, bikes);
        Show(Pets, pets);
        // One number caps both traffic and pedestrians: 2, 3 or 5 by level.
        if (TrafficVehicles != null)
            TrafficVehicles.maxActive = crowd;
        if (human != null)
            human.LimitTo(crowd);
        Probs?.SetActive(probs);
        Medprobs?.SetActive(med);
        BeachProbs?.SetActive(beach);
    }

    private static void Show(List<GameObject> objects, bool[] on)
    {
        // Stops at the shorter of the two, so objects past the second keep the state the scene
        // gave them.
        for (var i = 0; i < objects.Count && i < on.Length; i++)
            objects[i]?.SetActive(on[i]);
    }
}
