using System.Text.Json;

namespace CityRoam.Platform.Tests.Hosting;

[Collection(ProcessWide.Name)]
public class CommandLineTests
{
    public sealed class ScriptTarget : Component
    {
        public int Count;

        public float Speed => Count * 1.5f;

        public void Add(int n)
        {
            Count += n;
            PlayerPrefs.SetInt("count", Count);
        }

        public void SetTitle(string text) => PlayerPrefs.SetString("name", text);

        public void SlowDown(float scale) => Time.TimeScale = scale;

        // A button's binding hands over a scene object; a script names it.
        public void Show(GameObject panel) => PlayerPrefs.SetString("shown", panel.Name);

        private void Secret() => PlayerPrefs.SetInt("secret", 1);
    }

    private static SceneRegistry Registry() => new SceneRegistry()
        .Add("Start", _ => new GameObject("target").AddComponent<ScriptTarget>())
        .Add("Other", _ => { });

    private static int Run(params string[] args) => GameHost.Main(args, Registry(), "Start");

    [Fact]
    public void A_dump_that_cannot_be_written_ends_the_run_with_status_1_and_says_so()
    {
        if (!File.Exists("/dev/full"))
            return;
        using var dir = new TempDir();
        var error = new StringWriter();
        var before = Console.Error;
        Console.SetError(error);
        int status;
        try
        {
            status = Run("--headless", "--seconds", "0.5", "--data-dir", dir.Path, "--dump", "/dev/full");
        }
        finally
        {
            Console.SetError(before);
        }
        Assert.Equal(1, status);
        Assert.Contains("the dump /dev/full could not be written", error.ToString());
    }

    [Fact]
    public void A_link_given_to_a_script_line_is_logged_without_its_user_password_or_query()
    {
        const string link = "https://ann:hunter2@shop.example/pay?token=abc123";
        var runner = ScriptRunner.Parse($"0.1 call ScriptTarget.SetTitle {link}\n0.2 press {link}\n", out var error) ?? throw new InvalidOperationException(error);
        using var host = new GameHost(new HostOptions { Headless = true, Seconds = 0.5 }, Registry(), runner);
        var lines = new List<string>();
        host.Engine.Logger.LineLogged += (_, line) => lines.Add(line);
        Assert.Equal(0, host.Run("Start"));

        Assert.Equal(link, PlayerPrefs.GetString("name"));
        var script = lines.Where(static l => l.Contains("script:", StringComparison.Ordinal)).ToList();
        Assert.Contains(script, static l => l.Contains("script: call ScriptTarget.SetTitle https://shop.example/pay?…", StringComparison.Ordinal));
        Assert.Contains(script, static l => l.Contains("script: press https://shop.example/pay?…", StringComparison.Ordinal));
        Assert.All(script, static l => Assert.DoesNotContain("hunter2", l));
        Assert.All(script, static l => Assert.DoesNotContain("abc123", l));
        Assert.All(script, static l => Assert.DoesNotContain("ann", l));
    }

    [Fact]
    public void A_timed_headless_run_dumps_preferences_scene_and_time_scale()
    {
        using var dir = new TempDir();
        var dump = dir.File("out.json");
        Assert.Equal(0, Run("--headless", "--seconds", "2", "--data-dir", dir.Path, "--dump", dump, "--seed", "3"));

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var root = doc.RootElement;
        Assert.Equal("Start", root.GetProperty("scene").GetString());
        Assert.Equal(1.0, root.GetProperty("timeScale").GetDouble());
        Assert.Equal(JsonValueKind.Object, root.GetProperty("prefs").ValueKind);
        Assert.Equal(2.0, root.GetProperty("loopSeconds").GetDouble(), 2);
        Assert.True(File.Exists(dir.File("cityroam.log")));
    }

