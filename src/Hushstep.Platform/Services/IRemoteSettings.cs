namespace Hushstep.Platform.Services;

/// <summary>On/off flags served from outside the game (remote configuration).</summary>
public interface IRemoteSettings
{
    /// <summary>The flag under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    bool GetBool(string key, bool defaultValue);

    /// <summary>Raised on the main loop after each completed update (also one that changed nothing).</summary>
    event Action? Updated;
}
