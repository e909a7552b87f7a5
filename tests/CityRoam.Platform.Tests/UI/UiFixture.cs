/*
 * Gives UI tests two ways in: a run that plays a parsed script against a one-scene registry and
 * returns its exit code, log lines and recorded values, and small builders for tests that step a
 * host themselves. The builders nest, with MakeButton going through Element and a CanvasRoot as
 * the usual parent.
 */
using System.Numerics;

namespace CityRoam.Platform.Tests.UI;

/// <summary>Runs a scene headless through the game host, so script lines (press, key) act as they do in the game.</summary>
internal static class UiFixture
{
    public static (int Exit, List<string> Lines) RunScript(Action<SceneInstance> build, string script, double seconds = 1.0)
    {
        var (exit, lines, _) = RunRecording(build, script, seconds);
        return (exit, lines);
    }

    /// <summary>As <see cref="RunScript"/>, also handing back what the script's get and ui lines recorded.</summary>
    public static (int Exit, List<string> Lines, List<(double Time, string Name, object? Value)> Recorded) RunRecording(Action<SceneInstance> build, string script, double seconds = 1.0)
    {
        // A script that fails to parse throws here with the parser's message, before a host
        // exists.
        var runner = ScriptRunner.Parse(script, out var error) ?? throw new InvalidOperationException(error);
        var registry = new SceneRegistry().Add("Ui", build);
        var options = new HostOptions { Headless = true, Seconds = seconds };
        using var host = new GameHost(options, registry, runner);
        var lines = new List<string>();
        // Subscribed before Run, or the lines logged during the run would be missed.
        host.Engine.Logger.LineLogged += (_, line) => lines.Add(line);
        var exit = host.Run("Ui");
        // The list is copied out because the host is disposed on return.
        return (exit, lines, host.Recorded.ToList());
    }

    public static GameObject CanvasRoot(string name = "Canvas")
    {
        var go = new GameObject(name);
        go.AddComponent<UIRect>();
        go.AddComponent<Canvas>();
        return go;
    }

    public static UIRect Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var go = new GameObject(name, parent);
        var rect = go.AddComponent<UIRect>().Place(anchor, position, size);
        go.AddComponent<Image>().Color = color ?? Color.white;
        return rect;
    }

    /// <summary>
    /// The position is an offset from the parent's centre. Tests pass one list to several buttons
    /// to read the order of presses.
    /// </summary>
    public static Button MakeButton(string name, Transform parent, Vector2 position, List<string> clicks)
    {
        var rect = Element(name, parent, new Vector2(0.5f, 0.5f), position, new Vector2(200, 60));
        var b = rect.GameObject.AddComponent<Button>();
        b.OnClick.AddListener(() => clicks.Add(name));
        return b;
    }
}
