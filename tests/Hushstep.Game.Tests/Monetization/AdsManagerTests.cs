/*
 * Pins down how AdsManager answers the ad network, by raising events on the fake network and
 * reading back the recorded calls, app events, saved totals and scene state. Most tests follow one
 * pattern: start a game through AdRun, empty the records, raise events or step the host clock,
 * then compare the exact list of calls. Emptying comes first because starting a game already makes
 * calls of its own. The manager, the interstitial gate and the game data are reached through
 * static instances, so they belong to the game started last. The remaining tests cover the retry
 * arithmetic and the parsing of the ad settings without playing a game.
 */
using Hushstep.Platform.Objects;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Monetization;
using Hushstep.Game.PublisherReport;
using Hushstep.Platform.Scenes;
using Hushstep.Platform.Services;
using Hushstep.Platform.Timing;

namespace Hushstep.Game.Tests.Monetization;

public class AdsManagerTests
{
    private const string IS = AdRun.Interstitial, RV = AdRun.Rewarded, Banner = AdRun.Banner;

    [Fact]
    public void It_starts_the_network_with_the_key_and_the_user_and_asks_for_the_first_interstitial_only_once_started()
    {
        using var a = AdRun.Start(initialized: false);
        // Index 0 matters: the network has to be started before any other call reaches it.
        Assert.Equal($"Initialize {AdRun.SdkKey} {Vantlow.CustomUserID}", a.Ads.Calls[0]);
        Assert.Matches("^[0-9a-f]{32}$", a.Ads.UserId);
        Assert.DoesNotContain(a.Ads.Calls, c => c.StartsWith("RequestInterstitial", StringComparison.Ordinal));
        a.Ads.ClearCalls();

        a.Ads.RaiseInitialized();
        // The list is compared in order, so consent must be set before the first ad is requested.
        Assert.Equal(["SetConsent True", $"RequestInterstitial {IS}"], a.TakeCalls());
        Assert.Same(AdsManager.instance, a.Run.Runtime.FindFirst<AdsManager>());
    }

    [Fact]
    public void Stage_starts_one_two_and_three_ask_for_the_rewarded_video_then_place_the_banner_then_show_it()
    {
        using var a = AdRun.Start(initialized: false);
        // the first start happened on the way in
        Assert.Contains($"RequestRewarded {RV}", a.TakeCalls());
        // One list per start from the second on, so calls[0] belongs to start 2 and calls[3] to
        // start 5.
        var calls = new List<List<string>>();
        for (int start = 2; start <= 5; start++)
        {
            a.NextStart(clear: false); // retries count as stage starts too
            calls.Add(a.TakeCalls());
        }
        Assert.Equal([$"PlaceBanner {Banner} BottomCenter"], calls[0]);
        Assert.Equal([$"SetBannerVisible {Banner} True"], calls[1]);
        Assert.Empty(calls[2]);
        Assert.Empty(calls[3]);
        // The start made by AdRun.Start plus four retries gives 5; the stage number plays no part
        // in this count.
        Assert.Equal(5, a.Data.Loadindex);
        Assert.True(a.Ads.Banners[Banner]);
    }

    [Fact]
    public void No_interstitial_is_offered_before_the_fourth_stage_and_one_is_from_then_on()
    {
        using var a = AdRun.Start();
        // A zero interval and a second of real time take the pacing gate out of play, so only the
        // stage number can hold an interstitial back.
        TimeInterstitialShower.instance!.interval = 0f;
        a.Run.Host.StepSeconds(1);
        for (int stage = 0; stage < 3; stage++)
        {
            a.Ads.RaiseInterstitialReady(IS);
            Assert.Equal(stage, a.Data.StageIndex);
            Assert.DoesNotContain($"PresentInterstitial {IS}", a.TakeCalls());
            // The third pass moves the stage index from 2 to 3, the fourth stage. Its calls are
            // not taken inside the loop, so the presentation is still in the record for the check
            // below.
            a.NextStart();
        }
        Assert.Equal(3, a.Data.StageIndex);
        Assert.Contains($"PresentInterstitial {IS}", a.TakeCalls());
        Assert.Contains(a.Run.Host.Log.Lines, l => l.StartsWith("====Interval  ", StringComparison.Ordinal));
        // the loading overlay covers the screen while the interstitial opens
        Assert.True(AdsManager.instance!.pannelLoading!.ActiveSelf);
    }

