using RailPark.Engine.Scenes;
using RailPark.Game;
using RailPark.Sdk.Ads;

namespace RailPark.Tests.Monetisation;

public class AdMediationTests
{
    /// <summary>
    /// Source of the default unit ids, for tests that compare requests or sessions without setting
    /// ids of their own.
    /// </summary>
    private static readonly AdStandInSettings Defaults = new();

    [Fact]
    public void The_first_frame_requests_the_six_units_from_the_settings_in_order_and_the_banner_shows_once_loaded()
    {
        // Distinct ids make the request order readable and show that each one is taken from the
        // settings.
        var ids = MonetisedGame.QuickAds with
        {
            BannerAdUnitId = "b-1",
            InterstitialAdUnitId = "i-1",
            RewardedAdUnitId = "r-1",
            AppOpenAdUnitId1 = "a-1",
            AppOpenAdUnitId2 = "a-2",
            AppOpenAdUnitId3 = "a-3",
        };
        using var game = new MonetisedGame(ads: ids);
        game.Step();
        Assert.Equal(["b-1", "i-1", "r-1", "a-1", "a-2", "a-3"], game.Services.Ads.LoadRequests);
        var start = game.Lines.SkipWhile(l => l != "Creating banner view.").Take(9).ToArray();
        Assert.Equal(
            ["Creating banner view.", "Banner view created.", "Loading banner ad.", "Loading interstitial ad.", "Loading rewarded ad.",
             "Loading app open ad 1.", "Loading app open ad 2.", "Loading app open ad.", "Showing banner view."], start);
        // The show call is logged in the first frame, but the banner becomes visible only when its
        // load completes.
        Assert.False(game.Overlay.Banner!.ActiveSelf);

        game.RunFor(1.5f);
        Assert.True(game.Overlay.Banner!.ActiveSelf);
        Assert.Contains(game.Lines, l => l.StartsWith("Banner view loaded an ad with response : ", StringComparison.Ordinal));
        Assert.Contains("Adapter: RailPark.StandIn is initialized.", game.Lines);
        Assert.Contains("Adapter: RailPark.Placeholder not ready.", game.Lines);
    }

    /// <summary>
    /// Each call that finds nothing loaded sends one more request, even with earlier ones still
    /// pending: one at start-up, then 2, then 3.
    /// </summary>
    [Fact]
    public void ShowInteresAd_with_nothing_loaded_logs_not_ready_and_sends_one_request_each_time()
    {
        using var game = new MonetisedGame();
        game.Step();
        var lines = game.LinesDuring(game.Ads.ShowInteresAd);
        Assert.Equal(["Interstitial ad is not ready yet.", "Loading interstitial ad."], lines);
        Assert.Contains("Interstitial ad is not ready yet.", game.Errors);
        Assert.Equal(2, game.LoadsOf(Defaults.InterstitialAdUnitId));

        game.Ads.ShowInteresAd();
        Assert.Equal(3, game.LoadsOf(Defaults.InterstitialAdUnitId));
        game.Step(2);
        Assert.Null(game.Overlay.Session);
    }

    /// <summary>
    /// Returning to the foreground normally shows an app-open ad. Here it must stay silent while
    /// the interstitial is up and 2 seconds after its close, and work again at 5.5 seconds.
    /// </summary>
    [Fact]
    public void No_app_open_ad_while_an_interstitial_is_up_or_within_5_seconds_of_its_close()
    {
        using var game = new MonetisedGame();
        game.RunFor(6f); // loads done, and the start-up requests' re-enables have run
        game.Ads.ShowInteresAd();
        game.Step(2);
        Assert.False(game.Ads.isAppOpenShow);

        var whileUp = game.LinesDuring(game.BackAndForeground);
        Assert.Equal(["App State changed to : Background", "App State changed to : Foreground"], whileUp);

        game.CloseFullScreenAd();
        game.RunFor(2f);
        var soonAfter = game.LinesDuring(game.BackAndForeground);
        Assert.Equal(["App State changed to : Background", "App State changed to : Foreground"], soonAfter);

        game.RunFor(3.5f);
        Assert.Contains("Showing app open ad.", game.LinesDuring(game.BackAndForeground));
        Assert.Equal(AdFormat.AppOpen, game.Overlay.Session!.Format);
    }

