using System.Text.Json;
using CityRoam.Platform.Tests.Window;
using CityRoam.Tests.Fixtures;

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
        var samples = string.Join("\n", times.Select(t => FormattableString.Invariant(
            $"{t} get FortuneWheel.spinning\n{t} get FortuneWheel.SelectedReward\n{t} get FortuneWheel.LastOffset\n{t} ui RewBox\n{t} ui NothanksBtn")));
        var script = $"""
            0.3 press ConsentAcceptButton
            0.5 call GameController.SkipCutSceneAfterAd
            0.6 call ControlsHint.Close
            1.0 press WheelBtn
            1.6 call FortuneWheel.Spin1
            {samples}
            23.2 quit
            """;
        var run = WindowTestRunner.Run(GameDll, script, 40, ["--scene", "Gameplay", "--dump", dump, "--data-dir", data, .. WindowRunFiles.NoPictureArgs], timeoutSeconds: 150);
        Assert.True(run.ExitCode == 0, run.Output);
        var rec = Recorded(dump);
        var done = Array.FindIndex(rec["FortuneWheel.spinning"].ToArray(), static e => !e.GetBoolean());
        Assert.True(done >= 0, run.Output);
        // The reward panel follows the stop by 2.5 s; the next sample shows it for sure.
        var shot = Math.Min(done + (done + 1 < times.Length ? 1 : 0), times.Length - 1);
        Assert.Equal(rec["FortuneWheel.LastOffset"][shot].GetInt32() % 10, rec["FortuneWheel.SelectedReward"][shot].GetInt32());

        // The reward panel's box in the middle of the window; "NO THANKS" is on every slot's panel, inside the box.
        var ui = WindowRunFiles.Elements(dump);
        var box = ui["RewBox"][shot];
        Assert.True(box.Visible && Math.Abs(box.Centre.X - 640) < 2 && Math.Abs(box.Centre.Y - 360) < 2, $"reward panel body: {box}\n{run.Output}");
        var decline = ui["NothanksBtn"][shot];
        Assert.True(decline.Visible && decline.Interactable == true && decline.Text == "NO THANKS", $"decline button: {decline}");
        Assert.True(decline.X >= box.X && decline.X + decline.Width <= box.X + box.Width && decline.Y + decline.Height <= box.Y + box.Height, $"decline button inside {box}: {decline}");
    }

    [WindowFact]
    public void Driving_through_a_coin_stack_offers_its_button_and_the_offer_drains()
    {
        var dir = EconomyFixture.TempDir();
        var data = NoFullScreenAds(dir);
        var dump = Path.Combine(dir, "dump.json");
        var times = new[] { 8.5, 9.5, 10.5, 11.5, 12.5, 13.5 };
        var samples = string.Join("\n", times.Select(t => FormattableString.Invariant(
            $"{t} get Coll_Controller.ShownOffer\n{t} get Coll_Controller.ShownOfferFill\n{t} ui CoinOfferBtn\n{t} ui CoinOfferBtn/Fill")));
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
        var run = WindowTestRunner.Run(GameDll, script, 30, ["--scene", "Gameplay", "--dump", dump, "--data-dir", data, .. WindowRunFiles.NoPictureArgs], timeoutSeconds: 150);
        Assert.True(run.ExitCode == 0, run.Output);
        var rec = Recorded(dump);
        var offers = rec["Coll_Controller.ShownOffer"].Select(static e => e.GetString()).ToArray();
        var fills = rec["Coll_Controller.ShownOfferFill"].Select(static e => e.GetSingle()).ToArray();
        var first = Array.IndexOf(offers, "CoinOfferBtn");
        Assert.True(first >= 0 && first + 1 < offers.Length && offers[first + 1] == "CoinOfferBtn",
            $"offers {string.Join(", ", offers)}\n{run.Output}");
        Assert.True(fills[first] < 1f && fills[first + 1] < fills[first], $"offer fill {fills[first]} then {fills[first + 1]}");

        // The coin offer on the car HUD, up to the left of the middle, its gold ring draining as the samples said.
        var ui = WindowRunFiles.Elements(dump);
        var offer = ui["CoinOfferBtn"][first];
        Assert.True(offer.Visible && offer.Interactable == true && offer.Centre.X < 640 && offer.Y < 200, $"coin offer on the car HUD: {offer}");
        var ring = ui["CoinOfferBtn/Fill"][first];
        Assert.True(ring.Shown && ring.Color is [> 0.9f, > 0.6f, < 0.2f, > 0.9f] && Math.Abs(ring.Fill!.Value - fills[first]) < 0.05f, $"its ring: {ring}");
    }
}
