/*
 * Slows a player vehicle inside a bus bay and reports it to the parent BusStopScript once it rests
 * there in the right pose. BusStopTrigger opens and closes the bay through Activate and
 * Deactivate, which also show and hide a bobbing marker. While a vehicle is inside, OnTriggerStay
 * hides the marker, brakes, and checks position, angle and speed in that order. Leaving brings the
 * marker back unless the bay has been closed meanwhile.
 */
using System.Numerics;

namespace CityRoam.world.challenges;

/// <summary>
/// The bay of a bus stop: brakes the player's vehicle while it is inside and, once it stands in the bay square to the
/// stop and at rest, holds it still and tells the stop.
/// </summary>
public sealed class BusStopAreaScript : Component
{
    /// <summary>
    /// Half-extents around the bay's centre along world X and Z: with (2, 4) the vehicle must be
    /// less than 2 away in X and less than 4 in Z.
    /// </summary>
    public Vector2 tolarance = new(2f, 4f);
    public float maxSpeed = 2f;
    public float areaFriction = 0.02f;
    public float tolaranceAreaFriction = 0.2f;
    public float angleDifferenceTolarance = 12f;
    public bool showOnEnter = true;
    public Color entercolor = new(0.2f, 0.8f, 0.3f, 0.6f);
    public Color exitcolor = new(0.95f, 0.75f, 0.1f, 0.6f);
    public float markerEffectDirection = 1f;
    public float markerEffectHeight = 1f;
    public float markerEffectSpeed = 1f;
    public List<GameObject> Guides = new();

    public Transform? markerTransform;
    public GameObject? Cube;
    public MeshRenderer? mr;

    public bool disabled = true;
    public bool closed;
    public bool marketEnabled;
    /// <summary>
    /// The offset the bobbing has added so far; disableMarker subtracts it to put the marker back
    /// where it started.
    /// </summary>
    public Vector3 markerCurrent;
    public bool converted;

    protected override void Awake()
    {
        markerTransform ??= Transform.Find("BusStopMarker");
        Cube ??= Transform.Find("Cube")?.GameObject;
        mr ??= GetComponent<MeshRenderer>();
        Close();
        SetGuides(false);
    }

    protected override void OnEnable() => SetGuides(true);

    protected override void OnDisable() => SetGuides(false);

    private void SetGuides(bool on)
    {
        foreach (var g in Guides)
            if (g)
                g.SetActive(on);
    }

    internal void Close()
    {
        disabled = true;
        closed = true;
        // Must come before the plain SetActive below: disableMarker returns early on an inactive
        // marker, which would leave the bobbing offset in its position.
        disableMarker();
        markerTransform?.GameObject.SetActive(false);
    }

    public void Activate()
    {
        disabled = false;
        closed = false;
        enableMarker();
    }

    public void Deactivate() => Close();

    public void enableMarker()
    {
        if (markerTransform == null)
            return;
        markerCurrent = Vector3.Zero;
        markerTransform.GameObject.SetActive(true);
        marketEnabled = true;
    }

    public void disableMarker()
    {
        if (markerTransform == null || !markerTransform.GameObject.ActiveSelf)
            return;
        marketEnabled = false;
        markerTransform.Position -= markerCurrent;
        markerCurrent = Vector3.Zero;
        markerTransform.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!marketEnabled || markerTransform == null)
            return;
        var step = Vector3.UnitY * (Time.DeltaTime * markerEffectDirection * markerEffectSpeed);
        markerCurrent += step;
        markerTransform.Position += step;
        if (markerCurrent.Length() > markerEffectHeight)
        {
            // Turns the direction once per overshoot. If the next, shorter step still ends beyond
            // the height, a second flip would send the marker further out; the flag clears once it
            // is back within range.
            if (!converted)
            {
                converted = true;
                markerEffectDirection = -markerEffectDirection;
            }
        }
        else
            converted = false;
    }

    protected override void OnTriggerEnter(Collider other) => Paint(entercolor);

    protected override void OnTriggerExit(Collider other)
    {
        Paint(exitcolor);
        // A closed bay keeps its marker hidden even when the vehicle leaves after the closing.
        if (other.CompareTag("Player") && !closed)
        {
            disabled = false;
            enableMarker();
        }
    }

    private void Paint(Color c)
    {
        var r = Cube != null ? Cube.GetComponentInChildren<MeshRenderer>(true) : null;
        if (r?.Material != null)
            r.Material.Color = c;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag("Player"))
            return;
        disableMarker();
        var body = other.GetComponentInParent<Rigidbody>();
        if (body == null)
            return;
        // Divides by 1.02 on each call with the defaults, anywhere in the volume, before any check
        // of the pose.
        body.Velocity /= areaFriction + 1f;
        var p = other.Transform.Position;
        var s = Transform.Position;
        if (MathF.Abs(p.X - s.X) >= tolarance.X || MathF.Abs(p.Z - s.Z) >= tolarance.Y)
        {
            if (mr != null)
                mr.Enabled = showOnEnter;
            return;
        }
        var aligned = IsAligned(body.Transform.EulerAngles.Y, Transform.EulerAngles.Y, angleDifferenceTolarance);
        var v = body.Velocity.Length();
        if (!aligned || v >= maxSpeed)
            return;
        // The stronger brake comes on top of the first, 1.02 × 1.2 = 1.224 per call, so a vehicle
        // at speed 2 with no other force falls below 0.001 in about 38 calls.
        body.Velocity /= tolaranceAreaFriction + 1f;
        if (v < 0.001f)
        {
            body.Velocity = Vector3.Zero;
            disabled = true;
            StopDetected(other, v);
        }
    }

    /// <summary>The bay takes a vehicle standing at right angles to the stop's forward direction, facing either way.</summary>
    public static bool IsAligned(float vehicleYaw, float areaYaw, float tol)
    {
        // Taking off 90 puts the two accepted poses at 0 and 180. With areaYaw 0 and tol 12, yaw
        // 80 gives −10, then 350, and passes as above 348; yaw 270 gives 180 and passes; yaw 45
        // gives 315 and fails.
        var b = Wrap(vehicleYaw) - Wrap(areaYaw) - 90f;
        if (b < 0f)
            b += 360f;
        return b > 360f - tol || b < tol || (b > 180f - tol && b < 180f + tol);
    }

    private static float Wrap(float deg)
    {
        // The remainder keeps the sign of deg, so −30 stays −30 here and becomes 330 below.
        deg %= 360f;
        return deg < 0f ? deg + 360f : deg;
    }

    public void StopDetected(Collider col, float fark) => GetComponentInParent<BusStopScript>()?.StopDetected(this);
}