    /// <summary>
    /// The five seconds also run from the request. With a request at 0 and the ad opened at about
    /// 2, the flag is back on by 5.5 while the ad is still up, so its close is not followed by a
    /// quiet period.
    /// </summary>
    [Fact]
    public void The_re_enable_is_timed_from_the_request_so_a_quick_interstitial_lets_an_app_open_ad_through_at_its_close()
    {
        // A longer countdown keeps the interstitial on screen past the moment of the re-enable.
        using var game = new MonetisedGame(ads: MonetisedGame.QuickAds with { CloseCountdownSeconds = 8 });
        game.RunFor(2f);
        game.Ads.ShowInteresAd(); // opened about 2 s after its request
        game.Step(2);
        Assert.False(game.Ads.isAppOpenShow);
        game.RunFor(3.5f);
        Assert.NotNull(game.Overlay.Session);
        Assert.True(game.Ads.isAppOpenShow);

        game.CloseFullScreenAd();
        Assert.Contains("Showing app open ad.", game.LinesDuring(game.BackAndForeground));
    }

    /// <summary>
    /// The reload comes straight after the close, with the re-enable still pending. If the timer
    /// went away with the scene, app-open ads would stay off.
    /// </summary>
    [Fact]
    public void The_re_enable_after_a_close_survives_the_scene_reload_that_follows_a_level()
    {
        using var game = new MonetisedGame();
        game.RunFor(6f);
        game.Ads.ShowInteresAd();
        game.Step(2);
        game.CloseFullScreenAd();
        SceneManager.LoadScene(0);
        game.Step(3);
        Assert.False(game.Ads.isAppOpenShow);
        game.RunFor(5.5f);
        Assert.True(game.Ads.isAppOpenShow);
        Assert.Contains("Showing app open ad.", game.LinesDuring(game.BackAndForeground));
    }

    [Fact]
    public void Unit_1_is_shown_first_and_while_it_reloads_unit_2_is_shown()
    {
        using var game = new MonetisedGame();
        game.RunFor(1.5f);
        game.BackAndForeground();
        Assert.Equal(Defaults.AppOpenAdUnitId1, game.Overlay.Session!.UnitId);
        game.CloseFullScreenAd();
        Assert.Contains("App open ad full screen content closed.", game.Lines);
        // One request from start-up and one from the close. The reference stays null until the new
        // load arrives, which is what lets unit 2 have its turn.
        Assert.Equal(2, game.LoadsOf(Defaults.AppOpenAdUnitId1));
        Assert.Null(game.Ads._appOpenAd_1);

        game.BackAndForeground();
        Assert.Equal(Defaults.AppOpenAdUnitId2, game.Overlay.Session!.UnitId);
        Assert.True(game.Ads.isAppOpenShow); // app-open ads never change the flag
    }

    /// <summary>
    /// The limit is exclusive: 239 minutes still shows the ad, exactly 240 does not. An expired ad
    /// is reported as not ready and no new request goes out.
    /// </summary>
    [Theory]
    [InlineData(3 * 60 + 59, true)]
    [InlineData(4 * 60, false)]
    [InlineData(5 * 60, false)]
    public void An_app_open_ad_is_shown_only_before_4_hours_from_the_last_app_open_load(int minutes, bool shown)
    {
        using var game = new MonetisedGame();
        game.RunFor(1.5f);
        var requests = game.Services.Ads.LoadRequests.Count;
        game.Clock.Advance(TimeSpan.FromMinutes(minutes));
        var lines = game.LinesDuring(game.BackAndForeground);
        Assert.Equal(shown, lines.Contains("Showing app open ad."));
        Assert.Equal(!shown, game.Errors.Contains("App open ad is not ready yet."));
        Assert.Equal(shown, game.Overlay.Session is not null);
        Assert.Equal(requests, game.Services.Ads.LoadRequests.Count);
    }

