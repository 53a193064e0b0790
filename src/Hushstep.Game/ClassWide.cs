using Hushstep.Game.Audio;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Monetization;
using Hushstep.Game.Player;
using Hushstep.Game.PublisherReport;

namespace Hushstep.Game;

/// <summary>
/// The game's class-wide references. A process normally runs one game; a process that runs several in turn
/// (tests, replays) clears them before each.
/// </summary>
public static class ClassWide
{
    public static void Reset()
    {
        DataManager.instance = null;
        DataManager.OneStageRun = false;
        GameManager.instace = null;
        SoundManager.instance = null;
        BGMManager.instance = null;
        SoundBank.Current = SoundBank.Shared;
        PlayerMove.instance = null;
        AdsManager.instance = null;
        FacebookManager.instance = null;
        TimeInterstitialShower.instance = null;
        RemoteSetter.testStage = false;
        RemoteSetter.easyControl = false;
        InGameScaler.scale = 1f;
        GameManager.ClearListeners();
        Vantlow.Reset(AccessEndpoint.PlatformDefault, runtime: null);
        PauseMenu.instance = null;
        PauseMenu.ClearQuit();
        Menus.MenuDriver.instance = null;
        Menus.MenuInput.Clear();
        Menus.Menu.Reset();
    }
}
