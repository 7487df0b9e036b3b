using System.Diagnostics;
using System.Drawing;
using Flipside.Engine.Storage;

namespace Flipside.Engine;

/// <summary>Options a host runs with (the command line fills them).</summary>
public sealed class HostOptions
{
    public int? Seed;
    public string? DataDirectory;
    public bool Headless;
    /// <summary>Another copy of the game holds the data folder: read the store, never write it.</summary>
    public bool ReadOnlyStore;
}

/// <summary>
/// The outside parties a host talks to, chosen by whoever starts the game (the desktop session, a test, a
/// benchmark). Left out, a host opens no browser (addresses are logged), shows no ads and plays no sound.
/// </summary>
public sealed class PlatformServices
{
    public IBrowser? Browser;
    /// <summary>Makes the ad service once the host exists (the service runs on the host's frame loop).</summary>
    public Func<GameHost, IAdService?>? Ads;
    public IAudioBackend? Audio;
}

/// <summary>Per-frame timings in stopwatch ticks, for --bench.</summary>
public struct FrameTimings
{
    public long Input, Physics, Update, Routines, EndOfFrame, Save, Total;
    public long AllocatedBytes;
}

/// <summary>
/// Runs the frame loop over the scene graph: input, fixed physics steps with contact callbacks, frame ticks,
/// timed routines and scheduled calls, end of frame (destroys, scene loads). Windowed and headless hosts
/// drive it one frame at a time; drawing is the window's business.
/// </summary>
public sealed class GameHost
{
    [ThreadStatic] private static GameHost? current;
    [ThreadStatic] private static int suspendMembership;
    // Changes in a canvas's tree made under this host (SceneChanges.UiCount).
    internal int uiChanges;

    private readonly List<GameObject> objects = new();
    private readonly List<Component> components = new();
    // The components that override each tick, in registration order (the same order as the full list), so a
    // frame walks only those instead of every sprite and collider.
    private readonly List<Component> updaters = new(), fixedUpdaters = new(), lateUpdaters = new();
    private readonly List<Component> pendingStart = new();
    private int startsCheckedAt = -1;
    // The first entries of pendingStart were all looked at by the last start pass and could not start, and
    // cannot until the chance count moves (see RunStarts).
    private int waitingCount, waitingChecked = -1;
    // Components destroyed while found waiting: they leave at a whole pass, made once they are a quarter of those skipped.
    private int waitingGone;
    private readonly List<EngineObject> destroyQueue = new();
    // Objects destroyed since the object list was last closed up.
    private readonly List<GameObject> destroyedObjects = new();
    private readonly List<int> destroyedIndices = new();
    private int destroyedListed;
    private readonly List<(EngineObject obj, double due)> delayedDestroy = new();
    private readonly Scene persistentScene = new("DontDestroyOnLoad", -1);
    private object? pendingLoad;
    private float fixedAccumulator;
    private bool compactObjects;
    // Destroyed components left in the lists since their last compaction; every walk skips them, so the lists
    // are compacted only once they make up a quarter, not on every frame that destroys something.
    private int destroyedComponents;
    // Set from a signal handler's thread as well as from the frame.
    private volatile bool quitRequested;
    private bool inFrame, saveRequested;
    private bool saveFailing;
    private int nextCreation;
    private Scene? buildingScene;
    // True while a scene is unloaded as a whole (see UnloadActive).
    private bool unloading;

    public GameHost(ISceneCatalog catalog, HostOptions? options = null, PreferenceStore? prefs = null, PlatformServices? services = null)
    {
        Catalog = catalog;
        Options = options ?? new HostOptions();
        Random = Options.Seed is int s ? new Random(s) : new Random();
        Prefs = prefs ?? new PreferenceStore(Options.DataDirectory, Options.ReadOnlyStore);
        Routines = new RoutineRunner(this);
        Scheduler = new Scheduler(this);
        Events = new EventSystem(this);
        Physics = new PhysicsWorld();
        Browser = services?.Browser ?? new LoggingBrowser();
        if (services?.Audio != null) Audio = services.Audio;
        ActiveScene = new Scene("(none)", -1);
        Ads = services?.Ads?.Invoke(this);
    }

