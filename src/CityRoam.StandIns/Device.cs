using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;

namespace CityRoam.StandIns;

public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>
/// The device of one engine: reachability from the machine's interfaces (none under --offline), memory size,
/// links opened in the browser without a shell, the network settings tool, and the keep-awake flag.
/// </summary>
public sealed class DeviceService : IThreadPoolWorkItem
{
    private static readonly string[] SettingsTools = ["gnome-control-center", "nm-connection-editor", "systemsettings"];

    private readonly ServiceHub _hub;
    private readonly List<string> _openedLinks = new();
    private NetworkReachability _cached;
    private double _cachedAt = double.NegativeInfinity;
    private int _cachedGeneration = -1;
    // The machine's network changes for every engine at once, so the count of its changes is the process's.
    private static int _networkGeneration;
    private static readonly bool ChangesAreReported = WatchNetworkChanges();

    internal DeviceService(ServiceHub hub) => _hub = hub;

    public bool Offline => _hub.Engine.Options.Offline || _hub.Settings.Device.Offline;

    public NetworkReachability InternetReachability
    {
        get
        {
            if (Offline)
                return NetworkReachability.NotReachable;
            switch (_hub.Settings.Device.Reachability)
            {
                case "none": return NetworkReachability.NotReachable;
                case "carrier": return NetworkReachability.ReachableViaCarrierDataNetwork;
                case "local": return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
            // Listing interfaces costs a system call per interface and some kilobytes of garbage each time. Where the
            // system reports address changes the answer is kept until one comes (re-checked each half minute all
            // the same); elsewhere for a second of real time.
            var now = _hub.Engine.Time.RealtimeSinceStartup;
            var generation = Volatile.Read(ref _networkGeneration);
            var keep = ChangesAreReported ? 30.0 : 1.0;
            if (generation != _cachedGeneration || now < _cachedAt || double.IsNegativeInfinity(_cachedAt))
            {
                // A change the system reported (or the first question) is answered at once.
                _cached = ListInterfaces();
                _cachedAt = now;
                _cachedGeneration = generation;
            }
            else if (now - _cachedAt >= keep)
            {
                // The routine re-check lists the interfaces on a pool thread, off the frame; the answer kept so far
                // stands until it is in.
                _cachedAt = now;
                if (Interlocked.Exchange(ref _refreshing, 1) == 0)
                    ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
            }
            var refreshed = Volatile.Read(ref _refreshed);
            if (refreshed != _taken)
            {
                _taken = refreshed;
                // A re-check begun before a change the system reported is older than the answer that change got.
                var fresh = Volatile.Read(ref _fresh);
                if ((int)(fresh >> 32) == _cachedGeneration)
                    _cached = (NetworkReachability)(int)fresh;
            }
            return _cached;
        }
    }

    public bool HasNetwork => InternetReachability != NetworkReachability.NotReachable;

    private int _refreshing;

    internal ref int RefreshingForTests => ref _refreshing;
    // The re-check's answer with the count of network changes it began under (high half), written in one go.
    private long _fresh;
    private int _refreshed;
    private int _taken;

    /// <summary>How the machine's interfaces are read (tests stand a slow or changing network in).</summary>
    internal Func<NetworkReachability> ListInterfaces { get; set; } = FromInterfaces;

    /// <summary>What the system's network-change events do.</summary>
    internal static void NoteNetworkChange() => Interlocked.Increment(ref _networkGeneration);

    void IThreadPoolWorkItem.Execute()
    {
        var generation = Volatile.Read(ref _networkGeneration);
        var answer = ListInterfaces();
        Volatile.Write(ref _fresh, ((long)generation << 32) | (uint)(int)answer);
        Interlocked.Increment(ref _refreshed);
        Volatile.Write(ref _refreshing, 0);
    }

    /// <summary>Total memory in megabytes: the setting's override, else /proc/meminfo, else what the runtime sees.</summary>
    public int SystemMemorySize
    {
        get
        {
            var o = _hub.Settings.Device.MemoryMbOverride;
            return o > 0 ? o : RealMemoryMb();
        }
    }

    /// <summary>The screen is kept from sleeping while set; the window reads it.</summary>
    public bool KeepScreenAwake { get; set; }

    /// <summary>Links handed to the browser in this run.</summary>
    public IReadOnlyList<string> OpenedLinks => _openedLinks;

    /// <summary>Opens an http or https link in the browser; anything else is refused. Returns whether it was accepted.</summary>
    public bool OpenUrl(string url)
    {
        if (!IsSafeLink(url, out var uri, out var why))
        {
            Log.Warning($"device: link refused ({why}): {WebRequest.ForLog(url)}");
            return false;
        }
        var link = uri!.AbsoluteUri;
        _openedLinks.Add(link);
        if (_hub.Engine.Options.Headless)
        {
            Log.Info($"device: headless run, not starting a browser for {WebRequest.ForLog(link)}");
            return true;
        }
        Start(_hub.Settings.Device.BrowserCommand, [link], "browser");
        return true;
    }

    /// <summary>Opens the desktop's network settings when a known tool is installed; otherwise says where to look.</summary>
    public void OpenNetworkSettings()
    {
        if (_hub.Engine.Options.Headless)
        {
            Log.Info("device: headless run, network settings not opened");
            return;
        }
        foreach (var tool in SettingsTools)
        {
            var path = FindOnPath(tool);
            if (path is null)
                continue;
            string[] args = tool switch
            {
                "gnome-control-center" => ["network"],
                "systemsettings" => ["kcm_networkmanagement"],
                _ => [],
            };
            if (Start(path, args, "network settings"))
                return;
        }
        Log.Info("device: no network settings tool found; open your system's network settings to connect");
    }

    internal static bool IsSafeLink(string? url, out Uri? uri, out string why)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url))
        {
            why = "empty";
            return false;
        }
        foreach (var c in url)
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                why = "contains blanks or control characters";
                return false;
            }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed))
        {
            why = "not an absolute link";
            return false;
        }
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            why = $"scheme '{parsed.Scheme}' is not http or https";
            return false;
        }
        if (string.IsNullOrEmpty(parsed.Host))
        {
            why = "no host";
            return false;
        }
        uri = parsed;
        why = "";
        return true;
    }

    private static bool Start(string program, string[] args, string what)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = false, RedirectStandardError = false };
            foreach (var a in args)
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"device: cannot start the {what} ({program}): {ex.Message}");
            return false;
        }
    }

    private static string? FindOnPath(string tool)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, tool);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    private static bool WatchNetworkChanges()
    {
        try
        {
            NetworkChange.NetworkAddressChanged += static (_, _) => Interlocked.Increment(ref _networkGeneration);
            NetworkChange.NetworkAvailabilityChanged += static (_, _) => Interlocked.Increment(ref _networkGeneration);
            return true;
        }
        catch (Exception ex) when (ex is PlatformNotSupportedException or NetworkInformationException or InvalidOperationException)
        {
            return false;
        }
    }

    private static NetworkReachability FromInterfaces()
    {
        NetworkInterface[] all;
        try
        {
            all = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
        var best = NetworkReachability.NotReachable;
        foreach (var n in all)
        {
            if (n.OperationalStatus != OperationalStatus.Up && n.OperationalStatus != OperationalStatus.Unknown)
                continue;
            switch (n.NetworkInterfaceType)
            {
                case NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel:
                    continue;
                case NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp:
                    if (best == NetworkReachability.NotReachable)
                        best = NetworkReachability.ReachableViaCarrierDataNetwork;
                    break;
                default:
                    if (n.OperationalStatus == OperationalStatus.Up)
                        return NetworkReachability.ReachableViaLocalAreaNetwork;
                    break;
            }
        }
        return best;
    }

    private static int RealMemoryMb()
    {
        try
        {
            if (File.Exists("/proc/meminfo"))
                foreach (var line in File.ReadLines("/proc/meminfo"))
                {
                    if (!line.StartsWith("MemTotal:", StringComparison.Ordinal))
                        continue;
                    var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb))
                        return (int)(kb / 1024);
                }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"device: cannot read /proc/meminfo: {ex.Message}");
        }
        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }
}

/// <summary>Static access in the shape the game calls the device.</summary>
public static class Device
{
    public static NetworkReachability InternetReachability => ServiceHub.Current.Device.InternetReachability;

    public static int SystemMemorySize => ServiceHub.Current.Device.SystemMemorySize;

    public static bool OpenUrl(string url) => ServiceHub.Current.Device.OpenUrl(url);

    public static void OpenNetworkSettings() => ServiceHub.Current.Device.OpenNetworkSettings();

    public static bool KeepScreenAwake
    {
        get => ServiceHub.Current.Device.KeepScreenAwake;
        set => ServiceHub.Current.Device.KeepScreenAwake = value;
    }
}