    [Fact]
    public void The_gate_opens_only_when_strictly_more_than_the_interval_has_passed_in_real_time()
    {
        using var a = AdRun.Start();
        a.Ads.RaiseInterstitialReady(IS);
        var gate = TimeInterstitialShower.instance!;
        Assert.Equal(60f, gate.interval);
        a.Run.Host.StepSeconds(2); // the clock is stopped on the start screen; real time goes on
        a.TakeCalls();

        // Sets the interval to exactly the time passed since the last interstitial. No clock step
        // lies between this line and the checks, so elapsed time and interval are equal and a gate
        // comparing with "at least" would open here.
        gate.interval = Time.RealtimeSinceStartup - gate.lastShown;
        gate.CheckTimeAndShowInterstitial();
        Assert.Empty(a.TakeCalls());
        Assert.DoesNotContain(a.Run.Host.Log.Lines, l => l.StartsWith("====Interval", StringComparison.Ordinal));

        // Moves the interval to the next smaller float, the least change that makes the elapsed
        // time strictly greater.
        gate.interval = MathF.BitDecrement(gate.interval);
        gate.CheckTimeAndShowInterstitial();
        Assert.Equal([$"PresentInterstitial {IS}"], a.TakeCalls());
        // Only the leading 2 of the elapsed seconds is matched, so a fraction after it does not
        // matter.
        Assert.Contains("====Interval  2", a.Run.Host.Log.Lines.Last());
    }

    [Fact]
    public void The_first_dismissed_interstitial_reports_zero_saves_one_restarts_the_gate_and_loads_the_next()
    {
        using var a = AdRun.Start();
        a.Run.Host.StepSeconds(5);
        var gate = TimeInterstitialShower.instance!;
        // Nothing was presented here, so the overlay is switched on by hand to show that closing
        // the ad takes it away.
        AdsManager.instance!.pannelLoading!.SetActive(true);
        a.Events.Clear();
        a.TakeCalls();

        a.Ads.RaiseInterstitialClosed(IS);
        Assert.False(AdsManager.instance.pannelLoading.ActiveSelf);
        // The gate counts from the moment the ad is closed, so time spent watching it does not use
        // up the interval.
        Assert.Equal(Time.RealtimeSinceStartup, gate.lastShown);
        var e = Assert.Single(a.Events.Events);
        Assert.Equal("Ads_IS", e.Name);
        Assert.Equal(1f, e.ValueToSum);
        // The report carries the total before this ad, 0, while the save below already holds 1.
        // The stage is reported counting from one, so stage index 0 gives 1. The order of the
        // parameters is checked too.
        Assert.Equal([("retention", 0), ("stage", 1), ("IS_totalCount", 0)], e.Parameters.Select(p => (p.Key, (int)p.Value)));
        Assert.Equal(1, a.Run.Stores.Saves.GetInt("is_totalCount"));
        Assert.Equal([$"RequestInterstitial {IS}"], a.TakeCalls());

        // A second ad shows the same offset again: it reports 1 and saves 2.
        a.Ads.RaiseInterstitialClosed(IS);
        Assert.Equal(1, a.Events.Events[^1]["IS_totalCount"]);
        Assert.Equal(2, a.Run.Stores.Saves.GetInt("is_totalCount"));
    }

