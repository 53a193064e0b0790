using System.Numerics;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.UI;

namespace Hushstep.Platform.Tests.UI;

/// <summary>A headless host with one canvas, and a pointer driven in screen pixels from the bottom left, one frame an event.</summary>
internal sealed class UiTestHost
{
    public UiTestHost(FaultPolicy faults = FaultPolicy.Throw)
    {
        Host = new HeadlessHost(faults: faults);
        Host.Build(() => Canvas = UiBuilder.CreateCanvas("Canvas", runtime: Host.Runtime));
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public UiSystem Ui => Host.Runtime.Ui;
    public Canvas Canvas { get; private set; } = null!;

    // the host takes window pixels from the top left, as a mouse gives them
    public void Press(Vector2 p) { Host.PointerDown(p.X, Runtime.ScreenHeight - p.Y); Host.Step(); }
    public void Move(Vector2 p) { Host.PointerMove(p.X, Runtime.ScreenHeight - p.Y); Host.Step(); }
    public void Release() { Host.PointerUp(); Host.Step(); }

    public void Tap(Vector2 p)
    {
        Press(p);
        Release();
    }

    public static UiPlacement Box(float x, float y, float width, float height) =>
        UiPlacement.Corner(Anchors.BottomLeft, new Vector2(x, y), new Vector2(width, height));
}
