/*
 * Checks the screen's shape once, at creation, and shares the applied factor through the run
 * state.
 */
using System.Numerics;
using Hushstep.Platform.Objects;

namespace Hushstep.Game.GameFlow;

/// <summary>Shrinks its object on portrait screens taller than 2 : 1.</summary>
public sealed class InGameScaler : Behaviour
{
    public static float scale { get => RunState.Current.InGameScale; set => RunState.Current.InGameScale = value; }
    public float iPhoneXScale = 0.9f;

    protected override void OnCreate()
    {
        // 1080 x 2400 gives 0.45 and shrinks; exactly 0.5 leaves both the object and scale
        // untouched.
        if ((float)Runtime.ScreenWidth / Runtime.ScreenHeight < 0.5f)
        {
            Transform.LocalScale = new Vector3(iPhoneXScale, iPhoneXScale, 1f);
            scale = iPhoneXScale;
        }
    }
}
