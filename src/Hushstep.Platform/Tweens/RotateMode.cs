namespace Hushstep.Platform.Tweens;

/// <summary>How a rotation tween given in Euler degrees turns.</summary>
public enum RotateMode
{
    /// <summary>To the given angles, each axis the short way round (never more than 180°).</summary>
    Fast,
    /// <summary>From the start angles to the given ones as written: 720 about y spins twice.</summary>
    FastBeyond360,
    /// <summary>Adds the angles about the object's own axes: start · Euler(by · progress). Always relative.</summary>
    LocalAxisAdd,
    /// <summary>Adds the angles about the world (parent) axes: Euler(by · progress) · start. Always relative.</summary>
    WorldAxisAdd,
}
