using System.CommandLine;
using Hushstep.Platform.Services;
using Hushstep.Desktop.Ads;

namespace Hushstep.Desktop.Launch;

/// <summary>The command line's ad options, kept together: what the house ads give, and the ad test panel.</summary>
internal static class AdOptions
{
    public static readonly Option<string> Ads = new("--ads")
    { HelpName = "none|fill|fail", Description = "what the house ads give: fill (default), none (no inventory) or fail (every load fails)" };

    public static readonly Option<bool> TestPanel = new("--ad-test-panel")
    { Description = "open the ad test panel at start (F8 opens and closes it in the window)" };

    public static IEnumerable<Option> All => [Ads, TestPanel];

    public static AdFill ParseFill(string? value) => value switch
    {
        null or "fill" => AdFill.Fill,
        "none" => AdFill.None,
        "fail" => AdFill.Fail,
        _ => throw new LaunchException($"--ads: '{value}' is not one of none, fill or fail"),
    };

    /// <summary>The ad settings of a parsed command line, on top of the rest.</summary>
    public static LaunchOptions Apply(ParseResult r, LaunchOptions options) =>
        options with { Ads = ParseFill(r.GetValue(Ads)), AdTestPanel = r.GetValue(TestPanel) };
}
