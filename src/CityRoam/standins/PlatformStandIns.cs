/*
 * Supplies platform types with just enough behaviour for game code to build and run against: most
 * hold the values they are given, ray casts report a miss, and links go to the log. Rigid bodies
 * gain their motion properties through an extension whose values live in a side table, as the
 * Rigidbody class itself is not changed.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace CityRoam.Platform;

// Minimal shapes of platform types whose real versions are being written on other branches.
// Each block goes away when its real type lands; the compiler then points at every use to check.

public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;

    public float FarClipPlane { get; set; } = 1000f;
}

/// <summary>
/// Alpha is 1 unless given, but default(Color) skips this constructor and has alpha 0, so it
/// differs from black.
/// </summary>
public struct Color(float r, float g, float b, float a = 1f)
{
    public float r = r;
    public float g = g;
    public float b = b;
    public float a = a;

    public static Color white => new(1f, 1f, 1f);

    public static Color black => new(0f, 0f, 0f);
}

public sealed class Material
{
    /// <summary>
    /// Filled on first write, with property names compared exactly, including case.
    /// </summary>
    private readonly Dictionary<string, Color> _colors = new();

    public Color EmissionColor { get => GetColor("_EmissionColor"); set => SetColor("_EmissionColor", value); }

    public void SetColor(string property, Color value) => _colors[property] = value;

    /// <summary>
    /// A property that was never set reads as opaque black rather than throwing.
    /// </summary>
    public Color GetColor(string property) => _colors.GetValueOrDefault(property, Color.black);
}

public sealed class MeshRenderer : Component
{
    /// <summary>
    /// Each renderer starts with its own Material, so colouring one does not colour another.
    /// </summary>
    public Material[] Materials { get; set; } = [new Material()];
}

public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
}

public static class Physics
{
    /// <summary>
    /// Reports a miss for every ray and leaves hit at its default, with a null Collider, so callers
    /// must check the result before using hit.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        _ = origin;
        _ = direction;
        _ = maxDistance;
        _ = layerMask;
        hit = default;
        return false;
    }
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
}

/// <summary>
/// Setting these values only stores them; no motion follows from a Velocity. Rotation is the
/// exception, as it goes straight to the Transform.
/// </summary>
public static class RigidbodyStandIn
{
    private sealed class State
    {
        public Vector3 Velocity;
        public Vector3 AngularVelocity;
        public float Drag;
        public bool IsKinematic;
    }

    /// <summary>
    /// Keyed by the body's identity and held weakly, so an entry does not keep a discarded
    /// Rigidbody alive.
    /// </summary>
    private static readonly ConditionalWeakTable<Rigidbody, State> States = new();

    extension(Rigidbody rb)
    {
        // The first access, even a read, creates the body's entry with zero vectors, zero drag and
        // IsKinematic false.
        public Vector3 Velocity { get => States.GetOrCreateValue(rb).Velocity; set => States.GetOrCreateValue(rb).Velocity = value; }

        public Vector3 AngularVelocity { get => States.GetOrCreateValue(rb).AngularVelocity; set => States.GetOrCreateValue(rb).AngularVelocity = value; }

        public float Drag { get => States.GetOrCreateValue(rb).Drag; set => States.GetOrCreateValue(rb).Drag = value; }

        public bool IsKinematic { get => States.GetOrCreateValue(rb).IsKinematic; set => States.GetOrCreateValue(rb).IsKinematic = value; }

        public Quaternion Rotation { get => rb.Transform.Rotation; set => rb.Transform.Rotation = value; }
    }
}

public sealed class Button : Component
{
    public bool Interactable { get; set; } = true;
}

public sealed class Slider : Component
{
    public float Value { get; set; }
}

public sealed class Scrollbar : Component
{
    public float Value { get; set; }
}

public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    public bool Interactable { get; set; } = true;
}

public static class AudioListener
{
    /// <summary>
    /// Static, so one value is shared by the whole process and outlasts a scene change.
    /// </summary>
    public static float Volume { get; set; } = 1f;
}

public static class UrlOpener
{
    /// <summary>
    /// Only logs the address; no browser is opened.
    /// </summary>
    public static void Open(string url) => Log.Info("open link: " + url);
}
