/*
 * Copies two remote flags into the run state, where static properties expose them. The first frame
 * reads both and then subscribes to the service's update event; each update reads them again until
 * destruction unsubscribes.
 */
using Hushstep.Platform.Objects;
using Hushstep.Platform.Services;

namespace Hushstep.Game.GameFlow;

/// <summary>Reads the remote on/off flags at its first frame and again after every completed remote update.</summary>
public sealed class RemoteSetter : Behaviour
{
    public bool defaultTestStage;
    public bool defaultEasyControl;

    public static bool testStage { get => RunState.Current.TestStage; set => RunState.Current.TestStage = value; }
    public static bool easyControl { get => RunState.Current.EasyControl; set => RunState.Current.EasyControl = value; }

    private IRemoteSettings? _service;

    protected override void OnFirstFrame()
    {
        _service = Runtime.Services.RemoteSettings;
        ReadFlags();
        _service.Updated += OnUpdated;
    }

    protected override void OnDestroyed()
    {
        // The field is still null if the object is destroyed before its first frame, when nothing
        // was subscribed.
        if (_service is not null) _service.Updated -= OnUpdated;
    }

    private void OnUpdated() => HandleRemoteSettings(true, true, 0);

    public void HandleRemoteSettings(bool wasUpdatedFromServer, bool settingsChanged, int serverResponse)
    {
        // The arguments change nothing: every call rereads both flags.
        _ = wasUpdatedFromServer;
        _ = settingsChanged;
        _ = serverResponse;
        ReadFlags();
    }

    private void ReadFlags()
    {
        // HandleRemoteSettings is public, so it can get here before the first frame has set the
        // field.
        var s = _service ?? Runtime.Services.RemoteSettings;
        testStage = s.GetBool("AD3", defaultTestStage);
        easyControl = s.GetBool("EasyControl", defaultEasyControl);
    }
}
