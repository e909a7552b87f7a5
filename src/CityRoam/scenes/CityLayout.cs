using System.Numerics;
using System.Text.Json;
using CityRoam.Platform;

namespace CityRoam.scenes;

/// <summary>The tunable numbers of the city grid, read from data/city.json; a missing or broken file falls back to these defaults.</summary>
public sealed class CityLayout
{
    public int blocks { get; set; } = 8;
    public float blockPitch { get; set; } = 70f;
    public float roadWidth { get; set; } = 10f;
    public float pavementWidth { get; set; } = 3f;
    public float minBuildingHeight { get; set; } = 8f;
    public float maxBuildingHeight { get; set; } = 55f;
    public float beachDepth { get; set; } = 60f;
    public int seed { get; set; } = 20261222;
    public int[] houseBlock { get; set; } = [3, 1];
    public int[][] parkBlocks { get; set; } = [[5, 4], [1, 6]];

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

    public static T LoadData<T>(string file) where T : new()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "data", file);
        try
        {
            if (!File.Exists(path))
            {
                Log.Warning($"data file {path} is missing; using built-in values");
                return new T();
            }
            return JsonSerializer.Deserialize<T>(File.ReadAllText(path)) ?? new T();
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"data file {path} cannot be read ({ex.Message}); using built-in values");
            return new T();
        }
    }
}
