/*
 * Checks the rules of a report form directly on AccessForm, with no service or store running. Each
 * test starts from Valid(), changes or adds fields and passes them through Check, which returns a
 * report or the reason for refusal. The HTTP tests build their posts from Valid() as well.
 */
namespace Hushstep.AccessServer.Tests;

public sealed class AccessFormTests
{
    private const string Cuid = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Makes a new list on each call, so a test may change its own freely. The order matters:
    /// AccessAppTests replaces package_name, idfv and access_type at positions 2, 4 and 5.
    /// </summary>
    internal static List<KeyValuePair<string, string>> Valid() =>
    [
        new("cc", "US"), new("platform", "unknown"), new("package_name", "com.hushstep.game"),
        new("cuid", Cuid), new("idfv", "device-1"), new("access_type", "install"),
    ];

    /// <summary>
    /// Gathers repeated names into one entry with all their values, the shape AccessForm takes: a
    /// second cc arrives as cc with US and x, and can be counted.
    /// </summary>
    private static (AccessReport? Report, string? Error) Check(IEnumerable<KeyValuePair<string, string>> fields) =>
        AccessForm.Check(fields.GroupBy(f => f.Key).Select(g => KeyValuePair.Create(g.Key, (IReadOnlyList<string>)g.Select(f => f.Value).ToList())));

    [Fact]
    public void The_game_s_six_seven_eight_and_nine_field_forms_are_accepted()
    {
        Assert.Null(Check(Valid()).Error);
        // An empty idfa is accepted and kept as an empty string.
        var seven = Check([.. Valid(), new("idfa", "")]);
        Assert.Equal("", seven.Report!.Idfa);
        var nine = Check([.. Valid(), new("idfa", "ad"), new("network", "facebook"), new("deeplink_content", "")]).Report!;
        Assert.Equal(("facebook", ""), (nine.Network, nine.DeeplinkContent));
        Assert.Null(Check([.. Valid(), new("network", "facebook"), new("deeplink_content", "x")]).Error);
    }

    /// <summary>
    /// Each case is a field, its value (null leaves the field out) and the expected reason.
    /// </summary>
    public static TheoryData<string, string?, string> Refused => new()
    {
        { "cuid", "0123456789ABCDEF0123456789ABCDEF", "'cuid' must be 32 lowercase hexadecimal digits" },
        { "cuid", "0123456789abcdef0123456789abcdeg", "'cuid' must be 32 lowercase hexadecimal digits" },
        { "cuid", "0123456789abcdef", "'cuid' must be 32 characters long (it has 16)" },
        { "access_type", "reinstall", "'access_type' must be install or access" },
        { "platform", "windows", "'platform' must be android, ios or unknown" },
        { "cc", "", "'cc' must be 1 to 8 characters long (it has 0)" },
        { "package_name", new string('p', 256), "'package_name' must be 1 to 255 characters long (it has 256)" },
        { "idfv", "a\nb", "'idfv' holds a control character" },
        { "idfv", "ab\u2067c", "'idfv' holds an invisible or direction-changing character (U+2067)" },
        { "cc", "U\u200DS", "'cc' holds an invisible or direction-changing character (U+200D)" },
        { "idfv", null, "missing field 'idfv'" },
        { "access_type", null, "missing field 'access_type'" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_field_out_of_its_rules_is_refused_with_the_reason(string field, string? value, string reason)
    {
        // The valid entry is removed first; otherwise the new value would be refused as a repeat.
        var fields = Valid().Where(f => f.Key != field).ToList();
        if (value is not null) fields.Add(new(field, value));
        var (report, error) = Check(fields);
        Assert.Null(report);
        Assert.Equal(reason, error);
    }

    /// <summary>
    /// A lone network of x gets the pairing reason, not the one about its value.
    /// </summary>
    [Theory]
    [InlineData("user", "unknown field 'user'")]
    [InlineData("cc", "field 'cc' is given 2 times")]
    [InlineData("network", "'network' and 'deeplink_content' come together or not at all")]
    [InlineData("deeplink_content", "'network' and 'deeplink_content' come together or not at all")]
    public void Unknown_repeated_or_unpaired_fields_are_refused(string extra, string reason)
    {
        Assert.Equal(reason, Check([.. Valid(), new(extra, "x")]).Error);
    }
}
