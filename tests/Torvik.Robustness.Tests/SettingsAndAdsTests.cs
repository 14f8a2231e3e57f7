/*
 * Runs the game inside the test process against broken settings files, failing page openers and a
 * simulated ad SDK, and judges it by its log lines and by whether the level still plays. The
 * settings cases edit a Sandbox copy of the content before a rig is built on it. The ad tests get
 * rig, SDK and captured lines from GameWithSdk, which first clears the static ad handles an
 * earlier test may have left. Answers from other threads reach the game on a later frame, so the
 * tests keep calling Frame before they assert.
 */
using System.Numerics;
using Torvik.Platform;

namespace Torvik.Robustness.Tests;

/// <summary>
/// Bad build settings and a misbehaving ad SDK: one clear line each, ads off or quiet where they
/// must be, and the game plays on with its ad layer in place.
/// </summary>
public class SettingsAndAdsTests
{
    private const string SceneWithAds = "TorvikSceneWithAds";

    /// <summary>
    /// arrange breaks the sandbox's content, each text in expected must appear in some error line,
    /// and secret, unless null, must appear in no log line of any kind.
    /// </summary>
    internal sealed record SettingsCase(string name, Action<Sandbox> arrange, string[] expected, string? secret);

    private static string Settings(Sandbox s) => File.ReadAllText(Path.Combine(s.Content, "settings.json"));

    /// <summary>
    /// The Replace calls match ids with their quotes, so the content's settings.json must hold
    /// exactly these values; otherwise the file stays valid and the expected errors never come. The
    /// double backslash writes a JSON escape, which becomes a real line end only when the file is
    /// parsed. The long address has 20 characters before its 200,000 letters, hence the 200020 in
    /// the message.
    /// </summary>
    private static readonly SettingsCase[] settingsCases =
    {
        new("settings file is missing", s => s.Delete("settings.json"),
            new[] { "Ad settings: content/settings.json could not be read; ads are off", "Settings file not found" }, null),
        new("settings file is not JSON", s => s.Write("settings.json", "ads = { appId: 1 }"),
            new[] { "Ad settings: settings.json is not valid JSON", "ads are off", "settings.json is not valid JSON" }, null),
        new("settings ids have the wrong form", s => s.Write("settings.json", Settings(s)
                .Replace("\"b2f4e6a8c0d1e3\"", "\"BANNER-0000-SECRET\"").Replace("\"3f1c9a7e5b2d4f6081a3c5e7b9d1f2a4\"", "\"key\"")),
            new[] { "Ad setting \"ads.placements.banner\" has the wrong form", "Ad setting \"ads.appKey\" has the wrong form", "ads are off" }, "BANNER-0000-SECRET"),
        new("privacy address is a script", s => s.Write("settings.json", WithPrivacyAddress(Settings(s), "javascript:alert(document.cookie)")),
            new[] { "Refused to open \"javascript:alert(document.cookie)\": only http and https addresses are opened" }, null),
        new("privacy address too long to hand to the opener", s => s.Write("settings.json", WithPrivacyAddress(Settings(s), "https://example.com/" + new string('a', 200_000))),
            new[] { "Refused to open \"https://example.com/aaaa", "… (200020 characters)\": the address is longer than 8192 characters" }, null),
        new("a placement id ends in a line end", s => s.Write("settings.json", Settings(s).Replace("\"b2f4e6a8c0d1e3\"", "\"b2f4e6a8c0d1e3\\n\"")),
            new[] { "Ad setting \"ads.placements.banner\" has the wrong form", "ads are off" }, null),
        new("the application key ends in a line end", s => s.Write("settings.json", Settings(s).Replace("\"3f1c9a7e5b2d4f6081a3c5e7b9d1f2a4\"", "\"3f1c9a7e5b2d4f6081a3c5e7b9d1f2a4\\n\"")),
            new[] { "Ad setting \"ads.appKey\" has the wrong form", "ads are off" }, null),
        new("settings file is empty", s => s.Write("settings.json", ""),
            new[] { "Ad settings: settings.json is not valid JSON", "ads are off", "settings.json is not valid JSON" }, null),
    };

    /// <summary>
    /// Sets the address through the JSON tree, so it is escaped properly and the entry is added if
    /// it was absent. The settings passed in must be a valid JSON object, or this throws.
    /// </summary>
    private static string WithPrivacyAddress(string settings, string address)
    {
        var doc = System.Text.Json.Nodes.JsonNode.Parse(settings)!.AsObject();
        doc["privacyPolicyUrl"] = address;
        return doc.ToJsonString();
    }

    /// <summary>
    /// Hands the theory just the names, since the cases hold delegates; the test looks its case up
    /// again with Single, so two cases must not share a name.
    /// </summary>
    public static IEnumerable<object[]> SettingsNames() => settingsCases.Select(c => new object[] { c.name });

