using System.Numerics;

namespace CityRoam.Platform.Simulation;

public enum ForceMode
{
    /// <summary>Newtons, spread over the fixed step and scaled by mass.</summary>
    Force,
    /// <summary>m/s², spread over the fixed step, mass ignored.</summary>
    Acceleration,
    /// <summary>N·s, at once, scaled by mass.</summary>
    Impulse,
    /// <summary>m/s, at once, mass ignored.</summary>
    VelocityChange,
}

public enum QueryTriggerInteraction
{
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds
{
    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Size = size;
    }

    public Vector3 Center;
    public Vector3 Size;

    public readonly Vector3 Extents => Size * 0.5f;
    public readonly Vector3 Min => Center - Size * 0.5f;
    public readonly Vector3 Max => Center + Size * 0.5f;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public readonly bool Contains(Vector3 point)
    {
        var min = Min;
        var max = Max;
        return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y && point.Z >= min.Z && point.Z <= max.Z;
    }

    public readonly bool Intersects(Bounds other)
    {
        var a0 = Min; var a1 = Max; var b0 = other.Min; var b1 = other.Max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    public void Encapsulate(Vector3 point)
    {
        var min = Vector3.Min(Min, point);
        var max = Vector3.Max(Max, point);
        Center = (min + max) * 0.5f;
        Size = max - min;
    }

    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Clamp(point, Min, Max);

    public override readonly string ToString() => $"Center: {Center}, Size: {Size}";
}

public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;

    public readonly Transform Transform => Collider.Transform;

    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

public struct ContactPoint
{
    public Vector3 Point;

    /// <summary>Points from the other collider towards this one.</summary>
    public Vector3 Normal;

    /// <summary>Penetration depth (negative while the contact is only predicted).</summary>
    public float Separation;

    public Collider ThisCollider;
    public Collider OtherCollider;
}

/// <summary>A contact between two solid colliders, as seen from one of them. The instance is reused between callbacks of the same pair: copy what you keep.</summary>
public sealed class Collision
{
    internal readonly List<ContactPoint> ContactList = new(4);

    public Collider Collider { get; internal set; } = null!;

    /// <summary>This side's own collider.</summary>
    public Collider ThisCollider { get; internal set; } = null!;

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>Velocity of this body's contact point relative to the other's, taken at first contact before the bodies pushed apart. Its length is the impact speed.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Average contact normal, pointing from the other collider towards this one.</summary>
    public Vector3 Normal { get; internal set; }

    public Vector3 Point { get; internal set; }

    public IReadOnlyList<ContactPoint> Contacts => ContactList;

    public int ContactCount => ContactList.Count;

    public ContactPoint GetContact(int index) => ContactList[index];
}

/// <summary>Named layers 0..31 and masks of them.</summary>
public static class LayerMask
{
    private static readonly string[] Names = CreateDefaultNames();

    private static string[] CreateDefaultNames()
    {
        var n = new string[32];
        for (var i = 0; i < 32; i++)
            n[i] = "";
        n[0] = "Default";
        n[1] = "TransparentFX";
        n[2] = "Ignore Raycast";
        n[4] = "Water";
        n[5] = "UI";
        return n;
    }

    public static void SetName(int layer, string name)
    {
        if (layer is < 0 or > 31)
            throw new ArgumentOutOfRangeException(nameof(layer), "Layers run from 0 to 31.");
        lock (Names)
            Names[layer] = name ?? "";
    }

    /// <summary>-1 when no layer has this name.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
            return -1;
        lock (Names)
            for (var i = 0; i < 32; i++)
                if (Names[i] == name)
                    return i;
        return -1;
    }

    public static string LayerToName(int layer)
    {
        if (layer is < 0 or > 31)
            return "";
        lock (Names)
            return Names[layer];
    }

    /// <summary>Mask of the named layers; unknown names are skipped with a warning.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            if (layer < 0)
                Log.Warning($"LayerMask: no layer named \"{name}\"");
            else
                mask |= 1 << layer;
        }
        return mask;
    }
}
