using System.Text.Json;

namespace Hushstep.Game.Monetization;

/// <summary>
/// The ad network's key and our three ad units, from the "ads" settings that ship with the game (assets/ads.json):
/// <c>{"sdkKey": "...", "interstitialAdUnitId": "...", "rewardedAdUnitId": "...", "bannerAdUnitId": "..."}</c>.
/// The key is 86 characters of letters, digits, "-" and "_"; each unit is 16 lowercase hexadecimal digits.
/// </summary>
public sealed record AdSettings(string SdkKey, string InterstitialAdUnitId, string RewardedAdUnitId, string BannerAdUnitId)
{
    public const string AssetName = "ads";
    public const int SdkKeyLength = 86;
    public const int AdUnitLength = 16;

    private static readonly string[] Fields = ["sdkKey", "interstitialAdUnitId", "rewardedAdUnitId", "bannerAdUnitId"];

    /// <summary>Reads and checks the settings; the message of the exception names the field that is wrong.</summary>
    public static AdSettings Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new FormatException($"not JSON ({e.Message})", e); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            foreach (var p in root.EnumerateObject())
                if (Array.IndexOf(Fields, p.Name) < 0) throw new FormatException($"unknown field '{p.Name}'");
            string key = Text(root, "sdkKey");
            if (key.Length != SdkKeyLength || !key.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
                throw new FormatException($"'sdkKey' must be {SdkKeyLength} letters, digits, '-' or '_'");
            return new AdSettings(key, Unit(root, "interstitialAdUnitId"), Unit(root, "rewardedAdUnitId"), Unit(root, "bannerAdUnitId"));
        }
    }

    private static string Unit(JsonElement root, string field)
    {
        string v = Text(root, field);
        if (v.Length != AdUnitLength || !v.All(char.IsAsciiHexDigitLower))
            throw new FormatException($"'{field}' must be {AdUnitLength} lowercase hexadecimal digits");
        return v;
    }

    private static string Text(JsonElement root, string field) =>
        root.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : throw new FormatException($"'{field}' is missing or not text");
}
