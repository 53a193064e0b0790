using System.Text.RegularExpressions;

namespace Hushstep.AccessServer;

/// <summary>
/// The checks on a posted report: only the game's fields, each at most once, the six it always sends present,
/// every value within its length and free of control, direction-changing and zero-width characters, "cuid" as 32
/// lowercase hexadecimal digits, "access_type" install or access, and "network" one the game knows, only together
/// with "deeplink_content".
/// </summary>
public static partial class AccessForm
{
    // name, whether it must be there, its shortest and longest value
    private static readonly (string Name, bool Required, int Min, int Max)[] Fields =
    [
        ("cc", true, 1, 8),
        ("platform", true, 1, 16),
        ("package_name", true, 1, 255),
        ("cuid", true, 32, 32),
        ("idfv", true, 1, 128),
        ("access_type", true, 1, 16),
        ("idfa", false, 0, 128),
        ("network", false, 1, 32),
        ("deeplink_content", false, 0, 2048),
    ];

    public static readonly IReadOnlyList<string> Platforms = ["android", "ios", "unknown"];
    public static readonly IReadOnlyList<string> AccessTypes = ["install", "access"];
    /// <summary>The install networks the game reports.</summary>
    public static readonly IReadOnlyList<string> Networks = ["facebook"];

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex Cuid();

    /// <summary>The report the fields make, or the reason they make none.</summary>
    public static (AccessReport? Report, string? Error) Check(IEnumerable<KeyValuePair<string, IReadOnlyList<string>>> form)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, given) in form)
        {
            if (!Array.Exists(Fields, f => f.Name == name)) return (null, $"unknown field '{Shorten(name)}'");
            if (given.Count != 1) return (null, $"field '{name}' is given {given.Count} times");
            values[name] = given[0];
        }
        foreach (var (name, required, min, max) in Fields)
        {
            if (!values.TryGetValue(name, out string? value))
            {
                if (required) return (null, $"missing field '{name}'");
                continue;
            }
            if (value.Length < min || value.Length > max)
                return (null, min == max ? $"'{name}' must be {min} characters long (it has {value.Length})"
                    : $"'{name}' must be {min} to {max} characters long (it has {value.Length})");
            if (value.Any(char.IsControl)) return (null, $"'{name}' holds a control character");
            if (value.FirstOrDefault(Invisible) is char c and not '\0')
                return (null, $"'{name}' holds an invisible or direction-changing character (U+{(int)c:X4})");
        }
        if (!Cuid().IsMatch(values["cuid"])) return (null, "'cuid' must be 32 lowercase hexadecimal digits");
        if (!AccessTypes.Contains(values["access_type"])) return (null, "'access_type' must be install or access");
        if (!Platforms.Contains(values["platform"])) return (null, "'platform' must be android, ios or unknown");
        if (values.ContainsKey("network") != values.ContainsKey("deeplink_content"))
            return (null, "'network' and 'deeplink_content' come together or not at all");
        if (values.TryGetValue("network", out string? network) && !Networks.Contains(network)) return (null, "'network' must be facebook");
        return (new AccessReport(values["access_type"], values["cc"], values["platform"], values["package_name"], values["cuid"],
            values["idfv"], values.GetValueOrDefault("idfa"), values.GetValueOrDefault("network"), values.GetValueOrDefault("deeplink_content")), null);
    }

    /// <summary>
    /// Characters that change how the text around them reads without showing themselves: the bidirectional
    /// embeddings, overrides, isolates and marks, and the zero-width spaces, joiners and the byte-order mark.
    /// </summary>
    private static bool Invisible(char c) => c is '\u061C' or '\u180E' or (>= '\u200B' and <= '\u200F') or (>= '\u202A' and <= '\u202E')
        or (>= '\u2060' and <= '\u2069') or '\uFEFF';

    /// <summary>A name as shown in a reason: at most 40 characters, and nothing in it that could forge a log line.</summary>
    internal static string Shorten(string name)
    {
        string shown = name.Length <= 40 ? name : name[..40] + "…";
        return string.Concat(shown.Select(c => char.IsControl(c) || Invisible(c) ? "?" : c.ToString()));
    }
}
