using Hushstep.Platform.Audio;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Input;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Navigation;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.Routines;
using Hushstep.Platform.Scenes;
using Hushstep.Platform.Timing;
using Hushstep.Platform.Tweens;
using Hushstep.Platform.UI;

namespace Hushstep.Platform;

/// <summary>What the runtime does with an exception thrown by game code.</summary>
public enum FaultPolicy
{
    /// <summary>Write it to the log and go on with the frame, as a shipped game does.</summary>
    Log,
    /// <summary>Rethrow it: tests must not pass over a fault.</summary>
    Throw,
}

/// <summary>
/// One running game: the objects, the clock, the pointer, the scheduler of timed sequences, the tweens, physics,
/// the UI and the scene list. <see cref="Frame"/> states the frame order once.
/// </summary>
public sealed class Runtime
{
    // The current runtime follows the flow of work that made it current (across awaits, into the tasks and threads
    // it starts), so runs side by side (tests in parallel) each see their own and never another's. A flow that made
    // none current (a worker started before, a test without a run) has none.
    private static readonly AsyncLocal<Runtime?> _flowCurrent = new();

    private readonly List<SceneObject> _objects = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _pendingStarts = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<Component> _deferredCreates = new();
    private readonly List<SceneLoadOperation> _backgroundLoads = new();
    private long _nextId;
    private int _buildDepth;
    private int? _pendingSceneLoad;
    private bool _objectsDirty;
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _posted = new();

    /// <param name="log">
    /// Where debug lines and faults go. The host hands in its sink (standard error, the log file); without one
    /// they are kept in memory, where a test can read them.
    /// </param>
    public Runtime(SceneList? scenes = null, int seed = 0, ILogSink? log = null)
    {
        Scenes = scenes ?? new SceneList();
        Random = new Random(seed);
        Seed = seed;
        Log = log ?? new MemoryLogSink();
        Routines = new RoutineScheduler(this);
        Tweens = new TweenManager(this);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Navigation = new NavigationWorld(this);
        Audio = new AudioMixer();
        MakeCurrent();
    }

    /// <summary>The runtime the game's static views read: the one made current in this flow of work.</summary>
    public static Runtime Current => _flowCurrent.Value ?? throw new InvalidOperationException("no runtime is running here");

    public static bool HasCurrent => _flowCurrent.Value is not null;

    public void MakeCurrent()
    {
        // set only on a change: a new value makes a new execution context, and every frame makes its runtime current
        if (!ReferenceEquals(_flowCurrent.Value, this)) _flowCurrent.Value = this;
    }

    public SceneList Scenes { get; }
    public int Seed { get; }

    private Storage.StoreSet? _stores;
    private Services.ServiceRegistry? _services;
    private TimeProvider? _wallClock;

