using System.Text.Json;
using CityRoam.Platform.Tests.Window;

namespace CityRoam.Tests.Economy;

/// <summary>The wheel and a pickup in a real window, played by script.</summary>
public class EconomyWindowTests
{
    private static string GameDll => Path.Combine(AppContext.BaseDirectory, "CityRoam.dll");

    private static Dictionary<string, List<JsonElement>> Recorded(string dump)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var result = new Dictionary<string, List<JsonElement>>();
        foreach (var r in doc.RootElement.GetProperty("recorded").EnumerateArray())
        {
            var name = r.GetProperty("name").GetString()!;
            if (!result.TryGetValue(name, out var list))
                result[name] = list = new();
            list.Add(r.GetProperty("value").Clone());
        }
        return result;
    }

    private static string NoFullScreenAds(string dir)
    {
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // No full-screen ad fills, so nothing pauses the play; the samples leave room for a slow machine.
        File.WriteAllText(Path.Combine(data, "services.json"), """
            { "primary": { "interstitial": { "fillRate": 0 }, "appOpen": { "fillRate": 0 }, "rewardedInterstitial": { "fillRate": 0 } },
              "mediation": { "interstitial": { "fillRate": 0 }, "appOpen": { "fillRate": 0 } } }
            """);
        return data;
    }

    [WindowFact]
    public void A_scripted_spin_stops_on_a_slot_and_shows_its_reward_panel()
    {
        var dir = EconomyFixture.TempDir();
        var data = NoFullScreenAds(dir);
        var dump = Path.Combine(dir, "dump.json");
        // The longest spin takes 10 s of game time and the win sequence 2.5 s more.
        var times = new[] { 15.0, 19.0, 23.0 };
        var samples = string.Join("\n", times.Select((t, i) => FormattableString.Invariant(
            $"{t} get FortuneWheel.spinning\n{t} get FortuneWheel.SelectedReward\n{t} get FortuneWheel.LastOffset\n{t} screenshot {Path.Combine(dir, $"reward{i}.png")}")));
        var script = $"""
            0.3 press ConsentAcceptButton
            0.5 call GameController.SkipCutSceneAfterAd
            0.6 call ControlsHint.Close
            1.0 press WheelBtn
            1.6 call FortuneWheel.Spin1
            {samples}
            23.2 quit
            """;
        var run = WindowTestRunner.Run(GameDll, script, 40, ["--scene", "Gameplay", "--dump", dump, "--data-dir", data], timeoutSeconds: 150);
        Assert.True(run.ExitCode == 0, run.Output);
        var rec = Recorded(dump);
        var done = Array.FindIndex(rec["FortuneWheel.spinning"].ToArray(), static e => !e.GetBoolean());
        Assert.True(done >= 0, run.Output);
        // The reward panel follows the stop by 2.5 s; the next sample shows it for sure.
        var shot = Math.Min(done + (done + 1 < times.Length ? 1 : 0), times.Length - 1);
        Assert.Equal(rec["FortuneWheel.LastOffset"][shot].GetInt32() % 10, rec["FortuneWheel.SelectedReward"][shot].GetInt32());

        var img = PixelImage.Load(Path.Combine(dir, $"reward{shot}.png"));
        var box = img.Average(400, 400, 120, 40);
        Assert.True(box.B > box.G && box.B > 35 && box.R < 80, $"reward panel body {box}\n{run.Output}");
        // "NO THANKS" is on every slot's panel.
        var decline = img.Average(660, 465, 200, 44);
        Assert.True(Math.Abs(decline.R - decline.B) < 30 && decline.R > 60, $"decline button {decline}");
    }

    [WindowFact]
    public void Driving_through_a_coin_stack_offers_its_button_and_the_offer_drains()
    {
        var dir = EconomyFixture.TempDir();
        var data = NoFullScreenAds(dir);
        var dump = Path.Combine(dir, "dump.json");
        var times = new[] { 8.5, 9.5, 10.5, 11.5, 12.5, 13.5 };
        var samples = string.Join("\n", times.Select((t, i) => FormattableString.Invariant(
            $"{t} get Coll_Controller.ShownOffer\n{t} get Coll_Controller.ShownOfferFill\n{t} screenshot {Path.Combine(dir, $"offer{i}.png")}")));
        // The first car parks on the kerb lane a short drive before a coin stack.
        var script = $"""
            0.3 press ConsentAcceptButton
            0.5 call GameController.SkipCutSceneAfterAd
            0.6 call ControlsHint.Close
            1.0 key LeftShift down
            1.0 key W down
            2.8 key W up
            2.8 key LeftShift up
            5.0 press EnterBtn
            5.5 key W down
            {samples}
            14.0 key W up
            14.2 quit
            """;
        var run = WindowTestRunner.Run(GameDll, script, 30, ["--scene", "Gameplay", "--dump", dump, "--data-dir", data], timeoutSeconds: 150);
        Assert.True(run.ExitCode == 0, run.Output);
        var rec = Recorded(dump);
        var offers = rec["Coll_Controller.ShownOffer"].Select(static e => e.GetString()).ToArray();
        var fills = rec["Coll_Controller.ShownOfferFill"].Select(static e => e.GetSingle()).ToArray();
        var first = Array.IndexOf(offers, "CoinOfferBtn");
        Assert.True(first >= 0 && first + 1 < offers.Length && offers[first + 1] == "CoinOfferBtn",
            $"offers {string.Join(", ", offers)}\n{run.Output}");
        Assert.True(fills[first] < 1f && fills[first + 1] < fills[first], $"offer fill {fills[first]} then {fills[first + 1]}");

        var img = PixelImage.Load(Path.Combine(dir, $"offer{first}.png"));
        var ring = img.Average(300, 110, 80, 80);
        Assert.True(ring.R > 140 && ring.G > 100 && ring.B < 90, $"coin offer on the car HUD {ring}");
    }
}
