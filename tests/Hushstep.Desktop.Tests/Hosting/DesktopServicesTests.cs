using Hushstep.Desktop.Ads;
using Hushstep.Desktop.Hosting;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Services;

namespace Hushstep.Desktop.Tests.Hosting;

public sealed class DesktopServicesTests
{
    [Fact]
    public void The_desktop_registry_holds_the_real_services()
    {
        // A folder of its own keeps the services' files out of the user's data and lets the test
        // delete everything at the end.
        string dir = Directory.CreateTempSubdirectory("hushstep-services-").FullName;
        var host = new HeadlessHost();
        var desktop = DesktopServices.Create(host.Runtime, host.Log, new DesktopServiceOptions { DataDirectory = dir });
        Assert.IsType<FileRemoteSettings>(desktop.RemoteSettings);
        Assert.IsType<NoDeviceHaptics>(desktop.Haptics); // no recorder that grows with every request
        Assert.IsType<DesktopAdMediation>(desktop.Ads);
        Assert.IsType<JsonlAppEvents>(desktop.AppEvents);
        Assert.IsType<XdgUrlOpener>(desktop.Urls);
        Assert.IsType<HttpFormPoster>(desktop.Http);
        // The events file must lie directly in the data directory given in the options.
        Assert.Equal(Path.Combine(dir, "events.jsonl"), ((JsonlAppEvents)desktop.AppEvents).Path);
        ((IDisposable)desktop.Http).Dispose();
        Directory.Delete(dir, recursive: true);
    }
}