    /// <summary>The save and preferences stores of this run. The host gives them before the first scene; reading them
    /// before that fails, so a host that forgets them finds out at once.</summary>
    public Storage.StoreSet Stores
    {
        get => _stores ?? throw new InvalidOperationException("this runtime has no stores: the host sets Runtime.Stores (StoreSet.Open or StoreSet.InMemory)");
        set => _stores = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The outside services of this run (ads, app events, haptics, flags, device facts, HTTP); given by the host.</summary>
    public Services.ServiceRegistry Services
    {
        get => _services ?? throw new InvalidOperationException("this runtime has no services: the host sets Runtime.Services");
        set => _services = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The wall clock and time zone for dates (not for frame time, which is <see cref="Time"/>); given by the host.</summary>
    public TimeProvider WallClock
    {
        get => _wallClock ?? throw new InvalidOperationException("this runtime has no wall clock: the host sets Runtime.WallClock");
        set => _wallClock = value ?? throw new ArgumentNullException(nameof(value));
    }

    public bool HasStores => _stores is not null;
    public bool HasServices => _services is not null;

    private object? _gameState;

    /// <summary>
    /// What the game keeps for this run beside the runtime (its single instances, listeners and run-wide settings),
    /// made on first use: a new runtime starts with a fresh one, so runs made one after another or side by side never
    /// see each other's. The runtime never looks inside; a run holds one kind of state.
    /// </summary>
    public T GameState<T>() where T : class, new()
    {
        if (_gameState is null) _gameState = new T();
        return _gameState as T ?? throw new InvalidOperationException(
            $"this runtime keeps a {_gameState.GetType().Name} as its game state, not a {typeof(T).Name}");
    }
    public Random Random { get; set; }
    public ILogSink Log { get; set; }
    public FaultPolicy FaultPolicy { get; set; } = FaultPolicy.Log;
    public int FaultCount { get; private set; }
    public TimeState Time { get; } = new();
    public PointerInput Pointer { get; } = new();
    public RoutineScheduler Routines { get; }
    public TweenManager Tweens { get; }
    public PhysicsWorld Physics { get; }
    public UiSystem Ui { get; }
    public NavigationWorld Navigation { get; }
    public AudioMixer Audio { get; }
    public RenderSettings Render { get; } = new();
    public Scene ActiveScene { get; private set; } = new("", -1);

    /// <summary>
    /// True from the end of a frame that built a new scene until the next frame has run its first-frame calls: a
    /// host draws nothing in between (the window keeps its last picture), since the new scene's objects are not set
    /// up yet (a stage's cover gets its colour in its first frame).
    /// </summary>
    public bool SceneAwaitingFirstFrame { get; private set; }
    /// <summary>Screen size in pixels.</summary>
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;
    /// <summary>Every live object, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>Runs after each scene switch, once the new scene's objects got their creation calls.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>
    /// Runs at the end of a frame just before a scene switch, while the old scene still stands as the frame left it:
    /// a host can draw it once more (the window keeps that picture while the new scene is built and set up).
    /// </summary>
    public event Action? SceneSwitching;

    internal long Register(SceneObject obj)
    {
        _objects.Add(obj);
        return _nextId++;
    }

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="realDelta"/> real seconds.</summary>
    public void Frame(double realDelta)
    {
        MakeCurrent();
        Time.BeginFrame(realDelta);
        // 1. input
        Pointer.BeginFrame(Time.RealtimeSinceStartup, ScreenHeight);
        RunPosted();
        RunPendingStarts();
        SceneAwaitingFirstFrame = false;
        // 2. fixed steps; none while the clock is stopped
        if (Time.FrameTimeScale > 0f)
        {
            Time.FixedAccumulator += Time.FrameDeltaTime;
            int maxSteps = (int)(TimeState.MaximumDeltaTime / Time.FixedDeltaTime);
            int steps = 0;
            while (Time.FixedAccumulator >= Time.FixedDeltaTime - 1e-7)
            {
                if (steps == maxSteps)
                {
                    // the game fell behind by more than a capped frame: drop the rest rather than spiral
                    Time.FixedAccumulator %= Time.FixedDeltaTime;
                    break;
                }
                Time.FixedAccumulator -= Time.FixedDeltaTime;
                FixedStep();
                steps++;
            }
        }
        // 3. per-frame steps, the UI's taps first
        Ui.DispatchPointer();
        int count = _behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (b.Started && b.IsActiveAndEnabled)
            {
                try { b.OnFrame(); }
                catch (Exception e) { ReportFault(e, $"per-frame step of {b}"); }
            }
        }
        // 4. timed sequences
        Routines.ResumeFrame();
        // 5. tweens
        Tweens.Advance(Time.FrameDeltaTime, Time.UnscaledDeltaTime);
        // 6. the end of the frame: destruction and scene switch
        EndOfFrame();
    }

    /// <summary>
    /// A frame in which the game stands still under a menu of the host's (the pause menu): the pointer is read, the
    /// UI takes its taps, and only what <paramref name="live"/> names runs: the per-frame steps of its behaviours and
    /// its unscaled tweens (a panel's pop-in), by <paramref name="realDelta"/>. The clock, the frame count, physics,
    /// timed sequences, every other behaviour and tween and the actions posted from elsewhere wait for the next
    /// <see cref="Frame"/>. <paramref name="step"/> is the menu's own step, after the others. The end of the frame
    /// applies as usual (a restart asked for from the menu).
    /// </summary>
    public void HeldFrame(double realDelta, Func<SceneObject, bool> live, Action? step = null)
    {
        ArgumentNullException.ThrowIfNull(live);
        MakeCurrent();
        if (!(realDelta > 0) || double.IsInfinity(realDelta)) realDelta = 0;
        Pointer.BeginFrame(Time.RealtimeSinceStartup, ScreenHeight);
        Ui.DispatchPointer();
        int count = _behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (b.Started && b.IsActiveAndEnabled && live(b.Object))
            {
                try { b.OnFrame(); }
                catch (Exception e) { ReportFault(e, $"per-frame step of {b}"); }
            }
        }
        if (step is not null)
        {
            try { step(); }
            catch (Exception e) { ReportFault(e, "the held frame's step"); }
        }
        Tweens.AdvanceUnscaled((float)Math.Min(realDelta, TimeState.MaximumDeltaTime), live);
        EndOfFrame();
    }

