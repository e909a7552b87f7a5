namespace CityRoam.Platform.Runtime;

/// <summary>Process-level facts and requests for component code.</summary>
public static class Application
{
    public static void Quit() => Engine.Current.RequestQuit();

    /// <summary>The data folder, or an empty text when the run keeps everything in memory.</summary>
    public static string PersistentDataPath => Engine.Current.Options.DataDir ?? "";

    public static bool IsHeadless => Engine.Current.Options.Headless;

    /// <summary>Frames per second the window aims for; -1 leaves it to vsync.</summary>
    public static int TargetFrameRate { get => Engine.Service<Pacing>().TargetFrameRate; set => Engine.Service<Pacing>().TargetFrameRate = value; }

    /// <summary>One engine's frame cap.</summary>
    public sealed class Pacing
    {
        public int TargetFrameRate = -1;
    }
}