    [Fact]
    public void Script_lines_call_methods_record_members_and_quit()
    {
        using var dir = new TempDir();
        var script = dir.File("run.txt");
        File.WriteAllText(script, """
            # warm up, then poke the target
            0    call ScriptTarget.Add 5
            0.5  call ScriptTarget.Add 2   # trailing comment
            0.5  call ScriptTarget.SetTitle hello
            0.6  call ScriptTarget.Show nobody
            0.7  call ScriptTarget.Show target
            1    get ScriptTarget.Count
            1    get ScriptTarget.Speed
            1    get ScriptTarget.Missing
            1.2  call ScriptTarget.SlowDown 0.5
            1.5  quit
            3    call ScriptTarget.Add 100
            """);
        var dump = dir.File("out.json");
        Assert.Equal(0, Run("--headless", "--seconds", "10", "--data-dir", dir.Path, "--script", script, "--dump", dump, "--scene", "Start"));

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var root = doc.RootElement;
        Assert.Equal(0.5, root.GetProperty("timeScale").GetDouble());
        Assert.InRange(root.GetProperty("loopSeconds").GetDouble(), 1.49, 1.6);
        var prefs = root.GetProperty("prefs");
        Assert.Equal(7, prefs.GetProperty("count").GetInt32());
        Assert.Equal("hello", prefs.GetProperty("name").GetString());
        Assert.Equal("target", prefs.GetProperty("shown").GetString());
        var recorded = root.GetProperty("recorded").EnumerateArray().ToList();
        Assert.Equal(3, recorded.Count);
        Assert.Equal("ScriptTarget.Count", recorded[0].GetProperty("name").GetString());
        Assert.Equal(7, recorded[0].GetProperty("value").GetInt32());
        Assert.InRange(recorded[0].GetProperty("time").GetDouble(), 0.99, 1.05);
        Assert.Equal(10.5, recorded[1].GetProperty("value").GetDouble());
        Assert.Equal(JsonValueKind.Null, recorded[2].GetProperty("value").ValueKind);
    }

    private sealed class FailingSystem : EngineSystem
    {
        protected internal override void BeginFrame()
        {
            if (Engine.Time.FrameCount == 30)
                throw new InvalidOperationException("device lost");
        }
    }

    [Fact]
    public void An_engine_fault_ends_the_run_with_status_1_after_saving_preferences_and_the_dump()
    {
        using var dir = new TempDir();
        var script = dir.File("run.txt");
        File.WriteAllText(script, "0 call ScriptTarget.Add 3\n");
        var dump = dir.File("out.json");
        var status = GameHost.Main(["--headless", "--seconds", "5", "--data-dir", dir.Path, "--script", script, "--dump", dump],
            Registry(), "Start", host => host.Engine.AddSystem(new FailingSystem()));

        Assert.Equal(1, status);
        Assert.Equal(3, new PreferenceStore(dir.File("prefs.json")).GetInt("count"));
        Assert.True(File.Exists(dump));
        Assert.Contains("device lost", File.ReadAllText(dir.File("cityroam.log")));
    }

