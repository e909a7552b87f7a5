namespace CityRoam.Platform.Rendering;

/// <summary>
/// An image the renderer samples. Pixels live on the CPU side so headless runs and tests can read them;
/// the GPU copy is made the first time a window draws with it.
/// </summary>
public class Texture2D
{
    private Color[] _pixels;
    internal Raylib_cs.Texture2D Gpu;
    internal bool Uploaded;
    internal bool Dirty = true;

    public Texture2D(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        _pixels = new Color[Width * Height];
        Array.Fill(_pixels, Color.white);
    }

    /// <summary>For render-texture views: the pixels live only on the GPU.</summary>
    internal Texture2D(int width, int height, bool gpuOnly)
    {
        Width = width;
        Height = height;
        _pixels = gpuOnly ? [] : new Color[width * height];
        GpuOnly = gpuOnly;
        Dirty = !gpuOnly;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public string Name { get; set; } = "texture";

    /// <summary>Repeat (default) tiles the texture when the offset or scale leaves 0..1; Clamp does not.</summary>
    public bool Repeat { get; set; } = true;

    /// <summary>Smooth sampling (bilinear); false gives sharp pixels.</summary>
    public bool Smooth { get; set; } = true;

    internal bool GpuOnly { get; }

    /// <summary>Render targets are stored upside down by OpenGL.</summary>
    internal bool FlippedY { get; set; }

    public Color GetPixel(int x, int y) => GpuOnly ? Color.clear : _pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    public void SetPixel(int x, int y, Color c)
    {
        if (GpuOnly || (uint)x >= (uint)Width || (uint)y >= (uint)Height)
            return;
        _pixels[y * Width + x] = c;
        Dirty = true;
    }

    /// <summary>Marks pixel changes for upload (SetPixel already does).</summary>
    public void Apply() => Dirty = true;

    /// <summary>Builds a texture from a function of the pixel; y = 0 is the top row.</summary>
    public static Texture2D Generate(int width, int height, Func<int, int, Color> pixel, string name = "generated")
    {
        var t = new Texture2D(width, height) { Name = name };
        for (var y = 0; y < t.Height; y++)
            for (var x = 0; x < t.Width; x++)
                t._pixels[y * t.Width + x] = pixel(x, y);
        return t;
    }

    /// <summary>A magenta and black checker: what a missing image looks like, so it is noticed on screen.</summary>
    public static Texture2D Checker(int size = 64, int cells = 8) =>
        Generate(size, size, (x, y) => ((x * cells / size) + (y * cells / size)) % 2 == 0 ? Color.magenta : Color.black, "missing");

    public static Texture2D White => Engine.Made("Texture2D.White", static () => new Texture2D(1, 1) { Name = "white" });

    /// <summary>Loads a PNG (or other image raylib reads); a missing or broken file logs a line and gives the checker.</summary>
    public static Texture2D Load(string path)
    {
        if (!File.Exists(path))
        {
            Log.Error($"texture: {path} not found; using a checker texture");
            return Checker();
        }
        try
        {
            var img = Raylib_cs.Raylib.LoadImage(path);
            if (img.Width <= 0 || img.Height <= 0)
            {
                Log.Error($"texture: {path} could not be read; using a checker texture");
                return Checker();
            }
            Raylib_cs.Raylib.ImageFormat(ref img, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var t = new Texture2D(img.Width, img.Height) { Name = Path.GetFileNameWithoutExtension(path) };
            unsafe
            {
                var p = (byte*)img.Data;
                for (var i = 0; i < t._pixels.Length; i++)
                    t._pixels[i] = Color.FromBytes(p[i * 4], p[i * 4 + 1], p[i * 4 + 2], p[i * 4 + 3]);
            }
            Raylib_cs.Raylib.UnloadImage(img);
            return t;
        }
        catch (Exception ex) when (ex is DllNotFoundException or BadImageFormatException)
        {
            Log.Error($"texture: {path} could not be decoded ({ex.Message}); using a checker texture");
            return Checker();
        }
    }

    internal unsafe void EnsureUploaded()
    {
        if (GpuOnly || (!Dirty && Uploaded))
            return;
        var bytes = new byte[Width * Height * 4];
        for (var i = 0; i < _pixels.Length; i++)
        {
            var c = _pixels[i].ToRaylib();
            bytes[i * 4] = c.R;
            bytes[i * 4 + 1] = c.G;
            bytes[i * 4 + 2] = c.B;
            bytes[i * 4 + 3] = c.A;
        }
        fixed (byte* p = bytes)
        {
            if (Uploaded)
            {
                Raylib_cs.Raylib.UpdateTexture(Gpu, p);
                if (Gpu.Mipmaps > 1)
                    Raylib_cs.Raylib.GenTextureMipmaps(ref Gpu);
            }
            else
            {
                var img = new Raylib_cs.Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
                Gpu = Raylib_cs.Raylib.LoadTextureFromImage(img);
                // Mipmaps keep repeated ground and road textures from shimmering in the distance.
                if (Smooth && Width > 1 && Height > 1)
                    Raylib_cs.Raylib.GenTextureMipmaps(ref Gpu);
                Raylib_cs.Raylib.SetTextureFilter(Gpu, !Smooth ? Raylib_cs.TextureFilter.Point : Gpu.Mipmaps > 1 ? Raylib_cs.TextureFilter.Trilinear : Raylib_cs.TextureFilter.Bilinear);
                Raylib_cs.Raylib.SetTextureWrap(Gpu, Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
                Uploaded = true;
            }
        }
        Dirty = false;
    }
}

/// <summary>A target a camera can draw into, shown elsewhere through its <see cref="Texture"/> (a minimap view).</summary>
public sealed class RenderTexture
{
    internal Raylib_cs.RenderTexture2D Gpu;
    internal bool Created;

    public RenderTexture(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Texture = new Texture2D(Width, Height, gpuOnly: true) { Name = "render texture", FlippedY = true, Repeat = false };
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>What a UI image or material shows of this target.</summary>
    public Texture2D Texture { get; }

    /// <summary>Frees the GPU target (a large one should not outlive its scene); drawing into it again makes a new one.</summary>
    public void Release()
    {
        if (!Created)
            return;
        Raylib_cs.Raylib.UnloadRenderTexture(Gpu);
        Gpu = default;
        Texture.Gpu = default;
        Created = false;
    }

    internal void EnsureCreated()
    {
        if (Created)
            return;
        Gpu = Raylib_cs.Raylib.LoadRenderTexture(Width, Height);
        Texture.Gpu = Gpu.Texture;
        Texture.Uploaded = true;
        Raylib_cs.Raylib.SetTextureFilter(Gpu.Texture, Raylib_cs.TextureFilter.Bilinear);
        // Left at raylib's wrap mode: clamping targets here made the vehicle ground's overview map lose the car's
        // marker (its window test shows it). A map near the city's border may show a sliver of the far side.
        Created = true;
    }
}
