/*
 * Checks which app events the game sends and with which parameters, and how the event service's
 * own callbacks act on the game. AdRun supplies a recording service whose start is completed, or
 * failed, only when the test says so, which lets a test look at the time in between. Several tests
 * depend on the difference between real time and game time, which stands still until the start
 * screen is tapped away.
 */
using Hushstep.Game.GameFlow;
using Hushstep.Game.Monetization;
using Hushstep.Platform.Services;
using Hushstep.Platform.Timing;

namespace Hushstep.Game.Tests.Monetization;

public class FacebookManagerTests
{
    /// <summary>
    /// Keeps the order in which the parameters were sent, so the comparisons below check order as
    /// well as content.
    /// </summary>
    private static (string, int)[] Parameters(AppEvent e) => e.Parameters.Select(p => (p.Key, (int)p.Value)).ToArray();

    /// <summary>
    /// The scheme is told by which key is present, not by its value: the value repeats the
    /// retention day, which is 0 here and 3 in the next test.
    /// </summary>
    [Theory]
    [InlineData(false, "FastRun")]
    [InlineData(true, "SlowRun")]
    public void Try_and_clear_carry_the_day_the_stage_and_exactly_one_of_the_control_schemes(bool easy, string scheme)
    {
        // The remote value is set before the start because "try" is sent on the way into the first
        // stage, before the test could change anything.
        using var a = AdRun.Start(beforeStart: r => r.Remote.Set("EasyControl", easy));
        var tried = Assert.Single(a.Events.Events, e => e.Name == "try");
        Assert.Equal(1f, tried.ValueToSum);
        Assert.Equal([("retention", 0), ("stage", 1), (scheme, 0)], Parameters(tried));

        a.Events.Clear();
        // The stage is passed on as given, so 4 goes out as 4.
        FacebookManager.instance!.ClearStage(4);
        Assert.Equal([("retention", 0), ("stage", 4), (scheme, 0)], Parameters(Assert.Single(a.Events.Events)));
    }

    [Fact]
    public void The_day_is_the_retention_day_and_launch_carries_only_it()
    {
        string dir = Directory.CreateTempSubdirectory("hushstep-test-").FullName;
        // The second run is declared inside the try block, so it is disposed before the folder it
        // uses is deleted.
        try
        {
            // This run only leaves its data in the folder. It is closed before the next one
            // starts, which then counts its days from it.
            using (AdRun.Start(dataDir: dir)) { }
            // three days later, on the same device
            using var a = AdRun.Start(dataDir: dir, beforeStart: r => r.Clock.Advance(TimeSpan.FromDays(3)));
            Assert.Equal([("retention", 3), ("stage", 1), ("FastRun", 3)], Parameters(Assert.Single(a.Events.Events, e => e.Name == "try")));
            FacebookManager.instance!.Launch();
            Assert.Equal([("retention", 3)], Parameters(a.Events.Events[^1]));
            Assert.Equal("launch", a.Events.Events[^1].Name);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_fresh_install_logs_clear_with_stage_zero_one_second_of_game_time_after_start()
    {
        using var a = AdRun.Start();
        Assert.DoesNotContain(a.Events.Events, e => e.Name == "clear");
        a.Run.Host.StepSeconds(5); // the start screen stops the clock: no game time passes
        Assert.DoesNotContain(a.Events.Events, e => e.Name == "clear");
        a.Tap();
        Assert.True(a.Run.Host.StepUntil(() => a.Events.Events.Any(e => e.Name == "clear"), 200));
        // The event may come in the first frame at or after one second, so up to one frame of 1/60
        // s is allowed on top, plus a little for rounding.
        Assert.InRange(a.Run.Runtime.Time.GameTime, 1.0, 1.0 + 1 / 60.0 + 1e-6);
        Assert.Equal([("retention", 0), ("stage", 0), ("FastRun", 0)], Parameters(a.Events.Events.Single(e => e.Name == "clear")));

        // a later run with the saved progress logs no such clear
        string dir = a.Run.DataDir;
        // Starts in the same data folder, so it finds the progress of the first run; two seconds
        // of play then go well past the moment the event would be sent.
        using var again = AdRun.Start(dataDir: dir);
        again.Tap();
        again.Run.Host.StepSeconds(2);
        Assert.DoesNotContain(again.Events.Events, e => e.Name == "clear");
    }

    [Fact]
    public void The_service_is_started_once_activation_follows_it_and_each_resume_activates_again_while_a_pause_logs_nothing()
    {
        using var a = AdRun.Start();
        Assert.Equal(1, a.Events.InitializeCalls);
        // Starting the service is asynchronous: until the test completes it, no activation may be
        // recorded.
        Assert.Equal(0, a.Events.Activations);
        a.Events.CompleteInitialization();
        Assert.Equal(1, a.Events.Activations);

        a.Events.Clear();
        a.Run.Runtime.SendAppPause(true);
        Assert.Empty(a.Events.Events);
        Assert.Equal(1, a.Events.Activations);
        a.Run.Runtime.SendAppPause(false);
        // With the service already started, a resume only activates; the count of starts stays at
        // one.
        Assert.Equal(2, a.Events.Activations);
        Assert.Equal(1, a.Events.InitializeCalls);
    }

    [Fact]
    public void A_failed_start_is_logged_and_a_resume_starts_the_service_again_then_activates()
    {
        using var a = AdRun.Start();
        a.Events.CompleteInitialization(success: false);
        Assert.Equal(0, a.Events.Activations);
        Assert.Contains(a.Run.Host.Log.Lines, l => l.Contains("Failed to Initialize", StringComparison.Ordinal));

        // After a failed start, the resume asks for a new start instead of activating, and the
        // activation follows only once that start succeeds.
        a.Run.Runtime.SendAppPause(false);
        Assert.Equal(2, a.Events.InitializeCalls);
        a.Events.CompleteInitialization();
        Assert.Equal(1, a.Events.Activations);
    }

    [Fact]
    public void Hiding_the_game_stops_the_clock_and_showing_it_starts_the_clock_even_under_an_open_panel()
    {
        using var a = AdRun.Start();
        a.Tap();
        Assert.Equal(1f, Time.TimeScale);
        a.Events.SetGameShown(false);
        Assert.Equal(0f, Time.TimeScale);
        a.Events.SetGameShown(true);
        Assert.Equal(1f, Time.TimeScale);

        // The open panel has stopped the clock. The shown callback sets the scale to 1 without
        // looking at the panel, so the clock runs beneath it.
        GameManager.instace!.SettingPanelOn();
        Assert.Equal(0f, Time.TimeScale);
        a.Events.SetGameShown(true);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_fronts_are_made_once_and_kept_across_stages()
    {
        using var a = AdRun.Start();
        // Taken before two map changes, one a clear and one a retry, and compared afterwards: a
        // front made anew by a stage would differ from the one held here.
        var fronts = (FacebookManager.instance, AdsManager.instance, TimeInterstitialShower.instance);
        a.NextStart();
        a.NextStart(clear: false);
        Assert.Equal(fronts, (FacebookManager.instance, AdsManager.instance, TimeInterstitialShower.instance));
        Assert.Single(a.Run.Runtime.FindAll<FacebookManager>());
        Assert.Equal(1, a.Events.InitializeCalls);
        Assert.Single(a.Ads.Calls, c => c.StartsWith("Initialize", StringComparison.Ordinal));
    }
}