    /// <summary>
    /// One expiry time is shared by the three units. Loading unit 3 after 4 hours renews it, so an
    /// hour later unit 1 is shown although its own load is 5 hours old.
    /// </summary>
    [Fact]
    public void Any_app_open_load_renews_the_expiry_of_all_three_units()
    {
        using var game = new MonetisedGame();
        game.RunFor(1.5f);
        game.Clock.Advance(TimeSpan.FromHours(4));
        game.Ads.RequestAppOpenAd_3();
        game.RunFor(1.5f);
        game.Clock.Advance(TimeSpan.FromHours(1));

        Assert.Contains("Showing app open ad.", game.LinesDuring(game.BackAndForeground));
        Assert.Equal(Defaults.AppOpenAdUnitId1, game.Overlay.Session!.UnitId); // loaded 5 hours ago
    }

    [Fact]
    public void An_app_open_unit_whose_load_failed_is_never_requested_again()
    {
        using var game = new MonetisedGame(ads: MonetisedGame.QuickAds with { FailingUnits = [Defaults.AppOpenAdUnitId2] });
        game.RunFor(1.5f);
        Assert.Contains(game.Errors, l => l.StartsWith("App open ad failed to load an ad with error : ", StringComparison.Ordinal));
        // Each round uses up unit 1 and leaves time for it to reload, giving 1 + 3 = 4 requests.
        // Unit 2 stays at its single failed one.
        for (var i = 0; i < 3; i++)
        {
            game.BackAndForeground();
            game.CloseFullScreenAd();
            game.RunFor(1.5f);
        }

        Assert.Equal(1, game.LoadsOf(Defaults.AppOpenAdUnitId2));
        Assert.Equal(4, game.LoadsOf(Defaults.AppOpenAdUnitId1));
        Assert.Null(game.Ads._appOpenAd_2);
    }

    [Fact]
    public void Presses_do_not_reach_the_board_while_a_full_screen_ad_is_up()
    {
        using var game = new MonetisedGame();
        game.RunFor(1.5f);
        game.Ads.ShowInteresAd();
        game.Step(2);
        var tries = game.Input.NumberOfTries;
        var level = ReferenceManager.instance!.Level_Manager!;
        var ball = level.Levels[level.activeLevel].Set[0].ball!;
        // The press itself finds the train, so a ball at rest and an unchanged try count show that
        // the ad holds the input back.
        Assert.True(game.Host.PressObject(PlayRunner.TrainOfSet(0)!));
        game.Step(30);
        Assert.False(ball.IsMoving);
        Assert.Equal(tries, game.Input.NumberOfTries);
    }

    /// <summary>
    /// Walks the whole path: fail, interstitial, out-of-moves panel, rewarded ad, reward, close.
    /// The panel stays open while the ad runs, and the level continues only at the close.
    /// </summary>
    [Fact]
    public void Plus_5_tries_shows_a_rewarded_ad_and_its_close_after_the_reward_continues_the_level()
    {
        using var game = new MonetisedGame();
        game.RunFor(1.5f);
        game.Input.NumberOfTries = 0;
        game.Hub.MissionFailed();
        game.Step(2);
        Assert.Equal(AdFormat.Interstitial, game.Overlay.Session!.Format); // the fail asks for one first
        game.CloseFullScreenAd();
        game.Step(30);
        var panel = ReferenceManager.instance!.UI_Manager!.LevelFailPanel_OutOfMoves!;
        Assert.True(panel.ActiveSelf);

        game.PressUi(panel.Find("Card/Watch Ad Button")!);
        game.Step(2);
        Assert.Equal(AdFormat.Rewarded, game.Overlay.Session!.Format);
        Assert.False(game.Ads.isAppOpenShow);
        Assert.True(panel.ActiveSelf);
        Assert.Equal("Reward earned: +5 tries", game.TextAfterCountdown());

        var closing = game.LinesDuring(game.CloseFullScreenAd);
        Assert.Equal(
            ["Rewarded ad granted a reward: 5 Tries", "Destroying rewarded ad.", "Loading rewarded ad.", "Rewarded ad full screen content closed."],
            closing.Where(l => l.Contains("ewarded", StringComparison.Ordinal)));
        Assert.False(panel.ActiveSelf);
        Assert.True(game.Input.Enabled);
        Assert.Equal(5, game.Input.NumberOfTries);
    }