    /// <summary>
    /// Queues an action from any thread (a finished HTTP request, a service's event); it runs on the main loop at
    /// the start of the next frame.
    /// </summary>
    public void Post(Action action) => _posted.Enqueue(action);

    private void RunPosted()
    {
        // only what was queued before this frame: an action that posts again runs next frame
        int n = _posted.Count;
        for (int i = 0; i < n && _posted.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { ReportFault(e, "posted action"); }
        }
    }

    private void FixedStep()
    {
        Time.InPhysicsStep = true;
        try
        {
            int count = _behaviours.Count;
            for (int i = 0; i < count; i++)
            {
                var b = _behaviours[i];
                if (b.Started && b.IsActiveAndEnabled)
                {
                    try { b.OnPhysicsStep(); }
                    catch (Exception e) { ReportFault(e, $"physics step of {b}"); }
                }
            }
            Physics.Step(Time.FixedDeltaTime);
            Physics.DeliverContacts();
            Routines.ResumePhysicsWaits();
        }
        finally
        {
            Time.InPhysicsStep = false;
        }
        RunPendingStarts();
    }

    private void RunPendingStarts()
    {
        if (_pendingStarts.Count == 0) return;
        for (int i = 0; i < _pendingStarts.Count; i++)
        {
            var b = _pendingStarts[i];
            if (b.IsDestroyed || b.Object.PendingDestroy) { b.StartQueued = false; _pendingStarts[i] = null!; continue; }
            if (!b.IsActiveAndEnabled) continue;
            _pendingStarts[i] = null!;
            b.StartQueued = false;
            b.Started = true;
            try { b.OnFirstFrame(); }
            catch (Exception e) { ReportFault(e, $"first frame of {b}"); }
        }
        _pendingStarts.RemoveAll(static b => b is null);
    }

    private void EndOfFrame()
    {
        FlushDestroyQueues();
        foreach (var op in _backgroundLoads)
        {
            if (op.StartFrame < Time.FrameCount) op.Progress = 0.9f;
        }
        if (_pendingSceneLoad is null && _backgroundLoads.Count > 0)
        {
            var op = _backgroundLoads[0];
            if (op.AllowSceneActivation && op.Progress >= 0.9f)
            {
                _backgroundLoads.RemoveAt(0);
                SceneSwitching?.Invoke();
                SwitchScene(op.BuildIndex);
                SceneAwaitingFirstFrame = true;
                op.Progress = 1f;
                op.IsDone = true;
            }
        }
        if (_pendingSceneLoad is int index)
        {
            _pendingSceneLoad = null;
            SceneSwitching?.Invoke();
            SwitchScene(index);
            SceneAwaitingFirstFrame = true;
        }
        if (_objectsDirty) CompactLists();
    }

    // ---- scenes ----