    /// <summary>The running host of this thread.</summary>
    public static GameHost? Current => current;
    internal static GameHost RequireCurrent() => current ?? throw new InvalidOperationException("no game host is running");

    public ISceneCatalog Catalog { get; }
    public HostOptions Options { get; }
    public Random Random { get; }
    public PreferenceStore Prefs { get; }
    public FrameClock Clock { get; } = new();
    public InputFrame InputFrame { get; } = new();
    public List<IInputSource> InputSources { get; } = new();
    public RoutineRunner Routines { get; }
    public Scheduler Scheduler { get; }
    public EventSystem Events { get; }
    public PhysicsWorld Physics { get; }
    public IAudioBackend Audio { get; set; } = new SilentAudioBackend();

    private float effectsVolume = 1f;
    /// <summary>The player's effects volume (0..1): every sound source that follows it plays at its own volume times this.</summary>
    public float EffectsVolume
    {
        get => effectsVolume;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (v == effectsVolume) return;
            effectsVolume = v;
            foreach (var go in objects)
                foreach (var c in go.components)
                    if (c is AudioSource source && !c.destroyed) source.Reapply();
        }
    }
    public IBrowser Browser { get; set; }
    /// <summary>The advertising service (the house ads); null when ads are off.</summary>
    public IAdService? Ads { get; set; }
    /// <summary>Services that deliver their callbacks on the frame loop (the ads); run after the scheduled calls.</summary>
    public event Action? FrameServices;
    public Point ScreenSize { get; set; } = new(Screen.DefaultWidth, Screen.DefaultHeight);
    public Scene ActiveScene { get; private set; }
    public InputField? FocusedField { get; internal set; }
    public bool QuitRequested => quitRequested;
    public FrameTimings LastTimings;
    /// <summary>Raised at the end of a frame in which a flush was asked for, just before its one write: the
    /// profile puts its fields in first, so a claim and its payment always reach the disk together.</summary>
    public event Action? BeforeSave;
    /// <summary>True while a frame runs: flushes asked for now are made once, at its end.</summary>
    public bool InFrame => inFrame;
    /// <summary>A message for the player about saving ("Progress can't be saved: …"), or null.</summary>
    public string? Notice { get; private set; }
    /// <summary>Unscaled time until which <see cref="Notice"/> is shown.</summary>
    public double NoticeUntil { get; private set; }
    /// <summary>Raised every frame once all input sources have written the frame's input (recording hooks in here).</summary>
    public event Action<InputFrame, float>? InputSampled;

    /// <summary>Every live object in creation order (the persistent ones included).</summary>
    public IReadOnlyList<GameObject> AllObjects => objects;
    /// <summary>Enabled cameras on active objects, in the order they were enabled.</summary>
    internal List<Camera> Cameras { get; } = new();
    /// <summary>
    /// Enabled drawables on active objects (sprites, particle effects, UI images), listed as they are enabled
    /// and dropped as they are disabled, like cameras and canvases, so drawing never walks the scene. Unordered:
    /// a drawable leaves by swapping the last one into its place, and the renderer sorts what it draws.
    /// </summary>
    public IReadOnlyList<Component> Drawables => drawables;
    private readonly List<Component> drawables = new();

    internal static void AddDrawable(Component c)
    {
        var list = current?.drawables;
        if (list == null || c.drawSlot >= 0) return;
        c.drawSlot = list.Count;
        list.Add(c);
    }

    internal static void RemoveDrawable(Component c)
    {
        var list = current?.drawables;
        int slot = c.drawSlot;
        c.drawSlot = -1;
        if (list == null || slot < 0 || slot >= list.Count || list[slot] != c) return;
        var last = list[^1];
        list[slot] = last;
        last.drawSlot = slot;
        list.RemoveAt(list.Count - 1);
        c.drawSlot = -1; // again: it may have been the last one
    }

    /// <summary>Enabled canvases on active objects (the event system sorts the root ones).</summary>
    internal List<Canvas> Canvases { get; } = new();
    /// <summary>The same list, for loops that must not allocate an enumerator.</summary>
    internal List<GameObject> ObjectList => objects;
    /// <summary>The live objects: the list holds no destroyed object but those of this frame not yet taken out.</summary>
    public int LiveObjectCount => objects.Count - destroyedListed;

    internal Scene? SceneForNewObjects => suspendMembership > 0 ? null : buildingScene ?? ActiveScene;
    internal bool IsBuildingScene => buildingScene != null;

    /// <summary>Objects created inside the scope belong to no scene (template building).</summary>
    internal static IDisposable SuspendSceneMembership() { suspendMembership++; return new MembershipScope(); }
    private sealed class MembershipScope : IDisposable { public void Dispose() => suspendMembership--; }

    /// <summary>Makes this host the current one of the thread (hosts of tests and tools run one at a time).</summary>
    public void MakeCurrent() => current = this;

    /// <summary>Makes this host current and loads the first scene at once.</summary>
    public void Start(int sceneIndex = 0)
    {
        current = this;
        LoadNow(sceneIndex);
    }

    // ===== the frame =====
    /// <summary>Runs one frame with the given real time step.</summary>
    public void RunFrame(float realDt)
    {
        current = this;
        inFrame = true;
        try { RunFrameSteps(realDt); }
        finally { inFrame = false; }
    }

    /// <summary>Asks for the end-of-frame flush (a flush asked for outside a frame happens at once).</summary>
    public void RequestSave()
    {
        if (inFrame) saveRequested = true;
        else Prefs.Flush();
    }

    private void SaveAtEndOfFrame()
    {
        if (saveRequested)
        {
            saveRequested = false;
            try { BeforeSave?.Invoke(); }
            catch (Exception e) { ReportException(null, "before save", e); }
            Prefs.Flush();
        }
        UpdateSaveNotice();
    }

    private const double NoticeSeconds = 8;

    // The player hears once that saving stopped working and once that it works again; the log has the rest.
    private void UpdateSaveNotice()
    {
        string? problem = Prefs.SaveProblem;
        if ((problem == null) == !saveFailing) return;
        saveFailing = problem != null;
        Notice = saveFailing ? $"Progress can't be saved: {problem}" : "Progress is saved again.";
        NoticeUntil = Clock.UnscaledTime + NoticeSeconds;
        Log.Warning($"notice: {Notice}");
    }

    private void RunFrameSteps(float realDt)
    {
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        Clock.BeginFrame(realDt);

        // 1. input
        LastClicked = null;
        InputFrame.BeginFrame();
        foreach (var src in InputSources) src.Sample(InputFrame, Clock.FrameCount);
        InputSampled?.Invoke(InputFrame, realDt);
        Events.BeginFrame();
        Events.Process(InputFrame);
        long t1 = Stopwatch.GetTimestamp();

        // 2. physics, fixed steps of scaled time
        RunStarts();
        if (Clock.TimeScale > 0)
        {
            fixedAccumulator += Clock.frameDelta;
            int steps = 0;
            while (fixedAccumulator >= Time.FixedStep - 1e-6f && steps < 8)
            {
                fixedAccumulator -= Time.FixedStep;
                steps++;
                FixedStep();
            }
            if (steps == 8) fixedAccumulator = 0; // a long stall: drop the backlog instead of spiralling
        }
        long t2 = Stopwatch.GetTimestamp();

        // 3. frame ticks
        RunStarts();
        Clock.DeltaTime = Clock.frameDelta;
        int n = updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = updaters[i];
            if (!c.started || !Runs(c)) continue;
            try { c.Update(); }
            catch (Exception e) { ReportException(c, "Update", e); }
        }
        long t3 = Stopwatch.GetTimestamp();

        // 4. timed routines, then scheduled calls
        Routines.ResumeDue();
        Scheduler.RunDue();
        if (FrameServices != null)
        {
            try { FrameServices(); }
            catch (Exception e) { ReportException(null, "frame service", e); }
        }
        n = lateUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = lateUpdaters[i];
            if (!c.started || !Runs(c)) continue;
            try { c.LateUpdate(); }
            catch (Exception e) { ReportException(c, "LateUpdate", e); }
        }
        Audio.Update();
        long t4 = Stopwatch.GetTimestamp();

        // 5. end of frame
        Routines.ResumeEndOfFrame();
        EndOfFrame();
        MakeReadyCopies();
        inFrame = false;
        long t4s = Stopwatch.GetTimestamp();
        SaveAtEndOfFrame();
        long t5 = Stopwatch.GetTimestamp();

        LastTimings = new FrameTimings
        {
            Input = t1 - t0, Physics = t2 - t1, Update = t3 - t2, Routines = t4 - t3, EndOfFrame = t4s - t4, Save = t5 - t4s, Total = t5 - t0,
            AllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - alloc0,
        };
    }

    internal static bool Runs(Component c) => !c.destroyed && !c.pendingDestroy && c.enabled && c.owner.activeInHierarchyCached && !c.owner.destroyed && !c.owner.pendingDestroy;

    private void FixedStep()
    {
        Clock.inFixedStep = true;
        Clock.DeltaTime = Time.FixedStep;
        int n = fixedUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = fixedUpdaters[i];
            if (!c.started || !Runs(c)) continue;
            try { c.FixedUpdate(); }
            catch (Exception e) { ReportException(c, "FixedUpdate", e); }
        }
        Physics.Step(Time.FixedStep);
        Physics.Dispatch();
        Clock.inFixedStep = false;
        Clock.DeltaTime = Clock.frameDelta;
    }

    private void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        // A waiting component that could not start cannot until something in the scene changes.
        int changes = SceneChanges.Count;
        if (changes == startsCheckedAt) return;
        startsCheckedAt = changes;
        // Components the last pass found unable to start (disabled, on an inactive object) stay so until one of
        // them is enabled or its object becomes active (SceneChanges.StartChances); while that count
        // stands only the ones that joined since are looked at, so the world's spawns and destroys no longer walk
        // a closed panel's components, cold after the draw, to find them waiting still.
        int chances = SceneChanges.StartChances;
        int from = chances == waitingChecked && waitingGone * 4 < waitingCount ? Math.Min(waitingCount, pendingStart.Count) : 0;
        waitingChecked = chances;
        if (from == 0) waitingGone = 0;
        // Starts may create objects whose Start runs in this same pass.
        for (int i = from; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            StartLooks++;
            if (c.started || c.destroyed) continue;
            if (!c.awoken || !Runs(c)) { c.waiting = true; continue; }
            c.started = true;
            c.waiting = false;
            PositionBlock.Refresh(c);
            try { c.Start(); }
            catch (Exception e) { ReportException(c, "Start", e); }
        }
        // The started and destroyed ones leave the part looked at (the earlier part at the next whole pass).
        int kept = from;
        for (int i = from; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (!c.started && !c.destroyed) pendingStart[kept++] = c;
        }
        pendingStart.RemoveRange(kept, pendingStart.Count - kept);
        waitingCount = kept;
    }

    /// <summary>How many components waiting to start the start passes have looked at (for tests).</summary>
    internal long StartLooks { get; private set; }
    /// <summary>How many components wait for their Start, destroyed ones not yet taken out included (for tests).</summary>
    internal int WaitingToStart => pendingStart.Count;

    private void EndOfFrame()
    {
        if (delayedDestroy.Count > 0)
        {
            for (int i = delayedDestroy.Count - 1; i >= 0; i--)
                if (delayedDestroy[i].due <= Clock.Time) { destroyQueue.Add(delayedDestroy[i].obj); delayedDestroy.RemoveAt(i); }
        }
        if (destroyQueue.Count > 0)
        {
            for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
            destroyQueue.Clear();
        }
        Routines.Compact();
        if (compactObjects)
        {
            RemoveDestroyedObjects();
            if (destroyedComponents * 4 >= components.Count) RemoveDestroyedComponents();
            compactObjects = false;
        }
        if (pendingLoad != null)
        {
            var target = pendingLoad;
            pendingLoad = null;
            if (target is int index) LoadNow(index); else LoadNow((string)target);
        }
    }

    /// <summary>
    /// Takes this frame's destroyed objects out of the object list. The list is in creation order, so each is found
    /// by a binary search and the list closed up behind them, without reading the thousands of live objects that a
    /// test of every entry would (Prime's pieces, one destroy burst after another).
    /// </summary>
    private void RemoveDestroyedObjects()
    {
        if (destroyedObjects.Count == 0) return;
        var indices = destroyedIndices;
        indices.Clear();
        bool missed = false;
        foreach (var go in destroyedObjects)
        {
            int i = IndexInCreationOrder(go);
            if (i >= 0) indices.Add(i); else missed = true;
        }
        destroyedObjects.Clear();
        destroyedListed = 0;
        if (missed) { objects.RemoveAll(static o => o.destroyed); return; }
        indices.Sort();
        int found = indices.Count;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(objects);
        int write = indices[0], next = 0;
        for (int read = indices[0]; read < span.Length; read++)
        {
            if (next < found && indices[next] == read) { while (next < found && indices[next] == read) next++; continue; }
            span[write++] = span[read];
        }
        objects.RemoveRange(write, span.Length - write);
    }

    private int IndexInCreationOrder(GameObject go)
    {
        int lo = 0, hi = objects.Count - 1, key = go.creationOrder;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            var o = objects[mid];
            if (o.creationOrder < key) lo = mid + 1;
            else if (o.creationOrder > key) hi = mid - 1;
            else return ReferenceEquals(o, go) ? mid : -1;
        }
        return -1;
    }

    // ===== scenes =====
    internal void RequestLoad(int index)
    {
        if (Find(index) == null) { Log.Error($"scene load: no scene with build index {index}"); return; }
        if (StayInScene is int stay && index != stay)
        {
            // A soak of one scene: leaving it starts it afresh instead, as a retry would.
            LeavesRefused++;
            Log.Info($"staying in scene {stay}: the load of scene {index} ({(LastClicked is { } b ? b.transform.Path : "no button")}) starts scene {stay} again");
            LeaveRefused?.Invoke(index);
            index = stay;
        }
        pendingLoad = index;
    }

    internal void RequestLoad(string name)
    {
        var def = Catalog.Scenes.FirstOrDefault(s => s.Name == name);
        if (def == null) { Log.Error($"scene load: no scene named \"{name}\""); return; }
        RequestLoad(def.BuildIndex);
    }

    /// <summary>While set, a load of another scene from this one loads this one again (single-scene soaks).</summary>
    public int? StayInScene { get; set; }
    /// <summary>Raised with the scene a load would have gone to, when <see cref="StayInScene"/> turned it into a restart.</summary>
    public event Action<int>? LeaveRefused;
    /// <summary>How many loads <see cref="StayInScene"/> turned into restarts.</summary>
    public int LeavesRefused { get; private set; }
    /// <summary>How many scenes have been loaded since start (restarts included).</summary>
    public int ScenesLoaded { get; private set; }
    /// <summary>The button pressed last in this frame's input, or null.</summary>
    public Button? LastClicked { get; internal set; }

    // A loop, not a query: a restart asks twice in its frame, and the query's closure and enumerator were code run
    // nowhere else in play.
    private SceneDefinition? Find(int index)
    {
        var scenes = Catalog.Scenes;
        for (int i = 0; i < scenes.Count; i++) if (scenes[i].BuildIndex == index) return scenes[i];
        return null;
    }

    private void LoadNow(string name)
    {
        var def = Catalog.Scenes.FirstOrDefault(s => s.Name == name);
        if (def != null) LoadNow(def.BuildIndex);
    }

    private void LoadNow(int index)
    {
        var def = Find(index) ?? throw new ArgumentOutOfRangeException(nameof(index), $"no scene with build index {index}");
        current = this;
        UnloadActive();
        var scene = new Scene(def.Name, def.BuildIndex);
        ActiveScene = scene;
        buildingScene = scene;
        int firstObject = objects.Count;
        try { def.Build(scene); }
        catch (Exception e) { Log.Error($"scene {def.BuildIndex} '{def.Name}' failed to build: {e}"); }
        finally { buildingScene = null; }
        // Lifecycle of the whole new scene, in creation order, now that every field is set.
        int last = objects.Count;
        for (int i = firstObject; i < last && i < objects.Count; i++)
        {
            var go = objects[i];
            // Objects the builder made survive loads belong to the new scene's lifecycle just the same.
            if ((go.scene == scene || go.scene == persistentScene) && go.activeInHierarchy && !go.destroyed) AwakeAndEnable(go);
        }
        Events.Invalidate();
        ScenesLoaded++;
        Log.Info($"scene {def.BuildIndex} '{def.Name}' loaded");
    }

    private void UnloadActive()
    {
        foreach (var t in readyTemplates) t.readyHost = null;
        readyTemplates.Clear();
        var old = ActiveScene;
        if (old.buildIndex < 0 && old.roots.Count == 0) return;
        // The whole scene goes: the changes it makes are counted once, below, instead of once for each object and
        // component (a walk up its parents each, to ask whether the UI held it).
        unloading = true;
        try { foreach (var root in old.roots.ToArray()) DestroyNow(root); }
        finally { unloading = false; }
        Events.Invalidate();
        old.isLive = false;
        if (FocusedField != null && FocusedField.destroyed) FocusedField = null;
        objects.RemoveAll(static o => o.destroyed);
        destroyedObjects.Clear();
        destroyedListed = 0;
        RemoveDestroyedComponents();
        pendingStart.RemoveAll(static c => c.destroyed);
        waitingChecked = -1;
        delayedDestroy.RemoveAll(static d => d.obj.destroyed);
        fixedAccumulator = 0;
    }

    internal void MakePersistent(GameObject root)
    {
        if (root.scene == persistentScene) return;
        root.scene?.roots.Remove(root);
        SetSceneRecursive(root, persistentScene);
        persistentScene.AddRoot(root);
    }

    private static void SetSceneRecursive(GameObject go, Scene s)
    {
        go.scene = s;
        foreach (var c in go.transform.children) SetSceneRecursive(c.gameObject, s);
    }

    // ===== objects and components =====
    internal void RegisterObject(GameObject go)
    {
        go.creationOrder = ++nextCreation;
        objects.Add(go);
    }

    internal void OnComponentAdded(Component c)
    {
        Register(c);
        if (IsBuildingScene) return;
        if (c.owner.activeInHierarchy) AwakeAndEnable(c);
    }

    private void Register(Component c)
    {
        if (c.registered) return;
        c.registered = true;
        c.creationOrder = ++nextCreation;
        components.Add(c);
        if (c.hasUpdate) updaters.Add(c);
        if (c.hasFixedUpdate) fixedUpdaters.Add(c);
        if (c.hasLateUpdate) lateUpdaters.Add(c);
        pendingStart.Add(c);
        SceneChanges.Bump(c.owner.transform);
    }

    private void RemoveDestroyedComponents()
    {
        destroyedComponents = 0;
        components.RemoveAll(static c => c.destroyed);
        updaters.RemoveAll(static c => c.destroyed);
        fixedUpdaters.RemoveAll(static c => c.destroyed);
        lateUpdaters.RemoveAll(static c => c.destroyed);
    }

    /// <summary>Copies placed this frame; a frame with none fills one template's copies made ahead.</summary>
    internal int CopiesThisFrame;

    /// <summary>Templates with copies made ahead keep them ready (tests compare with it off).</summary>
    public bool KeepCopiesReady { get; set; } = true;

    /// <summary>How many spawns took a copy made ahead.</summary>
    public long ReadyCopiesTaken { get; internal set; }

    // Templates spawned from in this scene that keep copies ready, in the order they were first spawned from.
    private readonly List<Template> readyTemplates = new();

    // Set when a spawn took or wanted a ready copy, cleared by a pass that found every template filled: a quiet
    // frame then does not read the templates, cold after the draw.
    internal bool ReadyWanted;

    internal void ListReady(Template t)
    {
        ReadyWanted = true;
        if (t.readyHost == this) return;
        t.readyHost = this;
        readyTemplates.Add(t);
    }

    // One template's copies a frame, and none in a frame that placed copies: the spawn frames are the ones this
    // spares. A template's first copy in a frame costs the most (its tree and the copier's tables are cold, some
    // 25 µs), the next ones a few µs each, so a template is filled at once rather than a copy a frame.
    private void MakeReadyCopies()
    {
        if (CopiesThisFrame != 0) { CopiesThisFrame = 0; return; }
        if (!ReadyWanted) return;
        foreach (var t in readyTemplates)
            if (t.MakeReadyCopies()) return;
        ReadyWanted = false;
    }

    /// <summary>Takes a copied tree into a scene: registration, then Awake/OnEnable of its active parts.</summary>
    internal void AdoptTree(GameObject root, Scene scene)
    {
        // A copy made under suspended membership was in no scene until now.
        if (root.transform.Parent == null) { if (root.scene == null) scene.AddNewRoot(root); else scene.AddRoot(root); }
        // Lists of earlier copies are used again (an Awake below may copy a template and come back here).
        var list = adoptLists.Count > 0 ? adoptLists.Pop() : new List<GameObject>();
        try
        {
            Collect(root, list);
            foreach (var go in list)
            {
                go.scene = scene;
                RegisterObject(go);
                foreach (var c in go.components) Register(c);
            }
            if (IsBuildingScene) return;
            foreach (var go in list) if (go.activeInHierarchy) AwakeAndEnable(go);
            Events.Invalidate(InUi(root, list));
        }
        finally
        {
            list.Clear();
            adoptLists.Push(list);
        }
    }

    private readonly Stack<List<GameObject>> adoptLists = new();

    // A copy reaches the UI's lists when it joins a canvas's tree or brings a canvas of its own.
    private static bool InUi(GameObject root, List<GameObject> tree)
    {
        if (SceneChanges.InUi(root.transform)) return true;
        foreach (var go in tree) if (go.holdsCanvas) return true;
        return false;
    }

    /// <summary>
    /// Copies of lists in arrays the host keeps, for walks whose calls may change the list (the first <c>count</c>
    /// items); each is given back when its walk ends. A scene's unload and wake-up take two for each object: the shared
    /// array pool asked the system for the processor it runs on at each of them.
    /// </summary>
    private sealed class Copies<T> where T : class
    {
        private readonly Stack<T[]> free = new();

        public T[] Take(List<T> list, out int count)
        {
            count = list.Count;
            if (count == 0) return Array.Empty<T>();
            if (!free.TryPop(out var copy) || copy.Length < count) copy = new T[Math.Max(8, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)count))];
            list.CopyTo(copy);
            return copy;
        }

        public void Give(T[] copy, int count)
        {
            if (count == 0) return;
            Array.Clear(copy, 0, count);
            free.Push(copy);
        }
    }

    private readonly Copies<Component> componentCopies = new();
    private readonly Copies<Transform> childCopies = new();

    private static void Collect(GameObject go, List<GameObject> list)
    {
        list.Add(go);
        foreach (var c in go.transform.children) Collect(c.gameObject, list);
    }

    private void AwakeAndEnable(GameObject go)
    {
        // A copy of the list: Awake may add components.
        var comps = componentCopies.Take(go.components, out int n);
        try { for (int i = 0; i < n; i++) if (!comps[i].destroyed) AwakeAndEnable(comps[i]); }
        finally { componentCopies.Give(comps, n); }
    }

    private void AwakeAndEnable(Component c)
    {
        if (!c.awoken)
        {
            c.awoken = true;
            SceneChanges.Bump(c.owner.transform);
            try { c.Awake(); }
            catch (Exception e) { ReportException(c, "Awake", e); }
        }
        if (c.enabled && !c.enableCalled && !c.destroyed && c.owner.activeInHierarchy) CallEnable(c);
    }

    internal static void CallEnable(Component c)
    {
        if (c.enableCalled) return;
        c.enableCalled = true;
        try { c.OnEnable(); }
        catch (Exception e) { ReportException(c, "OnEnable", e); }
        // No start bookkeeping here: registration put the component on the pending-start list, and it leaves
        // that list only once started or destroyed.
    }

    internal static void CallDisable(Component c)
    {
        if (!c.enableCalled) return;
        c.enableCalled = false;
        try { c.OnDisable(); }
        catch (Exception e) { ReportException(c, "OnDisable", e); }
    }

    internal void OnObjectActivated(GameObject go)
    {
        AwakeAndEnable(go);
        Events.Invalidate(SceneChanges.InUi(go.transform));
    }

    internal void OnObjectDeactivated(GameObject go)
    {
        // A copy in the host's own arrays: OnDisable may add or remove components.
        var comps = componentCopies.Take(go.components, out int n);
        try { for (int i = 0; i < n; i++) CallDisable(comps[i]); }
        finally { componentCopies.Give(comps, n); }
        Routines.StopAllOf(go);
        if (FocusedField != null && FocusedField.gameObject == go) FocusedField = null;
        Events.Invalidate(SceneChanges.InUi(go.transform));
    }

    internal void RequestDestroy(EngineObject obj, float delay)
    {
        if (delay > 0) delayedDestroy.Add((obj, Clock.Time + delay));
        else if (!destroyQueue.Contains(obj))
        {
            destroyQueue.Add(obj);
            MarkPending(obj);
        }
    }

    private static void MarkPending(EngineObject obj)
    {
        obj.pendingDestroy = true;
        if (obj is GameObject go)
        {
            PositionBlock.Refresh(go);
            foreach (var child in go.transform.children) MarkPending(child.gameObject);
        }
        else if (obj is Component c) PositionBlock.Refresh(c);
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        if (obj is GameObject go)
        {
            // Asked before it leaves its parent: whether the UI's lists held it.
            bool ui = !unloading && SceneChanges.InUi(go.transform);
            // Children first, like the engine we mirror: leaves go before their parents.
            var children = childCopies.Take(go.transform.children, out int childCount);
            try { for (int i = 0; i < childCount; i++) DestroyNow(children[i].gameObject); }
            finally { childCopies.Give(children, childCount); }
            var comps = componentCopies.Take(go.components, out int n);
            try { for (int i = 0; i < n; i++) DestroyComponent(comps[i]); }
            finally { componentCopies.Give(comps, n); }
            go.destroyed = true;
            destroyedObjects.Add(go);
            if (go.creationOrder > 0) destroyedListed++;
            go.transform.DetachAll();
            PositionBlock.Refresh(go);
            go.scene?.RemoveRoot(go);
            compactObjects = true;
            if (!unloading) Events.Invalidate(ui);
        }
        else if (obj is Component c)
        {
            DestroyComponent(c);
            c.owner.components.Remove(c);
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        CallDisable(c);
        if (c.awoken)
        {
            try { c.OnDestroy(); }
            catch (Exception e) { ReportException(c, "OnDestroy", e); }
        }
        Routines.StopAll(c);
        Scheduler.CancelAllOf(c);
        c.destroyed = true;
        if (c.waiting) waitingGone++;
        if (!unloading) SceneChanges.Bump(c.owner.transform);
        PositionBlock.Refresh(c);
        destroyedComponents++;
        compactObjects = true;
    }

    // ===== quitting =====
    /// <summary>Ends the run after the frame in progress; safe to call from any thread (a signal handler).</summary>
    public void RequestQuit() => quitRequested = true;

    /// <summary>The app is ending: every component hears OnApplicationQuit, then the scenes end.</summary>
    public void Shutdown()
    {
        current = this;
        foreach (var c in components.ToArray())
        {
            if (c.destroyed || !c.awoken) continue;
            try { c.OnApplicationQuit(); }
            catch (Exception e) { ReportException(c, "OnApplicationQuit", e); }
        }
        foreach (var c in components.ToArray()) CallDisable(c);
        Prefs.Close(); // the process must not end with a write still in flight
    }

    // ===== failures =====
    private static readonly Dictionary<(Type?, string), int> reported = new();

    /// <summary>Logs a component's exception with its object's path; repeats of the same fault are capped.</summary>
    public static void ReportException(Component? c, string where, Exception e)
    {
        var key = (c?.GetType(), where);
        int count;
        lock (reported) { reported.TryGetValue(key, out count); reported[key] = ++count; }
        if (count > 5) return;
        var who = c == null ? "UI" : $"{c.GetType().Name}.{where} on {c.gameObject.transform.Path}";
        Log.Error($"exception in {who}: {e.GetType().Name}: {e.Message}{(count == 5 ? " (further repeats not logged)" : "")}\n{e.StackTrace}");
    }

    internal static void ResetReportedForTests() { lock (reported) reported.Clear(); }

    // ===== overrides =====
    /// <summary>Which frame ticks a component type overrides (so the host lists it only for those).</summary>
    internal static (bool update, bool fixedUpdate, bool lateUpdate) TickHooksOf(Type t)
        => (Overrides(t, "Update"), Overrides(t, "FixedUpdate"), Overrides(t, "LateUpdate"));

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
