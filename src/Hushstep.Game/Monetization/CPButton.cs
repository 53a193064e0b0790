using Hushstep.Platform.Objects;
using Hushstep.Platform.Services;
using Hushstep.Platform.UI;
using Hushstep.Platform.Video;

namespace Hushstep.Game.Monetization;

/// <summary>
/// The cross-promotion button: it plays a short clip of another of our games in a raw image and opens that game's
/// store page when tapped. Each time it becomes active, and each time the app gets the focus back, it picks another
/// entry at random, passing over entries without a link for this platform; after ten picks it gives up and hides.
/// </summary>
public sealed class CPButton : Behaviour
{
    public const int Picks = 10;

    public VideoPlayer? _vp;
    public CPVideoList? _videoList;
    public RawImage[] _rawImages = Array.Empty<RawImage>();
    public int _mediaIndex;
    public bool _isAndroid;

    protected override void OnCreate()
    {
        var device = Runtime.Services.Device;
        _videoList ??= CPVideoList.Load(device, Runtime.Log);
        _vp ??= GetComponent<VideoPlayer>();
        GetComponentInChildren<Button>(includeInactive: true)?.AddListener(linkToStore);
        _rawImages = Object.GetComponentsInChildren<RawImage>(includeInactive: true).ToArray();
        _isAndroid = device.Platform == DevicePlatform.Android;
    }

    protected override void OnEnable() => shuffleVideo();

    protected override void OnAppFocus(bool focused)
    {
        if (focused) shuffleVideo();
    }

    public void shuffleVideo()
    {
        SetImages(true);
        int count = _videoList?.list.Length ?? 0;
        for (int pick = 1; pick <= Picks; pick++)
        {
            // an empty list has nothing to pick; it gives up as a list without links does
            _mediaIndex = count > 0 ? Runtime.Random.Next(0, count) : 0;
            if (pick == Picks)
            {
                // the tenth pick is not tested: the button hides until its next activation or focus
                SetImages(false);
                return;
            }
            // a clip that could not be decoded is passed over as an entry without a link is
            if (!isEmptyUrl() && _videoList!.list[_mediaIndex].videoClip is not { IsBroken: true }) break;
        }
        if (_vp is null) return;
        _vp.Clip = _videoList!.list[_mediaIndex].videoClip;
        _vp.Stop();
        _vp.Play();
    }

    public bool isEmptyUrl()
    {
        if (_videoList is null || _mediaIndex < 0 || _mediaIndex >= _videoList.list.Length) return true;
        return string.IsNullOrEmpty(_videoList.getUrl(_mediaIndex, _isAndroid));
    }

    public void linkToStore()
    {
        if (_videoList is null || _mediaIndex < 0 || _mediaIndex >= _videoList.list.Length) return;
        Runtime.Services.Urls.Open(_videoList.getUrl(_mediaIndex, _isAndroid));
    }

    private void SetImages(bool shown)
    {
        foreach (var image in _rawImages) image.Object.SetActive(shown);
    }
}