    internal void RequestSceneLoad(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= Scenes.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"the scene list has {Scenes.Count} scenes");
        _pendingSceneLoad = buildIndex;
    }

    internal SceneLoadOperation RequestBackgroundLoad(int buildIndex)
    {
        var op = new SceneLoadOperation(buildIndex) { StartFrame = Time.FrameCount };
        _backgroundLoads.Add(op);
        return op;
    }

    /// <summary>Loads a scene of the list by build index as the single scene, at the end of this frame.</summary>
    public void LoadScene(int buildIndex) => RequestSceneLoad(buildIndex);

    public void LoadScene(string name) => RequestSceneLoad(SceneIndex(name));

    /// <summary>Starts a background load; the switch waits for <see cref="SceneLoadOperation.AllowSceneActivation"/>.</summary>
    public SceneLoadOperation LoadSceneAsync(string name) => RequestBackgroundLoad(SceneIndex(name));

    private int SceneIndex(string name)
    {
        int i = Scenes.IndexOf(name);
        if (i < 0) throw new ArgumentException($"no scene named '{name}' in the scene list", nameof(name));
        return i;
    }

    /// <summary>Builds a scene of the list at once, as the first scene of a run (no end of frame needed).</summary>
    public void LoadFirstScene(int buildIndex) => SwitchScene(buildIndex);

    private void SwitchScene(int buildIndex)
    {
        MakeCurrent();
        foreach (var obj in _objects.ToArray())
        {
            if (obj.IsDestroyed || obj.Transform.Parent is not null || obj.KeptAlive) continue;
            DestroyImmediate(obj);
        }
        var entry = Scenes[buildIndex];
        ActiveScene = new Scene(entry.Name, buildIndex);
        Build(() => entry.Build(this));
        FlushDestroyQueues();
        Render.KeepRoom();
        SceneLoaded?.Invoke(ActiveScene);
    }

    /// <summary>
    /// Builds objects whose creation calls wait until the whole group exists, so that every reference the builder
    /// wires is set when the creation calls run (as in a loaded scene).
    /// </summary>
    public void Build(Action build)
    {
        _buildDepth++;
        try { build(); }
        finally { _buildDepth--; }
        if (_buildDepth == 0) FlushDeferredCreates();
    }

    private void FlushDeferredCreates()
    {
        for (int i = 0; i < _deferredCreates.Count; i++)
        {
            var c = _deferredCreates[i];
            if (!c.IsDestroyed && c.Object.ActiveInHierarchy) CreateAndEnable(c);
        }
        _deferredCreates.Clear();
    }

    // ---- lifecycle ----

    internal void OnComponentAdded(Component c)
    {
        if (c is Behaviour b) _behaviours.Add(b);
        if (_buildDepth > 0) { _deferredCreates.Add(c); return; }
        if (c.Object.ActiveInHierarchy) CreateAndEnable(c);
    }

    private void CreateAndEnable(Component c)
    {
        if (!c.Created)
        {
            c.Created = true;
            try { c.OnCreate(); }
            catch (Exception e) { ReportFault(e, $"creation of {c}"); }
        }
        if (!c.IsDestroyed && c.Enabled && c.Object.ActiveInHierarchy && !c.EnableCalled) CallEnable(c);
    }

    private void CallEnable(Component c)
    {
        c.EnableCalled = true;
        try { c.OnEnable(); }
        catch (Exception e) { ReportFault(e, $"enable of {c}"); }
        if (c is Behaviour b && !b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            _pendingStarts.Add(b);
        }
    }

    private void CallDisable(Component c)
    {
        c.EnableCalled = false;
        try { c.OnDisable(); }
        catch (Exception e) { ReportFault(e, $"disable of {c}"); }
    }

    internal void OnObjectActivated(SceneObject obj)
    {
        if (_buildDepth > 0) return; // the build's flush creates and enables
        var components = obj.Components;
        for (int i = 0, n = components.Count; i < n && i < components.Count; i++)
            if (!components[i].IsDestroyed) CreateAndEnable(components[i]);
    }

    internal void OnObjectDeactivated(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0, n = components.Count; i < n && i < components.Count; i++)
            if (components[i].EnableCalled) CallDisable(components[i]);
        // deactivating an object ends its timed sequences for good
        Routines.StopAllOn(obj);
    }

    internal void OnEnabledChanged(Component c)
    {
        if (!c.Created || !c.Object.ActiveInHierarchy || c.IsDestroyed) return;
        if (c.Enabled && !c.EnableCalled) CallEnable(c);
        else if (!c.Enabled && c.EnableCalled) CallDisable(c);
    }

    /// <summary>Destroys at the end of the frame; until then the object stays alive.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.PendingDestroy) return;
        obj.PendingDestroy = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component c)
    {
        if (!c.IsDestroyed) _componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys the object and its children now.</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var all = obj.SelfAndDescendants().ToList();
        foreach (var o in all)
            foreach (var c in o.Components.ToArray())
                if (c.EnableCalled) CallDisable(c);
        foreach (var o in all)
        {
            Routines.StopAllOn(o);
            foreach (var c in o.Components.ToArray())
            {
                bool wasCreated = c.Created;
                c.IsDestroyed = true;
                if (wasCreated)
                {
                    try { c.OnDestroyed(); }
                    catch (Exception e) { ReportFault(e, $"destroy of {c}"); }
                }
            }
        }
        obj.Transform.DetachFromParentSilently();
        foreach (var o in all) o.IsDestroyed = true;
        _objectsDirty = true;
    }

    /// <summary>Removes one component now.</summary>
    public void DestroyImmediate(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.EnableCalled) CallDisable(c);
        if (c is Behaviour b) Routines.StopAll(b);
        c.IsDestroyed = true;
        if (c.Created)
        {
            try { c.OnDestroyed(); }
            catch (Exception e) { ReportFault(e, $"destroy of {c}"); }
        }
        c.Object.RemoveComponent(c);
        _objectsDirty = true;
    }

    private void FlushDestroyQueues()
    {
        for (int i = 0; i < _componentDestroyQueue.Count; i++) DestroyImmediate(_componentDestroyQueue[i]);
        _componentDestroyQueue.Clear();
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyImmediate(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    private void CompactLists()
    {
        _objectsDirty = false;
        _objects.RemoveAll(static o => o.IsDestroyed);
        _behaviours.RemoveAll(static b => b.IsDestroyed);
    }

    /// <summary>Keeps the object (and its children) across scene loads; it moves to the top level first.</summary>
    public void KeepAlive(SceneObject obj)
    {
        if (obj.Transform.Parent is not null) obj.Transform.SetParent(null, true);
        obj.KeptAlive = true;
    }

    /// <summary>The first active object with this name, in creation order.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Name == name) return o;
        return null;
    }

    /// <summary>Every live behaviour of a type, in creation order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.Components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.Components)
                if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    // ---- app pause and focus ----

    /// <summary>Tells every enabled behaviour that the app was paused (true) or resumed (false).</summary>
    public void SendAppPause(bool paused)
    {
        foreach (var b in _behaviours.ToArray())
            if (b.IsActiveAndEnabled)
            {
                try { b.OnAppPause(paused); }
                catch (Exception e) { ReportFault(e, $"app pause of {b}"); }
            }
    }

    public void SendAppFocus(bool focused)
    {
        foreach (var b in _behaviours.ToArray())
            if (b.IsActiveAndEnabled)
            {
                try { b.OnAppFocus(focused); }
                catch (Exception e) { ReportFault(e, $"app focus of {b}"); }
            }
    }

    // ---- copying ----

    /// <summary>Copies a template object with its components and children; references inside the copy are re-pointed.</summary>
    public SceneObject Copy(SceneObject template, Transform? parent = null) => ObjectCopier.Copy(this, template, parent);

    // ---- faults ----

    internal void ReportFault(Exception e, string where)
    {
        FaultCount++;
        Log.Write($"Fault in {where}: {e.GetType().Name}: {e.Message}");
        if (FaultPolicy == FaultPolicy.Throw) throw new RuntimeFaultException($"fault in {where}", e);
    }
}

/// <summary>Game code threw while the runtime ran it (only under <see cref="FaultPolicy.Throw"/>).</summary>
public sealed class RuntimeFaultException(string message, Exception inner) : Exception(message, inner);