    [Fact]
    public void Watching_with_nothing_loaded_gives_nothing()
    {
        using var game = new MonetisedGame();
        // A single frame is too short for any load, so neither the interstitial on failing nor the
        // rewarded ad is available.
        game.Step();
        game.Input.NumberOfTries = 0;
        game.Hub.MissionFailed();
        game.Step(30);
        var panel = ReferenceManager.instance!.UI_Manager!.LevelFailPanel_OutOfMoves!;
        game.PressUi(panel.Find("Card/Watch Ad Button")!);
        // Leaves time for a load to finish after the press; a late arrival must not grant the
        // tries.
        game.RunFor(3f);
        Assert.Contains("Rewarded ad is not ready yet.", game.Errors);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(0, game.Input.NumberOfTries);
    }

    /// <summary>
    /// What belongs to a scene repeats and what belongs to the manager does not: the first start
    /// plus 20 reloads give 21 banner shows and level starts, but one initialisation, one banner
    /// view and the 6 first requests.
    /// </summary>
    [Fact]
    public void Twenty_reloads_keep_one_set_of_managers_and_the_first_one_registered()
    {
        using var game = new MonetisedGame();
        game.Step();
        var first = game.Ads;
        for (var i = 0; i < 20; i++)
        {
            SceneManager.LoadScene(0);
            game.Step(3);
        }

        // Surviving managers sit in the persistent scene and fresh ones would appear in the active
        // scene, so both are searched, inactive objects included.
        var all = game.Context.Scenes.PersistentScene.Roots.Concat(game.Context.Scenes.ActiveScene!.Roots).ToList();
        Assert.Single(all.SelectMany(r => r.GetComponentsInChildren<MediationManager>(true)));
        Assert.Single(all.SelectMany(r => r.GetComponentsInChildren<AnalyticsMediator>(true)));
        Assert.Single(all.SelectMany(r => r.GetComponentsInChildren<FirebaseConnection>(true)));
        Assert.Same(first, MediationManager.instance);
        Assert.Equal(1, game.Count("Done_Initialization"));
        Assert.Equal(1, game.Count("Creating banner view."));
        Assert.Equal(21, game.Count("Showing banner view."));
        Assert.Equal(21, game.Count("Level Started0"));
        Assert.Equal(6, game.Services.Ads.LoadRequests.Count);
    }

    /// <summary>
    /// A later manager does not replace the registered one and is not destroyed either. It has no
    /// banner view, so showing, hiding and destroying must return without logging or failing.
    /// </summary>
    [Fact]
    public void A_second_manager_is_left_in_place_unregistered_and_banner_calls_before_a_view_do_nothing()
    {
        using var game = new MonetisedGame();
        game.Step();
        var second = game.NewObject("Second Manager").AddComponent<MediationManager>();
        Assert.Same(game.Ads, MediationManager.instance);
        Assert.True(second.IsAlive);
        Assert.Empty(game.LinesDuring(() =>
        {
            second.ShowBannerAd();
            second.HideBannerAd();
            second.DestroyBannerAd();
        }));
    }
}
