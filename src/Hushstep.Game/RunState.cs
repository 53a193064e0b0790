using Hushstep.Game.Audio;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Languages;
using Hushstep.Game.Menus;
using Hushstep.Game.Monetization;
using Hushstep.Game.Player;
using Hushstep.Game.PublisherReport;
using Hushstep.Game.StageFiles;
using Hushstep.Platform;

namespace Hushstep.Game;

/// <summary>
/// What one run of the game holds beside its runtime: the single instances the game's objects find each other by
/// (<c>GameManager.instace</c>, <c>DataManager.instance</c>, …), the attempt listeners, the open menus and their
/// commands, the publisher's library, the stage list and the language. It is kept on the run's
/// <see cref="Runtime"/> (<see cref="Runtime.GameState{T}"/>), so a new run starts with nothing of an earlier one and
/// two runs side by side share nothing; the game's static names for these read the current run's.
/// </summary>
public sealed class RunState
{
    /// <summary>The state of the current runtime's run.</summary>
    internal static RunState Current => Runtime.Current.GameState<RunState>();

    /// <summary>The state of <paramref name="runtime"/>'s run.</summary>
    public static RunState Of(Runtime runtime) => runtime.GameState<RunState>();

    internal DataManager? DataManager;
    internal bool OneStageRun;
    internal GameManager? GameManager;
    internal Action<AttemptResult>? AttemptEnded;
    internal SoundManager? SoundManager;
    internal BGMManager? BGMManager;
    internal SoundBank SoundBank = SoundBank.Shared;
    internal PlayerMove? PlayerMove;
    internal AdsManager? AdsManager;
    internal FacebookManager? FacebookManager;
    internal TimeInterstitialShower? TimeInterstitialShower;
    internal bool TestStage;
    internal bool EasyControl;
    internal float InGameScale = 1f;
    internal PauseMenu? PauseMenu;
    internal bool QuitRequested;
    internal MenuDriver? MenuDriver;

    // the menus: the open ones, bottom first, and the commands and key the host posted for them
    internal readonly List<Menu> OpenMenus = new();
    internal long MenuLeftOnFrame = -1;
    internal bool ShowFocus;
    internal readonly Queue<MenuCommand> MenuCommands = new();
    internal string? PostedKey;
    internal bool WantsKey;

    // the publisher's library
    internal Identifier? Identifier;
    internal Referrer? Referrer;
    internal Accessor? Accessor;
    internal AccessEndpoint Endpoint = AccessEndpoint.PlatformDefault;

    internal IReadOnlyList<StageEntry> Stages = [];

    internal Language Language = Language.English;
    internal int LanguageVersion;
}
