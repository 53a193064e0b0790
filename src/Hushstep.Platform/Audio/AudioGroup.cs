namespace Hushstep.Platform.Audio;

/// <summary>The groups the mixer levels apart: a player sets the effects and the music each to a level of its own.</summary>
public enum AudioGroup
{
    Effects,
    Music,
}
