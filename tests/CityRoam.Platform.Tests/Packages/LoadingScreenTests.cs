/*
 * Drives scene changes through the static LoadingScreen and checks what is active before, during
 * and after them. Host registers three tiny scenes, each with a root object named after it, so a
 * finished change shows both as the active scene name and as which root exists. A request only
 * takes effect over later frames, so the tests step the host until IsLoading turns false.
 */
namespace CityRoam.Platform.Tests.Packages;

public class LoadingScreenTests
{
    private static HeadlessHost Host()
    {
        // The order matters because scenes can be requested by number, counted from zero: Start is
        // 0, Menu 1 and City 2.
        var registry = new SceneRegistry()
            .Add("Start", static _ => new GameObject("StartRoot").Tag = "Root")
            .Add("Menu", static _ => new GameObject("MenuRoot").Tag = "Root")
            .Add("City", static _ => new GameObject("CityRoot").Tag = "Root");
        return new HeadlessHost(registry, dt: 1f / 30f).Start();
    }

    [Theory]
    [InlineData("City", -1, "City")]
    [InlineData(null, 1, "Menu")]
    [InlineData(null, 2, "City")]
    public void Loads_by_name_or_list_number_behind_its_screen_even_while_the_game_is_frozen(string? name, int number, string expected)
    {
        using var host = Host();
        host.Engine.Time.TimeScale = 0f;
        var finished = new List<string>();
        Action<string> onFinished = finished.Add;
        // Finished is static and outlives the host, so the finally block must remove the handler
        // or it would collect names from other tests.
        LoadingScreen.Finished += onFinished;
        try
        {
            if (name is not null)
                LoadingScreen.LoadScene(name);
            else
                LoadingScreen.LoadScene(number);
            host.Step();
            var screen = LoadingScreen.Current;
            Assert.NotNull(screen);
            // One frame after the request the screen is up, but the old scene is still the active
            // one.
            Assert.Equal("Start", host.Engine.Scenes.ActiveSceneName);

            var progress = new List<float>();
            // The condition also serves as the sampler: it stores the progress of the current
            // screen whenever it is evaluated, then tests whether the load is over.
            Assert.True(host.StepUntil(() =>
            {
                if (LoadingScreen.Current is { } s)
                    progress.Add(s.Progress);
                return host.Engine.Scenes.ActiveSceneName == expected && !LoadingScreen.IsLoading;
            }, 5));
            host.Step();
            Assert.Null(host.Engine.FindObjectOfType<LoadingScreen>());
            Assert.NotNull(GameObject.Find(expected + "Root"));
            Assert.Null(GameObject.Find("StartRoot"));
            Assert.Equal([expected], finished);
            // Pairing each sample with the next proves that the bar never moves backwards.
            Assert.True(progress.Zip(progress.Skip(1)).All(p => p.Second >= p.First));
            Assert.Equal(1f, progress[^1]);
            // The screen stays at least its minimum time, counted in real time.
            Assert.True(progress.Count * host.Dt >= screen!.minimumSeconds - 0.1f);
        }
        finally
        {
            LoadingScreen.Finished -= onFinished;
        }
    }

    [Fact]
    public void Unknown_scenes_are_refused_with_a_log_line_and_a_second_request_waits_for_the_first()
    {
        using var host = Host();
        LoadingScreen.LoadScene("Nowhere");
        // The list has three entries, so 9 is out of range; like the unknown name it must log one
        // error and start nothing.
        LoadingScreen.LoadScene(9);
        host.Step();
        Assert.False(LoadingScreen.IsLoading);
        Assert.Equal(2, host.Errors.Count(e => e.Contains("LoadingScreen")));

        LoadingScreen.LoadScene("Menu");
        LoadingScreen.LoadScene("City");
        Assert.True(host.StepUntil(() => !LoadingScreen.IsLoading, 5));
        host.Step(5);
        // The request for City is dropped, not queued: Menu is still active five frames after its
        // load has ended.
        Assert.Equal("Menu", host.Engine.Scenes.ActiveSceneName);
        Assert.Null(host.Engine.FindObjectOfType<LoadingScreen>(true));
        Assert.Contains(host.Lines, l => l.Text.Contains("already loading Menu"));
    }
}
