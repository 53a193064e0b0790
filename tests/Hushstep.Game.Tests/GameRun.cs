using Hushstep.Game.PublisherReport;
using Hushstep.Game.Session;
using Hushstep.Game.StageFiles;
using Hushstep.Platform;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Services;
using Hushstep.Platform.Storage;
using Microsoft.Extensions.Time.Testing;

namespace Hushstep.Game.Tests;

/// <summary>
/// A whole game on the headless host, composed as every host composes it: the real scene list (boot, "Lobby",
/// stages), stores in a temporary data folder that outlives the run (so a second run sees the first one's saves),
/// test doubles for the services (recorded haptics and fake remote settings kept here) and a fake wall clock.
/// </summary>
internal sealed class GameRun : IDisposable
{
    public HeadlessHost Host { get; }
    public GameSession Session { get; }
    public string DataDir { get; }
    /// <summary>The stores the run was given (a stage played on its own keeps its progress apart from their save).</summary>
    public StoreSet Stores { get; }
    public RecordingHaptics Haptics { get; } = new();
    public FakeRemoteSettings Remote { get; } = new();
    public ServiceRegistry Services { get; }
    public FakeTimeProvider Clock { get; }
    private readonly bool _ownsDir;

    private GameRun(GameSession session, string dataDir, bool ownsDir, StoreSet stores, ServiceRegistry services, FakeTimeProvider clock)
    {
        Session = session;
        Host = new HeadlessHost(session.Runtime);
        DataDir = dataDir;
        _ownsDir = ownsDir;
        Stores = stores;
        Services = services;
        Clock = clock;
    }

    /// <summary>
    /// Builds the game and its first scene (the boot scene unless told otherwise), with <paramref name="stages"/> or
    /// else <paramref name="stageCount"/> plain rooms; <paramref name="onItsOwn"/> plays the first stage on its own,
    /// as a stage file given on the command line. Faults throw unless <paramref name="faults"/> says to log them, as
    /// the shipped game does.
    /// </summary>
    public static GameRun Start(int stageCount = 3, int firstScene = 0, string? dataDir = null, Action<StoreSet>? before = null, int seed = 1, Action<GameRun>? beforeStart = null,
        IReadOnlyList<StageEntry>? stages = null, bool onItsOwn = false, FaultPolicy faults = FaultPolicy.Throw, AccessEndpoint? access = null)
    {
        bool owns = dataDir is null;
        dataDir ??= Directory.CreateTempSubdirectory("hushstep-test-").FullName;
        var log = new MemoryLogSink();
        var stores = StoreSet.Open(dataDir, log);
        before?.Invoke(stores);
        var services = ServiceRegistry.Doubles();
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 5, 10, 0, 0, TimeSpan.Zero));
        var session = GameSession.Compose(new GameSetup
        {
            Stages = stages ?? TestStages.Plain(stageCount),
            StageOnItsOwn = onItsOwn,
            FirstScene = onItsOwn ? null : firstScene,
            Seed = seed,
            Log = log,
            Stores = stores,
            Services = _ => services,
            WallClock = clock,
            AccessEndpoint = access ?? AccessEndpoint.PlatformDefault,
            Faults = faults,
        });
        // the clips are made on a worker thread; a test waits for them here, so that every frame it steps has them
        // (the tests of the silent start give the run a bank of their own in beforeStart)
        Hushstep.Game.Audio.SoundBank.Shared.Making.GetAwaiter().GetResult();
        var run = new GameRun(session, dataDir, owns, stores, services, clock);
        services.Haptics = run.Haptics;
        services.RemoteSettings = run.Remote;
        beforeStart?.Invoke(run);
        session.Start();
        return run;
    }

    public Runtime Runtime => Session.Runtime;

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