    public static TheoryData<string[]> BadOptions => new()
    {
        new[] { "--bogus" },
        new[] { "--headless", "--dt" },
        new[] { "--dt", "0" },
        new[] { "--dt", "-0.1" },
        new[] { "--seconds", "soon" },
        new[] { "--seconds", "--headless" },
        new[] { "--seed", "1.5" },
        new[] { "--scene", "Nowhere" },
        new[] { "headless" },
        new[] { "--data-dir", "" },
        new[] { "--script", "" },
        new[] { "--dump", "" },
        new[] { "--screenshot", " " },
        new[] { "--quality", "ultra" },
        new[] { "--quality", "2" },
        new[] { "--quality" },
        new[] { "--compare", "best" },
        new[] { "--compare", "low" },
        new[] { "--trace" },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void A_bad_option_exits_with_status_2(string[] args)
    {
        using var dir = new TempDir();
        Assert.Equal(2, Run([.. args, "--data-dir", dir.Path, "--headless", "--seconds", "0.1"]));
    }

    /// <summary>Lines that reach past what a player's buttons can do, and what they would leave behind.</summary>
    public static TheoryData<string, string> ReachingLines => new()
    {
        { "call System.IO.File.WriteAllText {0} pwned", "a file written" },
        { "call File.Delete {0}", "a file deleted" },
        { "call System.Diagnostics.Process.Start touch {0}", "a program started" },
        { "call Environment.Exit 0", "an exit without saving" },
        { "call ScriptTarget.Invoke Secret 0", "a private method run by name" },
        { "call ScriptTarget.SendMessage Secret", "a private method run by name" },
        { "call ScriptTarget.Destroy", "the component destroyed" },
        { "call PlayerPrefs.DeleteAll", "the progress wiped" },
    };

    [Theory]
    [MemberData(nameof(ReachingLines))]
    public void A_script_calls_public_methods_of_live_components_only_and_everything_else_is_refused(string call, string harm)
    {
        using var dir = new TempDir();
        var marker = dir.File("marker");
        File.WriteAllText(marker, "kept");
        var script = dir.File("run.txt");
        File.WriteAllText(script, $"0 call ScriptTarget.Add 4\n0.2 {string.Format(System.Globalization.CultureInfo.InvariantCulture, call, marker)}\n0.5 call ScriptTarget.Add 1\n");
        var dump = dir.File("out.json");

        Assert.Equal(0, Run("--headless", "--seconds", "1", "--data-dir", dir.Path, "--script", script, "--dump", dump));

        Assert.Equal("kept", File.ReadAllText(marker));
        var prefs = new PreferenceStore(dir.File("prefs.json"));
        Assert.True(prefs.GetInt("count") == 5, $"{harm}: the script stopped or the progress went ({prefs.GetInt("count")})");
        Assert.False(prefs.HasKey("secret"), harm);
        Assert.Contains("refused", File.ReadAllText(dir.File("cityroam.log")));
    }

    [Fact]
    public void A_second_game_on_a_data_folder_in_use_exits_with_status_2_and_leaves_the_first_ones_files_alone()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("prefs.json"), "{\"format\": 1, \"values\": {\"count\": {\"int\": 9}}}");
        using (DataFolder.Lock(dir.Path, out _))
            Assert.Equal(2, Run("--headless", "--seconds", "0.5", "--data-dir", dir.Path));
        Assert.Equal(9, new PreferenceStore(dir.File("prefs.json")).GetInt("count"));
        Assert.Equal(0, Run("--headless", "--seconds", "0.2", "--data-dir", dir.Path));
    }

    [Theory]
    [InlineData("soon quit")]
    [InlineData("1")]
    [InlineData("-1 quit")]
    [InlineData("NaN quit")]
    [InlineData("1 jump high")]
    [InlineData("1 get NoMember")]
    [InlineData("1 call")]
    [InlineData("1 quit now")]
    [InlineData("1 key W sideways")]
    [InlineData("1 pad A sideways")]
    [InlineData("1 mouse 10")]
    [InlineData("1 mouse left 10")]
    [InlineData("0 quit\n2 press")]
    public void A_bad_script_line_exits_with_status_2(string text)
    {
        using var dir = new TempDir();
        var script = dir.File("bad.txt");
        File.WriteAllText(script, text);
        Assert.Equal(2, Run("--headless", "--seconds", "0.5", "--data-dir", dir.Path, "--script", script));
    }

    [Fact]
    public void A_missing_script_or_an_unusable_data_folder_exits_with_status_2()
    {
        using var dir = new TempDir();
        Assert.Equal(2, Run("--headless", "--seconds", "0.1", "--data-dir", dir.Path, "--script", dir.File("none.txt")));
        var blocker = dir.File("file");
        File.WriteAllText(blocker, "");
        Assert.Equal(2, Run("--headless", "--seconds", "0.1", "--data-dir", Path.Combine(blocker, "data")));
    }
}