    [Theory]
    [MemberData(nameof(SettingsNames))]
    public void Bad_settings_get_a_clear_message_and_the_game_plays_on(string name)
    {
        var c = settingsCases.Single(x => x.name == name);
        using var sandbox = new Sandbox();
        // The files must be broken before Game builds the rig on this content. Game(1) then stores
        // level index 0, which is why Level 1 is expected at the end.
        c.arrange(sandbox);
        var rig = sandbox.Game(1);
        var all = new List<string>();
        var errorsOnly = rig.Engine.Log.Sink!;
        // The sink already in place is still called, so its own collecting goes on while all takes
        // lines of every kind.
        rig.Engine.Log.Sink = l => { all.Add(l.Text); errorsOnly(l); };
        RegisterSceneWithAds(rig.Engine);

        // The main menu's privacy button, then the game with its ad layer.
        rig.Sim.LoadScene(MainMenuScene.Name);
        rig.Frame();
        var menu = SceneObject.FindObjectOfType<MainMenuControls>()!.parts!;
        Assert.True(UI.Click(menu.privacy));
        rig.Sim.LoadScene(SceneWithAds);
        rig.Frame(240);

        foreach (var e in c.expected)
            Assert.True(rig.Errors.Any(l => l.Contains(e)), $"{name}: no error line with \"{e}\"; lines: {string.Join(" / ", rig.Errors)}");
        // Only a web address is ever opened.
        Assert.All(rig.Engine.App.OpenedUrls, u => Assert.StartsWith("https://", u));
        // The case's name steers this check: a case with "privacy" in its name must have its
        // address refused, so an opened page fails it.
        if (name.Contains("privacy")) Assert.Empty(rig.Engine.App.OpenedUrls);
        // The 200,020-character address makes this limit bite: a line that quoted it whole would
        // be a hundred times too long.
        Assert.All(all, l => Assert.True(l.Length <= 2000, $"{name}: a line of {l.Length} characters"));
        if (c.secret != null) Assert.DoesNotContain(all, l => l.Contains(c.secret));
        Assert.Equal(TypeManager.GameState.Playing, TorvikManager.Instance.gameState);
        Assert.Equal("Level 1", TR_LevelController.instance!.CurrentLevel?.name);
    }

    // ---- the desktop's web-page opener ----

    [Theory]
    [InlineData("false", "https://example.com/privacy", "could not be opened: false ended with exit code 1")]
    [InlineData("/no/such/opener", "https://example.com/privacy", "could not be opened: /no/such/opener did not start")]
    [InlineData("true", "https://example.com/", "could not be opened: true did not start (")]
    public void An_opener_that_fails_is_reported_in_one_line(string opener, string url, string said)
    {
        // That makes 200,020 characters, while Linux takes at most 131,072 bytes in one argument,
        // so the process cannot start even though the program "true" exists.
        if (opener == "true") url += new string('a', 200_000);   // past what one argument of a program may be
        using var rig = new GameRig(0);
        Torvik.Desktop.Program.OpenInBrowser(rig.Engine, url, opener);
        // The opener's answer comes back from another thread, onto a later frame.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (rig.Errors.Count == 0 && clock.Elapsed < TimeSpan.FromSeconds(20)) { rig.Frame(); Thread.Sleep(10); }
        Assert.True(rig.Errors.Count > 0, "the failure was never reported");
        // Further frames give a second report time to show up, which Assert.Single would then
        // catch.
        rig.Frame(30);
        var line = Assert.Single(rig.Errors);
        Assert.True(line.Contains(said), line);
        if (url.Length > 100_000) Assert.EndsWith("Argument list too long)", line);
        Assert.StartsWith($"The web page \"{LogText.Cut(url)}\"", line);
        Assert.True(line.Length < 500, line);
    }

    // ---- the ad SDK ----

    /// <summary>The gameplay scene with the ad layer that the main menu would have left running.</summary>
    private static void RegisterSceneWithAds(Engine engine)
        => engine.Scenes.Register(SceneWithAds, scene => { AdObjects.Build(); TorvikScene.Build(scene); });

