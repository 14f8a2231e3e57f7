/*
 * Checks how the ad settings in settings.json are parsed and what the game does when they are
 * refused. The tests take the shipped JSON, change a value under "ads" through Edit, and pass the
 * text either straight to AdSettings.Parse or to a simulated engine as its "settings" resource.
 * Parse returns null for a refused value and adds a line to the caller's error list. The engine
 * tests follow that outcome further: a refused key leaves the game without an SDK, while sound
 * values reach the simulated SDK and the engine.
 */
using System.Text.Json.Nodes;
using Torvik;
using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Game.Tests;

public class AdsSettingsTests
{
    /// <summary>
    /// Parses the shipped text afresh on each call, so a change stays in the returned string and
    /// cannot leak into another test or the file.
    /// </summary>
    private static string Edit(Action<JsonObject> change)
    {
        var root = JsonNode.Parse(AdsWorld.SettingsJson())!.AsObject();
        change(root["ads"]!.AsObject());
        return root.ToJsonString();
    }

    [Fact]
    public void Shipped_settings_hold_every_id_in_its_form()
    {
        var s = AdsWorld.ShippedSettings();
        var ids = new[] { s.appId, s.openAppPlacementId, s.bannerPlacementId, s.rectBannerPlacementId, s.interstitialPlacementId, s.rewardedVideoPlacementId, s.nativePlacementId, s.nativeBannerPlacementId, s.customDataPlacementId, s.nativeScenarioId, s.mainScenesAppId };
        Assert.All(ids, id => Assert.Matches("^[a-z][0-9a-f]{13}$", id));
        Assert.Matches("^[0-9a-f]{32}$", s.appKey);
        Assert.Matches("^[0-9a-f]{32}$", s.mainScenesAppKey);
        // Catches an id pasted into two settings, which the pattern check above would let through.
        Assert.Equal(ids.Length, ids.Distinct().Count());
    }

    [Theory]
    [InlineData("placements", "banner", "B2f4e6a8c0d1e3", "ads.placements.banner")]       // upper-case letter
    [InlineData("placements", "interstitial", "b4d6f8a0c2e4a", "ads.placements.interstitial")] // 12 digits
    [InlineData("placements", "rewardedVideo", "b5e7a9c1d3f5bg", "ads.placements.rewardedVideo")] // not hex
    [InlineData(null, "nativeScenario", "1f9c1e3a5b7d9f", "ads.nativeScenario")]           // digit first
    [InlineData(null, "appId", "", "ads.appId")]
    [InlineData("mainScenes", "appKey", "9B03793760C62640E2E1F23F2C19E7D7", "ads.mainScenes.appKey")]
    public void Ids_of_the_wrong_form_are_refused_with_one_line_naming_the_setting(string? section, string key, string value, string path)
    {
        // A null section means the key sits directly under "ads"; otherwise the named child object
        // is changed, so "placements" with "banner" sets ads.placements.banner.
        var json = Edit(ads => (section == null ? ads : ads[section]!.AsObject())[key] = value);
        var errors = new List<string>();
        Assert.Null(AdSettings.Parse(json, errors));
        var line = Assert.Single(errors);
        Assert.Contains("\"" + path + "\"", line);
        Assert.Contains("ads are off", line);
        // The refused value must not be echoed. The empty appId row is left out because every
        // string contains the empty string, so the check would fail there.
        if (value.Length > 0) Assert.DoesNotContain(value, line);
    }

    [Fact]
    public void A_refused_key_is_never_written_to_the_log_and_ads_stay_off_while_the_game_plays()
    {
        const string badKey = "3f1c9a7e5b2d4f6081a3c5e7b9d1f2a";   // 31 characters
        var json = Edit(ads => ads["appKey"] = badKey);
        using var sim = new Simulation(layers: GameLayers.Table);
        AdsWorld.ResetStatics();
        // Registered before the scene loads, so the ad set-up that runs with the scene reads the
        // edited text.
        sim.Engine.Resources.Register("settings", json);
        GoogleAdMobController? c = null;
        sim.Load(_ => c = AdObjects.Build(), "menu");
        sim.Run(5f);
        var errors = sim.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Assert.Equal("Ad setting \"ads.appKey\" has the wrong form: it must be 32 lowercase hexadecimal characters; ads are off", Assert.Single(errors));
        Assert.DoesNotContain(sim.Log.Lines, l => l.Text.Contains(badKey));
        Assert.Null(AdSdk.For(sim.Engine));
        Assert.DoesNotContain(sim.Log.Lines, l => l.Text.StartsWith("Developer init sdk"));
        // The game's requests still run quietly.
        c!.HideBannerAd();
        c.ShowBannerAd();
        c.ShowInterstitialAd();
        c.ShowRewardedVideoAd();
        sim.Engine.SetApplicationPaused(true);
        sim.Engine.SetApplicationPaused(false);
        sim.Run(5f);
        // Still the one error from start-up: neither the requests nor the pause and resume report
        // the refusal again.
        Assert.Single(sim.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Sound_settings_start_the_simulated_sdk_with_their_behaviour()
    {
        var json = Edit(ads =>
        {
            ads["simulated"]!["latencyMs"] = 0;
            ads["simulated"]!["fillRate"] = 0.25;
            ads["simulated"]!["networkReachable"] = false;
        });
        using var sim = new Simulation(layers: GameLayers.Table);
        sim.Engine.Resources.Register("settings", json);
        // Ensure builds the SDK from the registered settings. The reachability flag is checked on
        // the engine's App, not on the SDK, because that is where it takes effect.
        var st = AdSetup.Ensure(sim.Engine);
        var sdk = Assert.IsType<SimulatedAdSdk>(st.sdk);
        Assert.Equal(0, sdk.Settings.latencyMs);
        Assert.Equal(0.25, sdk.Settings.fillRate);
        Assert.False(sim.Engine.App.internetReachable);
        sdk.Dispose();
    }

    [Theory]
    [InlineData("fillRate", 1.5)]
    [InlineData("latencyMs", -1)]
    public void Simulated_behaviour_out_of_range_is_refused(string key, double value)
    {
        var json = Edit(ads => ads["simulated"]![key] = value);
        var errors = new List<string>();
        Assert.Null(AdSettings.Parse(json, errors));
        Assert.Contains("\"ads.simulated." + key + "\"", Assert.Single(errors));
    }
}
