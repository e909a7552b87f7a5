using System.Text.Json;

namespace CityRoam.Tests.Fixtures;

/// <summary>The run folders and dump reading the game's window tests share.</summary>
public static class WindowRunFiles
{
    /// <summary>Short test ads keep a scripted run going without waiting out full-length videos.</summary>
    public const string ShortAds = """
        { "primary": { "interstitial": { "durationSeconds": 1 }, "rewarded": { "durationSeconds": 1 } },
          "mediation": { "interstitial": { "durationSeconds": 1 }, "rewarded": { "durationSeconds": 1 } } }
        """;

    /// <summary>The start of every city run: consent, skip the cut scene, close the hint, walk to the first car and get in (at 5 s).</summary>
    public const string ToTheFirstCar = """
        0.2 press ConsentAcceptButton
        0.5 call GameController.SkipCutSceneAfterAd
        0.6 call ControlsHint.Close
        1.0 key LeftShift down
        1.0 key W down
        2.8 key W up
        2.8 key LeftShift up
        5.0 press EnterBtn
        """;

    /// <summary>
    /// For runs whose checks read the UI system, the game's state and its log rather than pixels: the cheapest 3D
    /// picture (the UI is drawn at full size over any render scale), which halves what a software-drawn frame costs
    /// the machine. Only the drawing is pinned; the menu's quality choice, and the crowd it sizes, stay the player's.
    /// </summary>
    public static readonly string[] NoPictureArgs = ["--quality", "fast"];

    /// <summary>The game built beside the tests, for the window runner.</summary>
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "CityRoam.dll");

    /// <summary>
    /// No full-screen ad fills: the game stands still while one is up, for a stretch of real time that is more or
    /// less loop time depending on how busy the machine is, so runs that time the car or the clock go without.
    /// </summary>
    public const string NoFullScreenAds = """
        { "primary": { "interstitial": { "fillRate": 0 }, "appOpen": { "fillRate": 0 }, "rewardedInterstitial": { "fillRate": 0 } },
          "mediation": { "interstitial": { "fillRate": 0 }, "appOpen": { "fillRate": 0 } } }
        """;

    /// <summary>A fresh run folder holding an empty data folder, with <paramref name="services"/> as the stand-ins' settings when given.</summary>
    public static (string Dir, string Data) Create(string name, string? services = ShortAds)
    {
        var dir = Path.Combine(Path.GetTempPath(), "cityroam-" + name + "-" + Guid.NewGuid().ToString("N")[..8]);
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        if (services is not null)
            File.WriteAllText(Path.Combine(data, "services.json"), services);
        return (dir, data);
    }

    /// <summary>What the run's <c>get</c> lines recorded, in order.</summary>
    public static List<(string? Name, string Value)> Recorded(string dump)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        return doc.RootElement.GetProperty("recorded").EnumerateArray()
            .Select(static e => (e.GetProperty("name").GetString(), e.GetProperty("value").ToString())).ToList();
    }

    /// <summary>What the run's <c>ui</c> lines recorded, in order, by object name.</summary>
    public static Dictionary<string, List<UiElement>> Elements(string dump)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var result = new Dictionary<string, List<UiElement>>(StringComparer.Ordinal);
        foreach (var e in doc.RootElement.GetProperty("recorded").EnumerateArray())
        {
            var v = e.GetProperty("value");
            if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("found", out _))
                continue;
            var name = e.GetProperty("name").GetString()!;
            if (!result.TryGetValue(name, out var list))
                result[name] = list = new();
            list.Add(UiElement.Parse(name, e.GetProperty("time").GetDouble(), v));
        }
        return result;
    }

    /// <summary>The <c>get</c> lines' records only, leaving out what <c>ui</c> lines recorded.</summary>
    public static List<(string? Name, string Value)> RecordedValues(string dump)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        return doc.RootElement.GetProperty("recorded").EnumerateArray()
            .Where(static e => e.GetProperty("value") is not { ValueKind: JsonValueKind.Object } v || !v.TryGetProperty("found", out _))
            .Select(static e => (e.GetProperty("name").GetString(), e.GetProperty("value").ToString())).ToList();
    }
}