    /// <summary>
    /// Builds a rig on the real content with the simulated SDK installed and the ad scene running.
    /// The caller must dispose both rig and SDK; the tests declare the rig's using last, so the rig
    /// goes first.
    /// </summary>
    private static (GameRig rig, SimulatedAdSdk sdk, List<string> lines) GameWithSdk(SimulatedAdSettings simulated)
    {
        ResetAdHandles();
        var rig = new GameRig(1);
        var lines = new List<string>();
        var errorsOnly = rig.Engine.Log.Sink!;
        // Locked because lines may also be logged from other threads; Count takes the same lock to
        // read.
        rig.Engine.Log.Sink = l => { lock (lines) lines.Add(l.Text); errorsOnly(l); };
        var errors = new List<string>();
        var settings = AdSettings.Parse(File.ReadAllText(Path.Combine(GameRig.ContentRoot, "settings.json")), errors)!;
        Assert.Empty(errors);
        var sdk = new SimulatedAdSdk(rig.Engine, simulated);
        // The SDK has to be installed before the scene loads, because loading it builds the ad
        // objects.
        AdSetup.Install(rig.Engine, settings, sdk);
        RegisterSceneWithAds(rig.Engine);
        rig.Sim.LoadScene(SceneWithAds);
        rig.Frame();
        var cam = Camera.main!;
        // Taps are given in world positions; this maps them through the loaded scene's camera, on
        // the plane z = 0, and drops the depth. It has to follow LoadScene, which brings that
        // camera.
        rig.Sim.WorldToScreen = w => { var p = cam.WorldToScreenPoint(new Vector3(w, 0)); return new Vector2(p.X, p.Y); };
        return (rig, sdk, lines);
    }

    /// <summary>
    /// These handles are static and outlive a rig, so without the reset a test could meet the ad
    /// objects of the one before it.
    /// </summary>
    private static void ResetAdHandles()
    {
        GoogleAdMobController.Instance = null;
        bannerScenes.Instance = null;
        RectbannerScenes.Instance = null;
        interstitialScenes.Instance = null;
        vidoeScenes.Instance = null;
    }

    /// <summary>
    /// Wins the level in play and goes on to the next, which raises the stored level index by one.
    /// </summary>
    private static void WinLevel(GameRig rig)
    {
        rig.WinLevel();
        rig.Frame(90);   // the interstitial is asked for a second after the popup
        rig.TapButton(rig.Ui.victoryNext);
    }

    private static int Count(List<string> lines, string part) { lock (lines) return lines.Count(l => l.Contains(part)); }