    [Fact]
    public void The_first_reward_reports_zero_saves_one_and_skips_the_stage_half_a_second_later()
    {
        using var a = AdRun.Start();
        // The tap leaves the start screen, where the game clock is stopped, so the stage is being
        // played when the reward arrives.
        a.Tap();
        a.Events.Clear();
        a.TakeCalls();
        a.Ads.RaiseRewardGranted(RV, new AdReward("skip", 1));
        var e = Assert.Single(a.Events.Events);
        Assert.Equal([("retention", 0), ("stage", 1), ("RV_totalCount", 0)], e.Parameters.Select(p => (p.Key, (int)p.Value)));
        Assert.Equal(1, a.Run.Stores.Saves.GetInt("rV_totalCount"));
        // the next video is asked for when this one is closed, not on the reward
        Assert.DoesNotContain(a.TakeCalls(), c => c.StartsWith("RequestRewarded", StringComparison.Ordinal));

        // The two steps bracket the half second: at 0.45 s the scene is still 2, at 0.55 s it is 3
        // and the stage index has gone from 0 to 1.
        a.Run.Host.StepSeconds(0.45);
        Assert.Equal(2, a.Scene);
        a.Run.Host.StepSeconds(0.1);
        Assert.Equal(3, a.Scene);
        Assert.Equal(1, a.Data.StageIndex);
    }

    [Fact]
    public void A_video_closed_before_its_reward_grants_and_counts_nothing_and_asks_for_the_next()
    {
        using var a = AdRun.Start();
        a.Tap();
        a.Events.Clear();
        a.TakeCalls();
        a.Ads.RaiseRewardedOpened(RV);
        a.Ads.RaiseRewardedTapped(RV);
        a.Ads.RaiseRewardedClosed(RV);
        // A full second is twice the delay of a reward's skip, so a skip wrongly scheduled by
        // these events would have changed the scene by now.
        a.Run.Host.StepSeconds(1);
        Assert.Equal(2, a.Scene);
        Assert.Equal(0, a.Data.rV_totalCount);
        Assert.DoesNotContain(a.Events.Events, e => e.Name == "Ads_RV");
        Assert.Equal([$"RequestRewarded {RV}"], a.TakeCalls());
    }

    [Fact]
    public void After_a_reward_no_interstitial_follows_until_the_interval_has_passed_again()
    {
        using var a = AdRun.Start();
        // Three clears reach stage index 3, from which interstitials are offered, so in the rest
        // of the test only the time gate can hold one back.
        for (int i = 0; i < 3; i++) a.NextStart();
        Assert.Equal(3, a.Data.StageIndex);
        a.Tap();
        // 61 s is past the default interval of 60 s. Without the reward below, the next stage
        // start would present the interstitial.
        a.Run.Host.StepSeconds(61);
        a.Ads.RaiseInterstitialReady(IS);
        a.TakeCalls();

        // The reward restarts the interval just as a closed interstitial does.
        a.Ads.RaiseRewardGranted(RV, new AdReward("skip", 1));
        a.Run.Host.StepSeconds(0.6);
        Assert.Equal(4, a.Data.StageIndex); // skipped into the fifth stage: its start did not show the interstitial
        Assert.DoesNotContain($"PresentInterstitial {IS}", a.TakeCalls());

        // With the 0.6 s already stepped, about 60.6 s have passed since the reward, just over the
        // interval.
        a.Run.Host.StepSeconds(60);
        a.NextStart(clear: false);
        Assert.Contains($"PresentInterstitial {IS}", a.TakeCalls());
    }

    [Fact]
    public void Failed_loads_retry_after_two_four_eight_sixteen_and_thirty_two_seconds_and_a_success_starts_again_at_two()
    {
        using var a = AdRun.Start();
        a.TakeCalls();
        double[] waits = [2, 4, 8, 16, 32];
        foreach (var (raise, call) in new (Action, string)[]
                 {
                     (() => a.Ads.RaiseInterstitialRequestFailed(IS, 204), $"RequestInterstitial {IS}"),
                     (() => a.Ads.RaiseRewardedRequestFailed(RV, 204), $"RequestRewarded {RV}"),
                 })
        {
            // Each pass adds one failure without a success between, so the waits follow 2 to the
            // power of the failure count, from 2 for the first to 32 for the fifth. The ready
            // event then sets the count back to 0, and the next failure waits 2 s again.
            foreach (double wait in waits) AssertRetryAfter(raise, call, wait);
            if (call.Contains("Interstitial", StringComparison.Ordinal)) a.Ads.RaiseInterstitialReady(IS);
            else a.Ads.RaiseRewardedReady(RV);
            AssertRetryAfter(raise, call, 2);
        }
        // Both counts are 1, not 6: the success cleared five failures and only the last one was
        // counted after it.
        Assert.Equal((1, 1), (AdsManager.instance!.retryAttempt_IS, AdsManager.instance.retryAttempt_RV));

        // Raises one failure and brackets its retry: no call up to 0.05 s before the expected
        // wait, exactly one by 0.05 s after it. The record must be empty on entry, which each
        // check leaves behind for the next.
        void AssertRetryAfter(Action raise, string call, double seconds)
        {
            raise();
            a.Run.Host.StepSeconds(seconds - 0.05);
            Assert.Empty(a.TakeCalls());
            a.Run.Host.StepSeconds(0.1);
            Assert.Equal([call], a.TakeCalls());
        }
    }

