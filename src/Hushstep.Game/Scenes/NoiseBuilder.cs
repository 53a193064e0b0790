using Hushstep.Game.Player;
using Hushstep.Platform.Animation;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;

namespace Hushstep.Game.Scenes;

/// <summary>The player's footsteps and the running-noise sphere around them.</summary>
public static class NoiseBuilder
{
    /// <summary>How far the running player is heard.</summary>
    public const float RunNoiseRadius = 3f;

    public static void Build(PlayerMove player, bool isSwamp = false)
    {
        // the footfall events reach the behaviours of the object the clips play on
        var animated = player.GetComponentInChildren<Animator>(includeInactive: true)?.Object ?? player.Object;
        animated.AddComponent<PlayerFootStep>().isSwamp = isSwamp;

        var noise = new SceneObject("RunNoise", player.Transform);
        var sphere = noise.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.ContactsWalls = false; // heard by guards, not by walls
        sphere.Radius = RunNoiseRadius;
        noise.AddComponent<RunCollider>();
    }
}
