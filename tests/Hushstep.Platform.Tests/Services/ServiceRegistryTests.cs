/*
 * Pins the rules of the service registry, the runtime that holds it and two test doubles: neither
 * a service nor the registry can be set to null, and the doubles give their answers when the test
 * tells them to.
 */
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Services;

namespace Hushstep.Platform.Tests.Services;

public sealed class ServiceRegistryTests
{
    [Fact]
    public void The_doubles_are_asked_for_by_name_and_none_can_be_taken_away()
    {
        var fresh = ServiceRegistry.Doubles();
        Assert.IsType<RecordingHaptics>(fresh.Haptics);
        Assert.IsType<FakeHttpFormPoster>(fresh.Http);
        Assert.Throws<ArgumentNullException>(() => fresh.Haptics = null!);
    }

    [Fact]
    public void A_runtime_without_services_says_so_and_keeps_the_ones_it_is_given()
    {
        var runtime = new Runtime();
        var e = Assert.Throws<InvalidOperationException>(() => runtime.Services);
        Assert.Contains("no services", e.Message);
        // The failed read above has not created a registry; this property tells so without
        // throwing.
        Assert.False(runtime.HasServices);
        var registry = ServiceRegistry.Doubles();
        runtime.Services = registry;
        Assert.Same(registry, runtime.Services);
        Assert.Throws<ArgumentNullException>(() => runtime.Services = null!);
    }

    [Fact]
    public void The_ad_double_is_ready_once_per_load_and_the_form_double_answers_in_order()
    {
        var ads = new FakeAdMediation();
        ads.RaiseInterstitialReady("is");
        Assert.True(ads.HasInterstitial("is"));
        // Presenting uses up the ready ad.
        ads.PresentInterstitial("is");
        Assert.False(ads.HasInterstitial("is"));

        var http = new FakeHttpFormPoster();
        var got = new List<int>();
        // Each callback multiplies the status by its post's number, so the list shows who got
        // which answer: 1 * 500 = 500, then 2 * 200 = 400. Answering the newest post first would
        // give 1000 and 200.
        _ = http.PostFormAsync(new Uri("http://127.0.0.1:3000/client/access"), [new("a", "1")], TimeSpan.FromSeconds(5), r => got.Add(1 * r.StatusCode));
        _ = http.PostFormAsync(new Uri("http://127.0.0.1:3000/client/access"), [new("a", "2")], TimeSpan.FromSeconds(5), r => got.Add(2 * r.StatusCode));
        http.RespondStatus(500);
        http.RespondStatus(200);
        Assert.Equal([500, 400], got);
        Assert.Equal("2", http.Requests[1]["a"]);
    }
}
