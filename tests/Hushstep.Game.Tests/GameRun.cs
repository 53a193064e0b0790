using Hushstep.Game.StageFiles;
using Hushstep.Game.Scenes;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Services;
using Hushstep.Platform.Storage;

namespace Hushstep.Game.Tests;

/// <summary>
/// A whole game on the headless host: the real scene list (boot, "Lobby", stages), stores in a temporary data
/// folder that outlives the run (so a second run sees the first one's saves), recorded haptics and fake remote
/// settings.
/// </summary>
internal sealed class GameRun : IDisposable
{
    public HeadlessHost Host { get; }
    public string DataDir { get; }
    public StoreSet Stores { get; }
    public RecordingHaptics Haptics { get; } = new();
    public FakeRemoteSettings Remote { get; } = new();
    private readonly bool _ownsDir;

    private GameRun(HeadlessHost host, string dataDir, bool ownsDir, StoreSet stores)
    {
        Host = host;
        DataDir = dataDir;
        _ownsDir = ownsDir;
        Stores = stores;
        ServiceRegistry.Current = new ServiceRegistry { Haptics = Haptics, RemoteSettings = Remote };
    }

    /// <summary>
    /// Builds the game and its first scene (the boot scene unless told otherwise), with <paramref name="stages"/> or
    /// else <paramref name="stageCount"/> plain rooms.
    /// </summary>
    public static GameRun Start(int stageCount = 3, int firstScene = 0, string? dataDir = null, Action<StoreSet>? before = null, int seed = 1, Action<GameRun>? beforeStart = null,
        IReadOnlyList<StageEntry>? stages = null)
    {
        ClassWide.Reset();
        bool owns = dataDir is null;
        dataDir ??= Directory.CreateTempSubdirectory("hushstep-test-").FullName;
        var host = new HeadlessHost(GameScenes.Create(stages ?? TestStages.Plain(stageCount)), seed);
        var stores = StoreSet.Open(dataDir, host.Log);
        Platform.Storage.Stores.Current = stores;
        before?.Invoke(stores);
        var run = new GameRun(host, dataDir, owns, stores);
        beforeStart?.Invoke(run);
        host.Start(firstScene);
        return run;
    }

    /// <summary>Steps until the given scene is active; fails the test if it does not come.</summary>
    public void StepUntilScene(int buildIndex, int maxFrames = 1000)
    {
        bool ok = Host.StepUntil(() => Host.Runtime.ActiveScene.BuildIndex == buildIndex, maxFrames);
        Assert.True(ok, $"scene {buildIndex} did not load within {maxFrames} frames (active: {Host.Runtime.ActiveScene})");
    }

    public void Dispose()
    {
        if (_ownsDir)
        {
            try { Directory.Delete(DataDir, recursive: true); }
            catch (IOException) { }
        }
    }
}

/// <summary>Small stage files made in code: a plain room each, so the flow can be walked through.</summary>
internal static class TestStages
{
    public static List<StageEntry> Plain(int count)
    {
        var list = new List<StageEntry>();
        for (int i = 0; i < count; i++)
        {
            string path = $"test/{i + 1:00}-room.json";
            string json = """
            { "name": "room", "floor": ["XXXXX", "X###X", "X###X", "X#P#X", "XXXXX"] }
            """;
            list.Add(new StageEntry(path, StageFile.Parse(json, path), null));
        }
        return list;
    }
}
