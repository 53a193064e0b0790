using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Tweens;
using Hushstep.Platform.UI;

namespace Hushstep.Game.GameFlow;

/// <summary>The publisher's splash: fades in over 1 s, holds 1 s, fades out over 1 s, then lets the next scene in.</summary>
public sealed class PelloranSplash : Behaviour
{
    private Image? image;
    private AsyncSceneTransfer? sceneTransfer;

    protected override void OnCreate()
    {
        image = GetComponent<Image>();
        sceneTransfer = Runtime.FindObject("SceneTransfer")?.GetComponent<AsyncSceneTransfer>();
    }

    protected override void OnFirstFrame()
    {
        if (image is null) return;
        image.Color = new Colour(1f, 1f, 1f, 0f);
        Runtime.Tweens.Sequence()
            .Append(image.TweenFade(1f, 1f))
            .Append(image.TweenFade(0f, 1f).SetDelay(1f).OnComplete(OnAnimComplete));
    }

    public void OnAnimComplete() => sceneTransfer?.Transfer();
}
