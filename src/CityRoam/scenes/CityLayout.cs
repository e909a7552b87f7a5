using System.Numerics;

namespace CityRoam.scenes;

/// <summary>The tunable numbers of the city grid, as data/city.json gives them.</summary>
public sealed class CityLayout
{
    public int blocks { get; set; }
    public float blockPitch { get; set; }
    public float roadWidth { get; set; }
    public float pavementWidth { get; set; }
    public float minBuildingHeight { get; set; }
    public float maxBuildingHeight { get; set; }
    public float beachDepth { get; set; }
    public int seed { get; set; }
    public int[] houseBlock { get; set; } = [];
    public int[][] parkBlocks { get; set; } = [];

    public float Size => blocks * blockPitch;

    public float Lane => roadWidth / 4f;

    /// <summary>Where a car parks against the kerb on a road line: axis "x" runs along X at z = index × pitch.</summary>
    public Vector3 KerbPoint(string axis, int index, float along, int side)
    {
        var offset = side * (roadWidth / 2f - 1.3f);
        return axis == "x" ? new Vector3(along, 0f, index * blockPitch + offset) : new Vector3(index * blockPitch + offset, 0f, along);
    }

    public Vector3 BlockMin(int bx, int bz) => new(bx * blockPitch + roadWidth / 2f, 0f, bz * blockPitch + roadWidth / 2f);

    public float BlockSize => blockPitch - roadWidth;

    public bool IsPark(int bx, int bz)
    {
        foreach (var p in parkBlocks)
            if (p.Length == 2 && p[0] == bx && p[1] == bz)
                return true;
        return false;
    }
}