    [Fact]
    public void Sdk_that_fails_every_load_is_not_asked_again_and_again()
    {
        // No latency and a fill rate of 0 make each load fail at once, the quickest way into a
        // retry loop.
        var (rig, sdk, lines) = GameWithSdk(new SimulatedAdSettings { latencyMs = 0, fillRate = 0, seed = 3 });
        using var owned = sdk;
        using var ownedRig = rig;
        for (int round = 0; round < 3; round++)
        {
            rig.TapButton(rig.Ui.skip);
            rig.Frame(300);
            WinLevel(rig);
        }
        rig.Frame(60 * 30);
        // Waits for the SDK's pending work first; the two frames after it then deliver those
        // answers to the game.
        sdk.WaitIdle();
        rig.Frame(2);

        Assert.True(Count(lines, "4001") > 0, "no load failure was reported");
        // About a minute of play: a handful of loads per format, not one per frame.
        int loads = Count(lines, "AdSdk: load ");
        // The waits alone come to 3 × (300 + 90) + 1800 = 2970 frames, so a load on each frame
        // would overshoot 60 by far.
        Assert.InRange(loads, 1, 60);
        Assert.Equal(3, DataManager.indexLevel_TR);   // three wins, no skip paid
        Assert.Equal(TypeManager.GameState.Playing, rig.State);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Sdk_that_never_answers_leaves_the_game_playable()
    {
        // Ten minutes of latency is far longer than the frames played here, so no load is answered
        // during the test.
        var (rig, sdk, lines) = GameWithSdk(new SimulatedAdSettings { latencyMs = 10 * 60 * 1000, seed = 4 });
        using var owned = sdk;
        using var ownedRig = rig;
        rig.TapButton(rig.Ui.skip);
        rig.Frame(600);
        // The skip waits for a reward that does not come, so the index stays at 0 and the win
        // below brings it to 1.
        Assert.Equal(0, DataManager.indexLevel_TR);
        WinLevel(rig);
        rig.Frame(600);

        Assert.Equal(1, DataManager.indexLevel_TR);
        Assert.Equal(TypeManager.GameState.Playing, rig.State);
        // Either one alone is allowed; the game counts as stuck when an interstitial is marked as
        // showing while game time stands still.
        Assert.False(GoogleAdMobController.Instance!.isShowingInt && rig.Engine.Time.timeScale == 0, "the game is stuck behind an ad that never came");
        // A move still goes through.
        var board = rig.Board!;
        var screw = board.screws.First(s => s.BoardScrewHole);
        rig.TapWorld(GameRig.Flat(screw.transform.position));
        Assert.Same(screw, ScrewPlayerInput.instance!.CurrentScrew);
        Assert.Empty(rig.Errors);
        Assert.True(Count(lines, "AdSdk: load ") > 0);
    }

    [Fact]
    public void The_sdks_own_lines_show_ids_by_their_last_four_characters()
    {
        var (rig, sdk, lines) = GameWithSdk(new SimulatedAdSettings { latencyMs = 0, seed = 6 });
        using var owned = sdk;
        using var ownedRig = rig;
        rig.Frame(120);
        sdk.WaitIdle();
        rig.Frame(2);
        var settings = AdSettings.Current;
        var ids = new[] { settings.appId, settings.bannerPlacementId, settings.interstitialPlacementId, settings.rewardedVideoPlacementId };
        string[] own;
        // Copied under the lock, so the checks below can walk the array without holding it.
        lock (lines) own = lines.Where(l => l.StartsWith("AdSdk: ")).ToArray();
        Assert.Contains(own, l => l == "AdSdk: init with application " + LogText.Id(settings.appId));
        Assert.Contains(own, l => l.StartsWith("AdSdk: load ") && l.EndsWith(LogText.Id(settings.bannerPlacementId)));
        // The two checks above prove that shortened ids were logged; this one proves that no full
        // id stands in any SDK line.
        foreach (var id in ids) Assert.DoesNotContain(own, l => l.Contains(id));
    }

    [Fact]
    public void Events_from_foreign_threads_and_for_unknown_placements_run_on_the_frame_and_pay_nothing()
    {
        // With ten minutes of latency the SDK itself pays no reward in time, so any skip that went
        // through would come from the events raised below.
        var (rig, sdk, lines) = GameWithSdk(new SimulatedAdSettings { latencyMs = 10 * 60 * 1000, seed = 5 });
        using var owned = sdk;
        using var ownedRig = rig;
        rig.TapButton(rig.Ui.skip);               // a skip is waiting for its reward
        Assert.True(TR_GameplayMenu.instance!.skipbool);

        // Taken on the test's own thread, the one that calls Frame, so a handler running under
        // another id ran outside the frame.
        int gameThread = Environment.CurrentManagedThreadId;
        int offThread = 0;
        sdk.RewardedVideo.Subscribe(AdEvent.RewardEarned, (_, _) => { if (Environment.CurrentManagedThreadId != gameThread) Interlocked.Increment(ref offThread); });
        var kinds = Enum.GetValues<AdEvent>();
        AdFormat[] formats = { sdk.Banner, sdk.Interstitial, sdk.RewardedVideo, sdk.Native, sdk.NativeBanner, sdk.Splash };
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            // Each thread has its own generator, as Random is not made for sharing, and the fixed
            // seed repeats the same events in each run.
            var rng = new Random(t);
            for (int i = 0; i < 400; i++)
            {
                // One of three: a wrong first letter, an empty id, or a well-formed one of "b" and
                // 13 hex digits. A drawn 255 gives b00000000000ff; an int fills at most eight
                // digits, so at least five zeros follow the "b".
                var placement = rng.Next(3) switch { 0 => "z00000000000000", 1 => "", _ => "b" + rng.Next().ToString("x13").PadLeft(13, '0')[..13] };
                formats[rng.Next(formats.Length)].Raise(kinds[rng.Next(kinds.Length)], new AdEventArgs(placement, null, rng.Next(2) == 0 ? AdErrorCodes.NoFill : null, rng.Next(101)));
            }
            // And the reward itself, for a placement that is not the game's.
            sdk.RewardedVideo.Raise(AdEvent.RewardEarned, new AdEventArgs("b0123456789abc"));
        })).ToList();
        // Frames run while the threads are still raising, so delivery overlaps with new events;
        // the 120 frames after the join work off what is left.
        threads.ForEach(t => t.Start());
        while (threads.Any(t => t.IsAlive)) rig.Frame();
        threads.ForEach(t => t.Join());
        rig.Frame(120);

        Assert.Equal(0, offThread);
        Assert.Equal(0, DataManager.indexLevel_TR);   // no skip paid for someone else's reward
        // The ending 9abc belongs to the reward raised last by each thread. It must be reported as
        // foreign, with the id shortened, and no other kind of error may appear.
        Assert.Contains(rig.Errors, l => l.Contains("placement …9abc, not this game's"));
        Assert.DoesNotContain(rig.Errors, l => l.Contains("b0123456789abc"));
        Assert.DoesNotContain(rig.Errors, l => !l.Contains("not this game's"));
        Assert.Equal(TypeManager.GameState.Playing, rig.State);
        Assert.Equal("Level 1", rig.LevelRoot?.name);
        Assert.Empty(BoardChecks.Faults(rig.LevelRoot));
        Assert.True(Count(lines, "Developer ") > 0, "the ad layer logged none of the events");
    }
}
