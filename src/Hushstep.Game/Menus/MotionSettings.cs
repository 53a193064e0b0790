using Hushstep.Platform.Storage;

namespace Hushstep.Game.Menus;

/// <summary>The reduced-motion choice: with camera shake off ("cameraShake" 0 in prefs.json) no camera shakes.</summary>
public static class MotionSettings
{
    public const string CameraShakeKey = "cameraShake";

    public static bool CameraShake(PreferencesStore prefs) => prefs.GetInt(CameraShakeKey, 1) != 0;

    public static void SetCameraShake(PreferencesStore prefs, bool on) => prefs.SetInt(CameraShakeKey, on ? 1 : 0);
}
