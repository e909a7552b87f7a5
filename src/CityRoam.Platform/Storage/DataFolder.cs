namespace CityRoam.Platform.Storage;

/// <summary>The player's data folder: created readable by the user only.</summary>
public static class DataFolder
{
    private const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private const UnixFileMode GroupOrOther = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                                              | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    public static string Default()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(baseDir, "CityRoam");
    }

    /// <summary>Creates the folder (and any missing parents) readable by the user only; an existing folder is left as it is.</summary>
    public static void Ensure(string dir)
    {
        if (Directory.Exists(dir))
            return;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(dir);
            return;
        }
        // Each missing level on its own: the runtime gives the mode to the last one only.
        var parent = Path.GetDirectoryName(Path.GetFullPath(dir));
        if (parent is not null && !Directory.Exists(parent))
            Ensure(parent);
        Directory.CreateDirectory(dir, UserOnly);
    }

    /// <summary>
    /// The game's own default folder holds the player's progress, keys and logs: one that an earlier build (or a
    /// copy) left open to other users is closed to them. A folder named on the command line is the player's choice
    /// and may be shared on purpose, so only <see cref="Default"/> is tightened.
    /// </summary>
    /// <returns>Whether the folder had to be closed (worth a log line once the log is open).</returns>
    public static bool EnsureDefault(string dir)
    {
        var existed = Directory.Exists(dir);
        Ensure(dir);
        if (!existed || OperatingSystem.IsWindows())
            return false;
        var mode = File.GetUnixFileMode(dir);
        if ((mode & GroupOrOther) == 0)
            return false;
        File.SetUnixFileMode(dir, mode & ~GroupOrOther);
        return true;
    }

    public const string LockFileName = "cityroam.lock";

    /// <summary>
    /// Takes the folder for this run: two games writing one folder would each write their whole map over the
    /// other's. Null with a reason when another game holds it; the lock ends with the returned handle (or the process).
    /// </summary>
    public static IDisposable? Lock(string dir, out string problem)
    {
        problem = "";
        var path = Path.Combine(dir, LockFileName);
        try
        {
            if (new FileInfo(path).LinkTarget is not null)
                File.Delete(path);
            // FileShare.None is an exclusive advisory lock (flock) on Unix, a share lock on Windows.
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException ex) when (File.Exists(path))
        {
            problem = $"another CityRoam is using the data folder {dir} ({ex.Message})";
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A folder the game cannot even create a file in cannot be written by a second game either.
            Log.Warning($"data folder {dir}: cannot take its lock ({ex.Message}); running without one");
            return NoLock.Instance;
        }
    }

    private sealed class NoLock : IDisposable
    {
        public static readonly NoLock Instance = new();

        public void Dispose()
        {
        }
    }
}