    [Fact]
    public void A_failed_display_reloads_at_once_without_touching_the_retry_count_or_the_totals()
    {
        using var a = AdRun.Start();
        var ads = AdsManager.instance!;
        // Brings the interstitial count to 1, so that both a reset to 0 and a further increase to
        // 2 would show below. The retry this failure schedules is 2 s away, and the clock is not
        // stepped, so it cannot appear in the list of calls.
        a.Ads.RaiseInterstitialRequestFailed(IS, 204);
        a.TakeCalls();
        ads.pannelLoading!.SetActive(true);

        a.Ads.RaiseInterstitialOpenFailed(IS, 500);
        a.Ads.RaiseRewardedOpenFailed(RV, 500);
        Assert.False(ads.pannelLoading.ActiveSelf);
        // Both requests are there without any clock step, so they do not go through the retry
        // delay.
        Assert.Equal([$"RequestInterstitial {IS}", $"RequestRewarded {RV}"], a.TakeCalls());
        Assert.Equal((1, 0), (ads.retryAttempt_IS, ads.retryAttempt_RV));
        Assert.Equal((0, 0), (a.Data.is_totalCount, a.Data.rV_totalCount));
    }

    [Fact]
    public void Accepting_the_offer_shows_the_video_only_when_one_is_loaded_and_closes_the_panel_either_way()
    {
        using var a = AdRun.Start();
        a.Tap();
        var gm = GameManager.instace!;
        a.TakeCalls();
        gm.RVPanelOn();
        // With no video loaded, accepting makes no network call, and the time scale must still end
        // at 1 so that play goes on.
        gm.RVButtonON();
        Assert.Empty(a.TakeCalls());
        Assert.Equal(1f, Time.TimeScale);

        a.Ads.RaiseRewardedReady(RV);
        gm.RVPanelOn();
        gm.RVButtonON();
        Assert.Equal([$"PresentRewarded {RV}"], a.TakeCalls());
    }

    [Fact]
    public void Without_usable_ad_settings_the_game_runs_without_its_ad_front()
    {
        // Leaves the "ads" asset out. Start still raises the network's started event, and the
        // empty call list below shows that nothing answers it.
        using var a = AdRun.Start(ads: false);
        Assert.Null(AdsManager.instance);
        Assert.NotNull(FacebookManager.instance);
        Assert.Empty(a.Ads.Calls);
        Assert.Contains(a.Run.Host.Log.Lines, l => l.Contains("without ads", StringComparison.Ordinal));
        // Stage changes must work without the ad front: the next start still leads from scene 2 to
        // scene 3.
        a.NextStart();
        Assert.Equal(3, a.Scene);
    }

    /// <summary>
    /// The delay is 2 to the power of the attempt. For 127 that is about 1.7e38 and still fits a
    /// float; for 128 it would pass the largest finite float and become infinity, so the delay is
    /// held at float.MaxValue from there on.
    /// </summary>
    [Theory]
    [InlineData(1, 2f)]
    [InlineData(5, 32f)]
    [InlineData(127, 1.7014118e38f)]
    [InlineData(128, float.MaxValue)]
    [InlineData(int.MaxValue, float.MaxValue)]
    public void The_retry_delay_doubles_without_bound_yet_never_overflows(int attempt, float seconds)
    {
        Assert.Equal(seconds, AdsManager.RetryDelay(attempt));
        Assert.True(AdsManager.RetryDelay(attempt) > 0);
    }

