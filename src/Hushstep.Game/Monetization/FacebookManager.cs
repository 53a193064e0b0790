using Hushstep.Platform.Objects;

namespace Hushstep.Game.Monetization;

/// <summary>
/// The analytics front. No scene places it yet, so <see cref="instance"/> stays empty and the game flow skips its
/// reports; the app-events wiring comes with the analytics work.
/// </summary>
public sealed class FacebookManager : Behaviour
{
    public static FacebookManager? instance;

    /// <summary>Reports a cleared stage.</summary>
    public void ClearStage(int stage) { _ = stage; }

    /// <summary>Reports a stage attempt (one-based number).</summary>
    public void TryStage(int stage) { _ = stage; }
}
