using Hushstep.Platform.Video;

namespace Hushstep.Game.Monetization;

/// <summary>One promoted game: its label, a store link for each phone platform (either may be empty) and its clip.</summary>
public sealed class VideoAndUrl
{
    public string name = "";
    /// <summary>The link on iOS and on every platform but Android (the desktop too).</summary>
    public string iosUrl = "";
    public string androidUrl = "";
    public VideoClip? videoClip;
}
