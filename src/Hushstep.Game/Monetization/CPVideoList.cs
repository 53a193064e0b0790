using System.Text.Json;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Services;

namespace Hushstep.Game.Monetization;

/// <summary>
/// The promoted games, a data asset that ships with the game ("VideoList"): a JSON object
/// <c>{"list": [{"name": "...", "iosUrl": "https://...", "androidUrl": "https://...", "videoClip": "clips/x.gif"}]}</c>,
/// each clip a GIF among the assets.
/// </summary>
public sealed class CPVideoList
{
    public const string ResourceName = "VideoList";

    public VideoAndUrl[] list = Array.Empty<VideoAndUrl>();

    public string getUrl(int index, bool isAndroid) => isAndroid ? list[index].androidUrl : list[index].iosUrl;

    /// <summary>The list from the app's resources; empty when it is missing or not such a list (and the log says why).</summary>
    public static CPVideoList Load(IDeviceFacts device, ILogSink log)
    {
        ArgumentNullException.ThrowIfNull(device);
        var result = new CPVideoList();
        string? text = device.LoadTextAsset(ResourceName);
        if (text is null) return result;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("list", out var items)
                || items.ValueKind != JsonValueKind.Array)
            {
                log.Write($"cross-promotion: the {ResourceName} resource is not an object with a \"list\" array; no videos");
                return result;
            }
            var entries = new List<VideoAndUrl>();
            foreach (var e in items.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) continue;
                var entry = new VideoAndUrl
                {
                    name = Text(e, "name"),
                    iosUrl = Text(e, "iosUrl"),
                    androidUrl = Text(e, "androidUrl"),
                };
                string clip = Text(e, "videoClip");
                if (clip.Length > 0) entry.videoClip = device.LoadVideoAsset(clip);
                entries.Add(entry);
            }
            result.list = entries.ToArray();
        }
        catch (JsonException e)
        {
            log.Write($"cross-promotion: the {ResourceName} resource is not JSON ({e.Message}); no videos");
        }
        return result;
    }

    private static string Text(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}
