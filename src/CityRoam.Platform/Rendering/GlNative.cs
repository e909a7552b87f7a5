using System.Runtime.InteropServices;

namespace CityRoam.Platform;

/// <summary>
/// The two OpenGL texture settings raylib does not expose: depth comparison, so one shadow-map read is filtered
/// over four texels by the GPU instead of four reads in the shader.
/// </summary>
internal static class GlNative
{
    private const uint Texture2D = 0x0DE1;
    private const int TextureCompareMode = 0x884C;
    private const int TextureCompareFunc = 0x884D;
    private const int CompareRefToTexture = 0x884E;
    private const int Lequal = 0x0203;
    private const int MagFilter = 0x2800;
    private const int MinFilter = 0x2801;
    private const int Linear = 0x2601;

    [DllImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static extern void BindTexture(uint target, uint texture);

    [DllImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    private static extern void TexParameteri(uint target, int name, int value);

    /// <summary>True when the GL library answers here; the renderer then compiles its shadow reads for comparison.</summary>
    public static bool DepthCompareAvailable()
    {
        if (!OperatingSystem.IsLinux())
            return false;
        try
        {
            BindTexture(Texture2D, 0);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Makes a depth texture answer shadow reads with a filtered comparison.</summary>
    public static void EnableDepthCompare(uint texture)
    {
        BindTexture(Texture2D, texture);
        TexParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
        TexParameteri(Texture2D, TextureCompareFunc, Lequal);
        TexParameteri(Texture2D, MinFilter, Linear);
        TexParameteri(Texture2D, MagFilter, Linear);
        BindTexture(Texture2D, 0);
    }
}
