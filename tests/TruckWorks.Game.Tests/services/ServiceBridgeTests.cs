/*
 * Exercises the game's bridges to outside services: interstitial ads, leaderboards and
 * achievements, the rating dialog and screenshots. Most tests add a bridge component or call a
 * static entry point, then read the outcome from the recorded analytics names, the log or the
 * preference store. Replaceable hooks such as AdService.Provider, Application.LinkOpener and
 * NativeFunctions.screenReader let test doubles stand in for the platform. Ad requests need a
 * NativeController to exist first, while rating, scores and screenshots work without a component.
 */
using TruckWorks.Engine.Audio;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Game.Services;

namespace TruckWorks.Game.Tests.services;

public class ServiceBridgeTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);

    /// <summary>
    /// Always has an ad ready and counts how often it is asked to show one.
    /// </summary>
    private sealed class ReadyAds : IAdProvider
    {
        public int shown;
        public bool IsInterstitialReady() => true;
        public void ShowInterstitial() => shown++;
    }

    [Fact]
    public void the_desktop_has_no_ad_ready_so_a_request_reports_the_failure()
    {
        new SceneObject("Native").AddComponent<NativeController>();

        NativeController.loadAndShowInterstitial();

        // Both failures are reported for one request, veltra before google.
        Assert.Equal(new[] { "veltra_ad_failed", "google_ad_failed" }, analytics.Names);
    }

    [Fact]
    public void a_ready_ad_is_shown_once_per_request()
    {
        var ads = new ReadyAds();
        AdService.Provider = ads;
        new SceneObject("Native").AddComponent<NativeController>();

        NativeController.loadAndShowInterstitial();
        NativeController.loadAndShowInterstitial();

        Assert.Equal(2, ads.shown);
        // One request yields veltra_ad_shown followed by google_ad_failed, so two requests give
        // four names in this order.
        Assert.Equal(new[] { "veltra_ad_shown", "google_ad_failed", "veltra_ad_shown", "google_ad_failed" }, analytics.Names);
    }

    [Fact]
    public void reloading_the_menu_keeps_the_first_bridge_and_its_ad_bridge()
    {
        SceneManager.Register("menu", _ => new SceneObject("Native").AddComponent<NativeController>());
        SceneManager.LoadScene("menu");
        host.Step();
        var first = SceneObject.FindObjectOfType<NativeController>();
        // The ad bridge is held in a static property, so it is remembered here to prove that the
        // second menu does not replace it.
        var ads = NativeController.adsUtil;

        SceneManager.LoadScene("menu");
        host.Step();

        Assert.NotNull(ads);
        // After the reload and one step the newcomer is gone, and the single bridge left is the
        // one from the first load.
        Assert.Same(first, Assert.Single(SceneObject.FindObjectsOfType<NativeController>()));
        Assert.True(first!.IsAlive);
        Assert.Same(ads, NativeController.adsUtil);
        Assert.False(NativeController.firstObject);
    }

    [Fact]
    public void a_request_before_any_bridge_exists_shows_nothing()
    {
        // An ad is ready, so the missing bridge is the one thing that can stop it from being
        // shown.
        AdService.Provider = new ReadyAds();

        NativeController.loadAndShowInterstitial();

        Assert.Empty(analytics.Names);
        Assert.True(Log.Contains(LogLevel.Warning, "interstitial requested before the service bridge exists"));
    }

    /// <summary>
    /// The match is exact and case-sensitive: "Leaderboard" sends an event, "leaderboard" does not.
    /// A null event name means that nothing may be sent.
    /// </summary>
    [Theory]
    [InlineData("Leaderboard", "play_services_clicked_button_leaderboard")]
    [InlineData("Achievements", "play_services_clicked_button_achievements")]
    [InlineData("Settings", null)]
    [InlineData("leaderboard", null)]
    public void menu_buttons_are_told_apart_by_name(string button, string? eventName)
    {
        var bridge = new SceneObject("PlayServices").AddComponent<PlayServiceUtilScript>();

        bridge.notifyClickOnButton(button);

        Assert.Equal(eventName == null ? Array.Empty<string>() : new[] { eventName }, analytics.Names);
    }

    [Theory]
    [InlineData("Leaderboard", 1)]
    [InlineData("Achievements", 1)]
    [InlineData("Settings", 0)]
    public void only_the_two_service_buttons_click(string button, int clicks)
    {
        var sounds = new SceneObject("Sounds");
        var source = sounds.AddComponent<AudioSource>();
        // 441 samples at 44100 Hz make a silent clip of 10 ms, enough to recognise the click by
        // reference.
        var click = AudioClip.Create("click", new float[441], 1, 44100);
        // The callback sets the clip on the component while it is being added.
        sounds.AddComponent<SoundEffects>(e => e.buttonClick = click);
        var bridge = new SceneObject("PlayServices").AddComponent<PlayServiceUtilScript>();

        bridge.notifyClickOnButton(button);

        // No frame is stepped between click and count, so the short clip cannot have ended yet.
        Assert.Equal(clicks, source.OneShots.Count(c => c == click));
    }

    [Fact]
    public void showing_the_service_screens_is_reported()
    {
        var bridge = new SceneObject("PlayServices").AddComponent<PlayServiceUtilScript>();

        bridge.showLeaderBoardsUI();
        bridge.showLeaderBoard();
        bridge.showAchievementsUI();

        // Three calls leave two events: the leaderboard name appears once although two leaderboard
        // methods were called.
        Assert.Equal(new[] { "play_services_show_leaderboard", "play_services_show_achievements" }, analytics.Names);
    }

    /// <summary>
    /// Unlike the NativeController, a second copy does not give way to the first: both stay alive
    /// across the load, and instance moves on to the newer one.
    /// </summary>
    [Fact]
    public void every_copy_of_the_play_services_bridge_is_kept_and_the_newest_is_the_instance()
    {
        SceneManager.Register("menu", _ => new SceneObject("PlayServices").AddComponent<PlayServiceUtilScript>());
        SceneManager.LoadScene("menu");
        var first = PlayServiceUtilScript.instance;

        SceneManager.LoadScene("menu");
        host.Step();

        Assert.True(first!.IsAlive);
        Assert.NotSame(first, PlayServiceUtilScript.instance);
        Assert.Equal(2, SceneObject.FindObjectsOfType<PlayServiceUtilScript>().Count);
    }

    [Fact]
    public void achievements_and_the_best_score_outlive_the_process()
    {
        PlayServiceUtilScript.reportAchievement("achievement_man_tgx");
        PlayServiceUtilScript.submitScore(10);
        // 7 is lower than the stored 10 and must not replace it; the 12 sent after the restart
        // must.
        PlayServiceUtilScript.submitScore(7);

        restartProcess();

        Assert.True(PlayServiceStore.IsAchievementUnlocked("achievement_man_tgx"));
        // An achievement that was never reported stays locked, so the unlock is kept per name.
        Assert.False(PlayServiceStore.IsAchievementUnlocked("achievement_daf_xf105"));
        // The raw keys and values are pinned as well, because a changed key would lose progress
        // that players have already saved.
        Assert.Equal(1, store.GetInt("achievement_unlocked_achievement_man_tgx", 0));
        Assert.Equal(10, store.GetInt("leaderboard_best_leaderboard_top_truck_drivers", 0));

        PlayServiceUtilScript.submitScore(12);
        Assert.Equal(12, PlayServiceStore.GetBestScore(PlayServiceUtilScript.LEADERBOARD_NAME));
    }

    [Fact]
    public void the_first_score_is_kept_even_when_it_is_zero()
    {
        // Null means no score yet, which differs from a best score of 0. A plain "greater than the
        // stored value" test with a default of 0 would lose this first score.
        Assert.Null(PlayServiceStore.GetBestScore("other"));

        PlayServiceStore.SubmitScore("other", 0);

        Assert.Equal(0, PlayServiceStore.GetBestScore("other"));
    }

    [Fact]
    public void rating_without_a_store_page_opens_nothing_and_is_remembered()
    {
        var opened = new List<string>();
        // Holds the number of log entries of any level, so the final comparison shows that a
        // missing link adds nothing to the log.
        var warnings = Log.Entries.Count;
        Application.LinkOpener = opened.Add;

        RateUsUtil.showDialog();
        RateUsUtil.onRate();

        Assert.Empty(opened);
        // The answer counts as given even though no page could be opened, so the player is not
        // asked again.
        Assert.True(RateUsUtil.isRatingDone());
        Assert.Equal(warnings, Log.Entries.Count);
    }

    [Fact]
    public void rating_opens_the_store_page_and_is_remembered()
    {
        store.SetString(RateUsUtil.RateUrlKey, "https://shop.example.org/truckworks");
        var opened = new List<string>();
        Application.LinkOpener = opened.Add;
        var requests = 0;
        // Counts the event raised by showDialog, which must come once and not again from onRate.
        RateUsUtil.DialogRequested += () => requests++;
        Assert.False(RateUsUtil.isRatingDone());

        RateUsUtil.showDialog();
        Assert.True(RateUsUtil.dialogRequested);
        RateUsUtil.onRate();

        Assert.Equal(1, requests);
        Assert.False(RateUsUtil.dialogRequested);
        Assert.Equal(new[] { "https://shop.example.org/truckworks" }, opened);
        Assert.True(RateUsUtil.isRatingDone());
        Assert.Equal(1, store.GetInt("is_player_rating_done", 0));
    }

    /// <summary>
    /// Both answers close the dialog, but just onNo marks the rating as done; onLater leaves it
    /// open for another request.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void later_asks_again_and_no_does_not(bool sayNo, bool done)
    {
        RateUsUtil.showDialog();

        if (sayNo) RateUsUtil.onNo();
        else RateUsUtil.onLater();

        Assert.False(RateUsUtil.dialogRequested);
        Assert.Equal(done, RateUsUtil.isRatingDone());
    }

    [Fact]
    public void the_store_page_link_is_a_setting()
    {
        store.SetString(RateUsUtil.RateUrlKey, "https://shop.example.org/truckworks");

        Assert.Equal("https://shop.example.org/truckworks", RateUsUtil.rateUrl);
    }

    /// <summary>
    /// Writes a pattern in which the four bytes of a pixel hold that pixel's index, and remembers
    /// which rectangle was asked for.
    /// </summary>
    private sealed class Stripes : IScreenPixelReader
    {
        public (int, int, int, int) asked;

        public void ReadPixels(int x, int y, int width, int height, Span<byte> rgba)
        {
            asked = (x, y, width, height);
            for (var i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i / 4);
        }
    }

    [Fact]
    public void a_screenshot_covers_the_screen_and_is_blank_without_a_window()
    {
        Screen.SetSize(4, 2);

        var shot = NativeFunctions.getScreenshot();

        Assert.Equal((4, 2), (shot.Width, shot.Height));
        // 4 x 2 pixels at four bytes each make 32 bytes.
        Assert.Equal(32, shot.Pixels.Length);
        Assert.All(shot.Pixels, b => Assert.Equal(0, b));
    }

    [Fact]
    public void a_screenshot_reads_the_whole_screen_through_the_installed_reader()
    {
        Screen.SetSize(3, 2);
        var reader = new Stripes();
        NativeFunctions.screenReader = reader;

        var shot = NativeFunctions.getScreenshot();

        Assert.Equal((0, 0, 3, 2), reader.asked);
        // Index 5 * 4 + 3 = 23 is the last byte of the 3 x 2 image, and 23 / 4 gives 5. The
        // reader's data must therefore arrive unshifted up to the very end.
        Assert.Equal(5, shot.Pixels[5 * 4 + 3]);
    }
}