    [Fact]
    public void The_failure_count_stops_at_its_largest_value()
    {
        // Adding one to int.MaxValue would wrap to a negative count, so the count has to stay
        // where it is.
        Assert.Equal(int.MaxValue, AdsManager.NextAttempt(int.MaxValue));
        Assert.Equal(3, AdsManager.NextAttempt(2));
    }

    /// <summary>
    /// Each row spoils one thing: a short key, capital letters in a unit id, a missing field, an
    /// unknown extra field, a root that is an array, and a forbidden character in the key. The
    /// second argument is the text the message must contain.
    /// </summary>
    [Theory]
    [InlineData("""{ "sdkKey": "short", "interstitialAdUnitId": "1a2b3c4d5e6f7a8b", "rewardedAdUnitId": "1a2b3c4d5e6f7a8b", "bannerAdUnitId": "1a2b3c4d5e6f7a8b" }""", "'sdkKey'")]
    [InlineData("""{ "sdkKey": "KEY", "interstitialAdUnitId": "1A2B3C4D5E6F7A8B", "rewardedAdUnitId": "1a2b3c4d5e6f7a8b", "bannerAdUnitId": "1a2b3c4d5e6f7a8b" }""", "'interstitialAdUnitId'")]
    [InlineData("""{ "sdkKey": "KEY", "interstitialAdUnitId": "1a2b3c4d5e6f7a8b", "rewardedAdUnitId": "1a2b3c4d5e6f7a8b" }""", "'bannerAdUnitId'")]
    [InlineData("""{ "sdkKey": "KEY", "interstitialAdUnitId": "1a2b3c4d5e6f7a8b", "rewardedAdUnitId": "1a2b3c4d5e6f7a8b", "bannerAdUnitId": "1a2b3c4d5e6f7a8b", "banner": 1 }""", "'banner'")]
    [InlineData("[1]", "not a JSON object")]
    // the key's length is right, one of its characters is not
    [InlineData("""{ "sdkKey": "kkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkk!kkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkk", "interstitialAdUnitId": "1a2b3c4d5e6f7a8b", "rewardedAdUnitId": "1a2b3c4d5e6f7a8b", "bannerAdUnitId": "1a2b3c4d5e6f7a8b" }""", "'sdkKey'")]
    public void Ad_settings_of_the_wrong_form_are_refused_naming_the_field(string json, string named)
    {
        // Attribute arguments must be constants and the well-formed key is built at run time, so
        // the rows write KEY and it is put in here. That leaves the key valid, and the named field
        // is the only reason for refusal.
        json = json.Replace("\"KEY\"", "\"" + AdRun.SdkKey + "\"", StringComparison.Ordinal);
        var e = Assert.Throws<FormatException>(() => AdSettings.Parse(json));
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void The_shipped_ad_settings_are_of_the_stated_forms()
    {
        // Climbs from the test's output folder to the one holding the solution, so the test has to
        // run from a folder inside the repository.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Hushstep.sln"))) root = root.Parent!;
        string path = Path.Combine(root.FullName, "assets", "ads.json");
        var s = AdSettings.Parse(File.ReadAllText(path));
        Assert.Equal(86, s.SdkKey.Length);
        Assert.All(new[] { s.InterstitialAdUnitId, s.RewardedAdUnitId, s.BannerAdUnitId }, u => Assert.Matches("^[0-9a-f]{16}$", u));
        // The form check alone would accept one unit id entered three times, so the ids must also
        // differ.
        Assert.Equal(3, new[] { s.InterstitialAdUnitId, s.RewardedAdUnitId, s.BannerAdUnitId }.Distinct().Count());
    }
    [Theory]
    // the totals a report carries, beyond the small numbers kept ready for it too
    [InlineData(0)]
    [InlineData(511)]
    [InlineData(512)]
    [InlineData(4000)]
    public void The_ad_reports_carry_the_totals_before_this_ad_however_large(int before)
    {
        using var a = AdRun.Start();
        a.Data.is_totalCount = before;
        // The rewarded total is kept 3 higher so that mixing up the two counters would show. For
        // 511 the reports carry 511 and 514, and the saves end at 512 and 515.
        a.Data.rV_totalCount = before + 3;
        a.Events.Clear();
        a.Ads.RaiseInterstitialClosed(IS);
        a.Ads.RaiseRewardGranted(RV, new AdReward("skip", 1));
        Assert.Equal(["Ads_IS", "Ads_RV"], a.Events.Events.Select(e => e.Name));
        Assert.Equal(before, a.Events.Events[0]["IS_totalCount"]);
        Assert.Equal(before + 3, a.Events.Events[1]["RV_totalCount"]);
        Assert.Equal(before + 1, a.Run.Stores.Saves.GetInt("is_totalCount"));
        Assert.Equal(before + 4, a.Run.Stores.Saves.GetInt("rV_totalCount"));
    }

    [Fact]
    public void A_network_that_says_it_started_twice_still_counts_and_reports_each_ad_once()
    {
        using var a = AdRun.Start();
        // Start has already raised this event once. If the manager attached its handlers again,
        // each ad below would be counted, reported and followed by a request twice.
        a.Ads.RaiseInitialized();
        a.Events.Clear();
        a.TakeCalls();
        a.Ads.RaiseInterstitialClosed(IS);
        a.Ads.RaiseRewardGranted(RV, new AdReward("skip", 1));
        a.Ads.RaiseRewardedClosed(RV);
        Assert.Equal(["Ads_IS", "Ads_RV"], a.Events.Events.Select(e => e.Name));
        Assert.Equal(1, a.Run.Stores.Saves.GetInt("is_totalCount"));
        Assert.Equal(1, a.Run.Stores.Saves.GetInt("rV_totalCount"));
        // One request per closed ad; the reward itself asks for nothing.
        Assert.Equal([$"RequestInterstitial {IS}", $"RequestRewarded {RV}"], a.TakeCalls());
    }
    [Fact]
    public void Once_the_ad_front_is_gone_a_late_word_from_the_network_counts_reports_loads_and_skips_nothing()
    {
        using var a = AdRun.Start();
        a.Tap();
        var ads = AdsManager.instance!;
        // Values that reveal any change: a ready event would reset them to 0 and a failed load
        // would add one. The next failures would wait 16 s and 32 s, both inside the 40 s stepped
        // below.
        ads.retryAttempt_IS = 3;
        ads.retryAttempt_RV = 4;
        // Destroying the object clears the static instance, but the local reference is kept so the
        // counts can still be read afterwards.
        SceneObject.DestroyImmediate(ads.Object);
        Assert.Null(AdsManager.instance);
        a.Events.Clear();
        a.TakeCalls();
        int stage = a.Data.StageIndex;

        // Raises the start, load, display, reward and close events in turn, since a handler left
        // attached for just one of them would still act on the game data.
        a.Ads.RaiseInitialized();
        a.Ads.RaiseInterstitialReady(IS);
        a.Ads.RaiseInterstitialRequestFailed(IS, 2);
        a.Ads.RaiseInterstitialOpenFailed(IS, 3);
        a.Ads.RaiseInterstitialClosed(IS);
        a.Ads.RaiseRewardedReady(RV);
        a.Ads.RaiseRewardedRequestFailed(RV, 2);
        a.Ads.RaiseRewardedOpenFailed(RV, 3);
        a.Ads.RaiseRewardedOpened(RV);
        a.Ads.RaiseRewardedTapped(RV);
        a.Ads.RaiseRewardGranted(RV, new AdReward("skip", 1));
        a.Ads.RaiseRewardedClosed(RV);
        // long enough for any retry to have been asked for
        a.Run.Host.StepSeconds(40);

        Assert.Empty(a.TakeCalls());
        Assert.Empty(a.Events.Events);
        Assert.Equal((3, 4), (ads.retryAttempt_IS, ads.retryAttempt_RV));
        Assert.Equal(0, a.Run.Stores.Saves.GetInt("is_totalCount"));
        Assert.Equal(0, a.Run.Stores.Saves.GetInt("rV_totalCount"));
        Assert.Equal(stage, a.Data.StageIndex);
    }
}
