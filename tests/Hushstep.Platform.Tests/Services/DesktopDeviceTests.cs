/*
 * Checks what the desktop reports about its device: a stable id, date culture, region, text assets
 * and the lack of an advertising id. The machine id path, user name and locale variables are
 * passed in, so results do not hang on the computer running the tests. Files go in a temporary
 * directory made for each test and removed by Dispose; it also serves as the data directory.
 */
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Services;
using Hushstep.Platform.Tests.Storage;

namespace Hushstep.Platform.Tests.Services;

public sealed class DesktopDeviceTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly MemoryLogSink _log = new();

    public void Dispose() => _dir.Dispose();

    private DesktopDeviceFacts Facts(string machineIdPath, string packageId = "com.hushstep.game") =>
        new(_dir.Path, _log, packageId, _dir.File("assets"), machineIdPath);

    [Fact]
    public void The_device_id_comes_from_the_machine_id_and_the_package_but_is_not_the_machine_id()
    {
        string machineId = _dir.File("machine-id");
        File.WriteAllText(machineId, "0123456789abcdef0123456789abcdef\n");
        string id = Facts(machineId).DeviceUniqueId;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.NotEqual("0123456789abcdef0123456789abcdef", id);
        // A second object must give the same id, so the id cannot be something drawn afresh for
        // each instance; changing the package alone must change it.
        Assert.Equal(id, Facts(machineId).DeviceUniqueId);
        Assert.NotEqual(id, Facts(machineId, "com.other.app").DeviceUniqueId);
    }

    [Fact]
    public void Another_user_of_the_same_machine_gets_another_device_id()
    {
        string machineId = _dir.File("machine-id");
        File.WriteAllText(machineId, "0123456789abcdef0123456789abcdef\n");
        // Just the user name varies between these objects, so a difference in id can come from
        // nothing else.
        DesktopDeviceFacts For(string user) => new(_dir.Path, _log, "com.hushstep.game", null, machineId, user);
        Assert.Equal(For("ann").DeviceUniqueId, For("ann").DeviceUniqueId);
        Assert.NotEqual(For("ann").DeviceUniqueId, For("bob").DeviceUniqueId);
    }

    [Theory]
    [InlineData("de_DE.UTF-8", "en_US.UTF-8", "fr_FR.UTF-8", "de-DE")] // LC_ALL first
    [InlineData(null, "en_GB.UTF-8", "fr_FR.UTF-8", "en-GB")] // then LC_TIME
    [InlineData(null, null, "ja_JP.UTF-8", "ja-JP")]
    [InlineData(null, null, null, "")]
    public void The_date_culture_comes_from_the_locale(string? lcAll, string? lcTime, string? lang, string expected)
    {
        // The lookup stands in for the environment and answers null for other names. The first
        // variable that is set decides: with LC_ALL null and LC_TIME en_GB, LANG's fr_FR is passed
        // over.
        var facts = new DesktopDeviceFacts(_dir.Path, _log, "com.hushstep.game", null, _dir.File("none"), "ann",
            name => name switch { "LC_ALL" => lcAll, "LC_TIME" => lcTime, "LANG" => lang, _ => null });
        Assert.Equal(expected, facts.Culture.Name);
    }

    [Fact]
    public void Without_a_machine_id_a_random_id_is_kept_in_the_data_directory()
    {
        string id = Facts(_dir.File("no-such-file")).DeviceUniqueId;
        Assert.Matches("^[0-9a-f]{32}$", id);
        // The second object finds the id the first one stored; a new random one would not match.
        Assert.Equal(id, Facts(_dir.File("no-such-file")).DeviceUniqueId);
        Assert.Equal(id, File.ReadAllText(_dir.File("device-id")).Trim());
    }

    [Fact]
    public void Text_assets_are_found_by_name_and_never_by_path()
    {
        Directory.CreateDirectory(_dir.File("assets"));
        File.WriteAllText(_dir.File("assets/VideoList.json"), "{\"list\": []}");
        File.WriteAllText(_dir.File("assets/Notes.txt"), "hello");
        // This file lies one level above the assets directory, where "../secret" with .json added
        // would lead if the name were joined to the path. Null for that name shows that it is not
        // followed.
        File.WriteAllText(_dir.File("secret.json"), "no");
        var facts = Facts(_dir.File("none"));
        Assert.Equal("{\"list\": []}", facts.LoadTextAsset("VideoList"));
        Assert.Equal("hello", facts.LoadTextAsset("Notes"));
        Assert.Null(facts.LoadTextAsset("Missing"));
        Assert.Null(facts.LoadTextAsset("../secret"));
        Assert.Null(facts.LoadTextAsset(".."));
        Assert.Null(facts.LoadTextAsset(""));
    }

    [Fact]
    public void The_desktop_has_no_advertising_id()
    {
        var facts = Facts(_dir.File("none"));
        bool called = false;
        // The false result is the whole answer: the callback is not run, so a caller must not wait
        // for it.
        Assert.False(facts.QueryAdvertisingId((_, _, _) => called = true));
        Assert.False(called);
        Assert.Equal(DevicePlatform.Other, facts.Platform);
    }

    [Theory]
    [InlineData("en_GB.UTF-8", null, "GB")]
    [InlineData("de_DE@euro", null, "DE")]
    [InlineData("ja_JP", "C.UTF-8", "JP")] // LC_ALL first
    [InlineData(null, "fr_CA.UTF-8", "CA")]
    [InlineData("C.UTF-8", "en_US", "ZZ")] // a locale without a territory says nothing about the region
    [InlineData(null, null, "ZZ")]
    public void The_region_comes_from_the_locale(string? lcAll, string? lang, string expected)
    {
        // LC_ALL wins even when it names no territory: C.UTF-8 over en_US gives ZZ, not US.
        var region = new DesktopDeviceRegion(name => name switch { "LC_ALL" => lcAll, "LANG" => lang, _ => null });
        Assert.Equal(expected, region.CountryCode);
    }
}
