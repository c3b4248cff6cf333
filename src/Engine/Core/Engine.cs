using System.Runtime.CompilerServices;

namespace Tiltfall.Engine;

/// <summary>How an engine is set up: its folders, platform, audio and random seed.</summary>
public sealed class EngineOptions
{
    public EngineFolders Folders { get; init; } = new();
    public IPlatform Platform { get; init; } = new HeadlessPlatform();
    public IAudioBackend Audio { get; init; } = new SilentAudioBackend();
    public int Seed { get; init; } = Environment.TickCount;
    public string ContentRoot { get; init; } = ResourceStore.DefaultRoot();
    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 1920;
    public bool LogToStandardError { get; init; }
    /// <summary>Also write the log to $XDG_STATE_HOME/tiltfall/tiltfall.log.</summary>
    public bool LogToFile { get; init; }
    /// <summary>
    /// Saves of the preferences and the host's settings are written by a worker thread (the frame only takes the
    /// values), so no frame waits for the disk; the end of the game waits for the worker.
    /// </summary>
    public bool WriteStoresOnWorker { get; init; }

    /// <summary>The host's own settings beside the preferences (none unless the host brings them).</summary>
    public IHostSettings HostSettings { get; init; } = NoHostSettings.Instance;
}

/// <summary>
/// The component engine: one per running game (or per test). A frame runs in this order: input sampled (by the
/// host) → pending scene load applied → Starts due → fixed physics steps, each followed by its trigger callbacks →
/// UI input (pointer and keyboard to the controls) → Update → routines waiting a frame or game seconds, and delayed calls → LateUpdate → (host draws, GUI callback)
/// → routines waiting for the end of the frame → queued destructions.
/// </summary>
public sealed class Engine : IDisposable
{
    [ThreadStatic] private static Engine? _current;

    private readonly List<GameObject> _objects = new(256);
    private readonly List<GameObject> _buildList = new(256);
    private int _suspendLifecycle;
    private readonly SlotList _updaters = new(0);
    private readonly SlotList _lateUpdaters = new(1);
    private readonly SlotList _guiDrawers = new(2);
    private List<Behaviour> _startQueue = new(64);
    private List<Behaviour> _startQueueRunning = new(64);
    private List<EngineObject> _destroyQueue = new(32);
    private List<EngineObject> _destroyQueueRunning = new(32);
    // The engine's boxes of the game's engine-local values, at each value's own number (see EngineLocal).
    private object?[] _locals = new object?[64];
    private bool _disposed;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        MakeCurrent();
        Folders = options.Folders;
        Platform = options.Platform;
        Audio = options.Audio;
        Log.ToStandardError = options.LogToStandardError;
        if (options.LogToFile) Log.OpenFile(Path.Combine(Folders.State, "tiltfall.log"));
        Random = new Random(options.Seed);
        Time = new EngineTime();
        Input = new InputState();
        Screen = new ScreenState();
        Screen.SetSize(options.ScreenWidth, options.ScreenHeight);
        Screen.SetOrientationSilently(options.ScreenWidth > options.ScreenHeight ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait);
        Scenes = new SceneRegistry(this);
        Physics = new PhysicsScene(this);
        Graphics = new GraphicsRegistry();
        UI = new UISystem(this);
        Routines = new RoutineRunner(this);
        DelayedCalls = new DelayedCalls(this);
        Resources = new ResourceStore(options.ContentRoot, Log);
        if (!UserFolders.IsUsable(Folders.Config))
            Log.Warning("There is no home folder (HOME is unset or names no folder, and the account has none): the settings are kept in memory for this run and nothing is written.");
        Prefs = new PreferencesStore(Folders.Config, Log);
        DesktopSettings = options.HostSettings.Open(Folders.Config, Log);
        Prefs.WriteOnWorker = DesktopSettings.WriteOnWorker = options.WriteStoresOnWorker;
        Controls = new ControlSettings(DesktopSettings, Log, options.HostSettings.ReservedKeys);
        KeyMap = new KeyMapper(Input, Controls.Bindings);
    }

    /// <summary>The engine driving the calling thread.</summary>
    public static Engine Current => _current ?? throw new InvalidOperationException("No engine runs on this thread.");

    public static bool HasCurrent => _current != null;

    /// <summary>Makes this engine the calling thread's current one.</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>The calling thread drives this engine no more (a worker that made it hands it to the frame loop's thread).</summary>
    public void LeaveThread()
    {
        if (_current == this) _current = null;
    }

    public EngineLog Log { get; } = new();
    public EngineFolders Folders { get; }
    public IPlatform Platform { get; }
    public IAudioBackend Audio { get; }
    public Random Random { get; }
    public EngineTime Time { get; }
    public InputState Input { get; }
    public ScreenState Screen { get; }
    public SceneRegistry Scenes { get; }
    public PhysicsScene Physics { get; }
    public GraphicsRegistry Graphics { get; }
    public UISystem UI { get; }
    public RoutineRunner Routines { get; }
    public DelayedCalls DelayedCalls { get; }
    public ResourceStore Resources { get; }
    public PreferencesStore Prefs { get; }

    /// <summary>
    /// The host's own settings, apart from the preferences so the game's own keys stay exactly the game's (a
    /// desktop's language choice, key bindings, tilt sensitivity, pause on focus loss): the store that
    /// <see cref="EngineOptions.HostSettings"/> opens, saved with the preferences.
    /// </summary>
    public PreferencesStore DesktopSettings { get; }

    /// <summary>Tilt sensitivity, inverted axes and key bindings, kept in <see cref="DesktopSettings"/>.</summary>
    public ControlSettings Controls { get; }

    /// <summary>Where the host's key events go: it turns physical keys into the names the game reads.</summary>
    public KeyMapper KeyMap { get; }

    public bool QuitRequested { get; private set; }

    /// <summary>Whether the game's window has the keyboard focus (the host says so; true until it says otherwise).</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Raised on the main thread when the window gains (true) or loses (false) the focus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>The host reports the window's focus; listeners hear of each change once.</summary>
    public void SetFocus(bool focused)
    {
        if (focused == HasFocus) return;
        HasFocus = focused;
        if (FocusChanged == null) return;
        MakeCurrent();
        foreach (var listener in FocusChanged.GetInvocationList())
        {
            try
            {
                ((Action<bool>)listener)(focused);
            }
            catch (Exception e)
            {
                Log.Error($"{e.GetType().Name}: {e.Message} (in a focus listener {listener.Method.DeclaringType?.Name}.{listener.Method.Name})");
            }
        }
    }

    /// <summary>Raised once when the game ends (the store is saved right after).</summary>
    public event Action? Quitting;

    /// <summary>Every live scene object, in creation order (templates excluded).</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    public void RequestQuit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Platform.Quit();
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>One whole frame, for hosts that draw nothing (tests, the autoplayer).</summary>
    public void RunFrame(float unscaledDeltaTime)
    {
        BeginFrame(unscaledDeltaTime);
        RunGui();
        EndFrame();
    }

    /// <summary>The frame up to drawing: the host has written this frame's input.</summary>
    public void BeginFrame(float unscaledDeltaTime)
    {
        MakeCurrent();
        Time.Advance(unscaledDeltaTime);
        if (Scenes.ApplyPending()) Input.NewScreen();
        RunStarts();
        Physics.Simulate(Time.deltaTime);
        UI.Process();
        RunUpdates(_updaters, Callback.Update);
        Routines.RunFrameRoutines();
        DelayedCalls.Run();
        RunUpdates(_lateUpdaters, Callback.LateUpdate);
        Audio.Update(Time.unscaledDeltaTime);
    }

    /// <summary>The immediate-mode GUI callbacks; the host calls this while it draws the frame.</summary>
    public void RunGui() => RunUpdates(_guiDrawers, Callback.Gui);

    /// <summary>The frame after drawing: end-of-frame routines, then queued destructions.</summary>
    public void EndFrame()
    {
        Routines.RunEndOfFrameRoutines();
        ProcessDestroyQueue();
        Input.EndFrame();
    }

    private enum Callback { Awake, Enable, Start, Update, LateUpdate, Disable, Destroy, Gui }

    private void RunUpdates(SlotList list, Callback kind)
    {
        list.Compact();
        int n = list.Count;
        var items = list.Items;
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            if (b == null || (b._state & LifecycleState.Started) == 0) continue;
            Call(b, kind);
        }
    }

    private void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            (_startQueue, _startQueueRunning) = (_startQueueRunning, _startQueue);
            var list = _startQueueRunning;
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                b._state &= ~LifecycleState.StartQueued;
                if (b._destroyed || (b._state & (LifecycleState.Enabled | LifecycleState.Started)) != LifecycleState.Enabled) continue;
                b._state |= LifecycleState.Started;
                Call(b, Callback.Start);
            }
            list.Clear();
        }
    }

    private void Call(Behaviour b, Callback kind)
    {
        try
        {
            switch (kind)
            {
                case Callback.Awake: b.Awake(); break;
                case Callback.Enable: b.OnEnable(); break;
                case Callback.Start: b.Start(); break;
                case Callback.Update: b.Update(); break;
                case Callback.LateUpdate: b.LateUpdate(); break;
                case Callback.Disable: b.OnDisable(); break;
                case Callback.Destroy: b.OnDestroy(); break;
                case Callback.Gui: b.OnGUI(); break;
            }
        }
        catch (Exception e)
        {
            ReportCallbackError(e, b, kind.ToString());
        }
    }

    /// <summary>
    /// An exception in a callback ends that callback only: it is logged with the component and its object, and the
    /// frame goes on.
    /// </summary>
    internal void ReportCallbackError(Exception e, Component c, string callback)
    {
        string objectName = c.gameObject?.name ?? "?";
        Log.Error($"{e.GetType().Name}: {e.Message} (in {c.GetType().Name}.{callback} on '{objectName}')");
        var trace = e.StackTrace;
        if (!string.IsNullOrEmpty(trace))
        {
            int cut = trace.IndexOf('\n');
            Log.Debug(cut > 0 ? trace[..cut].TrimEnd() : trace.TrimEnd());
        }
    }

    internal void RaiseTriggerEnter(Collider self, Collider other) => RaiseContact(self, other, default, trigger: true);

    internal void RaiseCollisionEnter(Collider self, Collision collision) => RaiseContact(self, null, collision, trigger: false);

    /// <summary>Tells the behaviours of a collider's object that a trigger was entered or a contact began.</summary>
    private void RaiseContact(Collider self, Collider? other, in Collision collision, bool trigger)
    {
        var go = self.gameObject;
        if (go._destroyed) return;
        var comps = go._components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.isActiveAndEnabled) continue;
            if (!(trigger ? b._callbacks.OnTriggerEnter : b._callbacks.OnCollisionEnter)) continue;
            try
            {
                if (trigger) b.OnTriggerEnter(other!);
                else b.OnCollisionEnter(collision);
            }
            catch (Exception e)
            {
                ReportCallbackError(e, b, trigger ? nameof(Behaviour.OnTriggerEnter) : nameof(Behaviour.OnCollisionEnter));
            }
        }
    }

    // ---------------------------------------------------------------- objects and lifecycle

    internal void Register(GameObject go)
    {
        go._registered = true;
        _objects.Add(go);
        if (_suspendLifecycle > 0) _buildList.Add(go);
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is not Behaviour b || _suspendLifecycle > 0) return;
        var go = c.gameObject;
        if (!go._registered || !go.activeInHierarchy) return;
        Awaken(b);
        if (b.enabledFlag && !b._destroyed && go.activeInHierarchy) Enable(b);
    }

    private void Awaken(Behaviour b)
    {
        if ((b._state & LifecycleState.Awoken) != 0) return;
        b._state |= LifecycleState.Awoken;
        Call(b, Callback.Awake);
    }

    private void Enable(Behaviour b)
    {
        if ((b._state & LifecycleState.Enabled) != 0 || b._destroyed) return;
        b._state |= LifecycleState.Enabled;
        var cb = b._callbacks;
        if (cb.Update) _updaters.Add(b);
        if (cb.LateUpdate) _lateUpdaters.Add(b);
        if (cb.OnGUI) _guiDrawers.Add(b);
        if ((b._state & (LifecycleState.Started | LifecycleState.StartQueued)) == 0)
        {
            b._state |= LifecycleState.StartQueued;
            _startQueue.Add(b);
        }
        Call(b, Callback.Enable);
    }

    private void Disable(Behaviour b)
    {
        if ((b._state & LifecycleState.Enabled) == 0) return;
        b._state &= ~LifecycleState.Enabled;
        _updaters.Remove(b);
        _lateUpdaters.Remove(b);
        _guiDrawers.Remove(b);
        Call(b, Callback.Disable);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (_suspendLifecycle > 0 || b._destroyed || !b.gameObject._registered) return;
        if (b.enabledFlag)
        {
            if (!b.gameObject.activeInHierarchy) return;
            Awaken(b);
            Enable(b);
        }
        else
        {
            Disable(b);
        }
    }

    internal void OnHierarchyActiveChanged(GameObject root, bool active)
    {
        if (_suspendLifecycle > 0 || !root._registered) return;
        Walk(root, active);

        void Walk(GameObject go, bool activate)
        {
            if (!go._activeSelf && go != root) return;
            if (activate && !go._activeSelf) return;
            var comps = go._components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Behaviour b || b._destroyed) continue;
                if (activate)
                {
                    if (!go.activeInHierarchy) return;
                    Awaken(b);
                    if (b.enabledFlag && go.activeInHierarchy) Enable(b);
                }
                else
                {
                    Disable(b);
                    b.StopAllRoutines();
                }
            }
            var children = go.transform._children;
            for (int i = 0; i < children.Count; i++) Walk(children[i].gameObject, activate);
        }
    }

    /// <summary>Wakes the objects made while lifecycle callbacks were held back (a scene build or a copy).</summary>
    private void WakeObjects(List<GameObject> made, int from)
    {
        for (int i = from; i < made.Count; i++)
        {
            var go = made[i];
            if (go._destroyed || !go.activeInHierarchy) continue;
            var comps = go._components;
            for (int j = 0; j < comps.Count; j++)
            {
                if (comps[j] is not Behaviour b || b._destroyed) continue;
                if (!go.activeInHierarchy) break;
                Awaken(b);
                if (b.enabledFlag && go.activeInHierarchy) Enable(b);
            }
        }
    }

    internal void BuildScene(Action build)
    {
        int from = _buildList.Count;
        _suspendLifecycle++;
        try
        {
            build();
        }
        catch (Exception e)
        {
            Log.Error($"Scene '{Scenes.ActiveScene.name}' was not built whole: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            _suspendLifecycle--;
        }
        if (_suspendLifecycle == 0)
        {
            var made = _buildList.GetRange(from, _buildList.Count - from);
            _buildList.RemoveRange(from, _buildList.Count - from);
            WakeObjects(made, 0);
        }
    }

    /// <summary>Builds objects outside any scene load (tests, tools): every Awake and OnEnable before any Start.</summary>
    public void Build(Action build) => BuildScene(build);

    internal T Instantiate<T>(T original, Vector3? position, Quaternion? rotation, Transform? parent) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        var sourceRoot = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException("Only scene objects and components can be copied", nameof(original)),
        };
        var map = new CopyMap();
        int from = _buildList.Count;
        _suspendLifecycle++;
        GameObject copyRoot;
        try
        {
            copyRoot = CopyTree(sourceRoot, map);
            foreach (var (src, dst) in map.Components) dst.CopyFrom(src, map);
            var t = copyRoot.transform;
            if (parent != null) t.SetParent(parent, false);
            if (position is { } p) t.position = p;
            if (rotation is { } r) t.rotation = r;
        }
        finally
        {
            _suspendLifecycle--;
        }
        if (_suspendLifecycle == 0)
        {
            var made = _buildList.GetRange(from, _buildList.Count - from);
            _buildList.RemoveRange(from, _buildList.Count - from);
            WakeObjects(made, 0);
        }
        return original is GameObject ? (T)(EngineObject)copyRoot : map.Remap(original);
    }

    private GameObject CopyTree(GameObject source, CopyMap map)
    {
        var copy = new GameObject(source.name, this, template: false)
        {
            tag = source.tag,
        };
        copy._activeSelf = source._activeSelf;
        var st = source.transform;
        var ct = copy.transform;
        ct.localPosition = st.localPosition;
        ct.localRotation = st.localRotation;
        ct.localScale = st.localScale;
        map.Add(source, copy);
        map.Add(st, ct);
        foreach (var c in source._components)
        {
            if (c is Transform || c._destroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            copy.Attach(cc, runLifecycle: false);
            map.Add(c, cc);
            map.Components.Add((c, cc));
        }
        foreach (var child in st._children)
        {
            var childCopy = CopyTree(child.gameObject, map);
            ct.AttachChildRaw(childCopy.transform);
        }
        return copy;
    }

    private sealed class CopyMap : ICopyContext
    {
        private readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);
        public readonly List<(Component src, Component dst)> Components = new();

        public void Add(EngineObject a, EngineObject b) => _map[a] = b;

        public T Remap<T>(T original) where T : class
            => original is EngineObject o && _map.TryGetValue(o, out var copy) && copy is T t ? t : original;
    }

    internal void QueueDestroy(EngineObject? obj)
    {
        if (obj == null || obj._destroyed || obj._destroyQueued) return;
        if (obj is Transform)
        {
            Log.Warning("A transform cannot be destroyed; destroy its object instead");
            return;
        }
        obj._destroyQueued = true;
        if (obj is GameObject g) MarkQueued(g);
        _destroyQueue.Add(obj);

        static void MarkQueued(GameObject g)
        {
            g._destroyQueued = true;
            foreach (var child in g.transform._children) MarkQueued(child.gameObject);
        }
    }

    private void ProcessDestroyQueue()
    {
        while (_destroyQueue.Count > 0)
        {
            (_destroyQueue, _destroyQueueRunning) = (_destroyQueueRunning, _destroyQueue);
            var list = _destroyQueueRunning;
            for (int i = 0; i < list.Count; i++) DestroyNow(list[i]);
            list.Clear();
        }
    }

    internal void DestroyNow(EngineObject? obj)
    {
        if (obj == null || obj._destroyed) return;
        switch (obj)
        {
            case GameObject g:
                DestroyTree(g);
                break;
            case Transform:
                Log.Warning("A transform cannot be destroyed; destroy its object instead");
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            Disable(b);
            b.StopAllRoutines();
            DelayedCalls.Cancel(b, null);
            if ((b._state & LifecycleState.Awoken) != 0) Call(b, Callback.Destroy);
            b._state |= LifecycleState.Destroyed;
        }
        c._destroyed = true;
        c.gameObject._components.Remove(c);
    }

    private void DestroyTree(GameObject root)
    {
        var nodes = new List<GameObject>();
        Collect(root, nodes);
        foreach (var go in nodes)
        {
            go._destroyQueued = true;
            foreach (var c in go._components)
            {
                if (c is not Behaviour b) continue;
                Disable(b);
                b.StopAllRoutines();
                DelayedCalls.Cancel(b, null);
            }
        }
        foreach (var go in nodes)
        {
            var comps = go._components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Behaviour b && (b._state & LifecycleState.Awoken) != 0 && (b._state & LifecycleState.Destroyed) == 0)
                {
                    b._state |= LifecycleState.Destroyed;
                    Call(b, Callback.Destroy);
                }
            }
        }
        foreach (var go in nodes)
        {
            foreach (var c in go._components) c._destroyed = true;
            go._destroyed = true;
            if (go._registered) _objects.Remove(go);
        }
        root.transform.parent?._children.Remove(root.transform);

        static void Collect(GameObject g, List<GameObject> into)
        {
            into.Add(g);
            foreach (var child in g.transform._children) Collect(child.gameObject, into);
        }
    }

    /// <summary>Disables and destroys the running scene's objects except those that survive scene loads.</summary>
    internal void UnloadSceneObjects()
    {
        var roots = new List<GameObject>();
        foreach (var go in _objects)
            if (go.transform.parent == null && !go._survivesSceneLoads) roots.Add(go);
        foreach (var go in roots) DestroyNow(go);
        _destroyQueue.RemoveAll(o => o._destroyed);
        Physics.ResetForSceneLoad();
        if (Prefs.IsDirty) Prefs.Save();
        if (DesktopSettings.IsDirty) DesktopSettings.Save();
    }

    internal T[] FindAll<T>(bool includeInactive) where T : Component
    {
        var result = new List<T>();
        foreach (var go in _objects)
        {
            if (go._destroyed || (!includeInactive && !go.activeInHierarchy)) continue;
            foreach (var c in go._components)
                if (c is T t && !c._destroyed) result.Add(t);
        }
        return result.ToArray();
    }

    internal T? FindFirst<T>() where T : Component
    {
        foreach (var go in _objects)
        {
            if (go._destroyed || !go.activeInHierarchy) continue;
            foreach (var c in go._components)
                if (c is T t && !c._destroyed) return t;
        }
        return null;
    }

    internal GameObject? FindByName(string name)
    {
        foreach (var go in _objects)
            if (go.name == name && !go._destroyed && go.activeInHierarchy) return go;
        return null;
    }

    // ---------------------------------------------------------------- per-engine state of the game

    internal StrongBox<T> LocalBox<T>(EngineLocal<T> key)
    {
        // Read many times a frame (every ball asks for the controller and the rules): an array slot, not a map. A
        // slot, once filled, keeps its box for the engine's life, and holds only that value's box (of its type).
        var locals = _locals;
        int i = key.Number;
        if (i < locals.Length && locals[i] is { } box) return Unsafe.As<StrongBox<T>>(box);
        return NewLocalBox(key);
    }

    private StrongBox<T> NewLocalBox<T>(EngineLocal<T> key)
    {
        if (key.Number >= _locals.Length) Array.Resize(ref _locals, Math.Max(key.Number + 1, _locals.Length * 2));
        var created = new StrongBox<T>(key.Initial);
        _locals[key.Number] = created;
        return created;
    }

    private static int _localCount;

    /// <summary>The number of a new engine-local value: its slot in every engine.</summary>
    internal static int NextLocalNumber() => Interlocked.Increment(ref _localCount) - 1;

    // ---------------------------------------------------------------- the end

    /// <summary>Ends the game: Quitting, then the store is saved.</summary>
    public void Shutdown()
    {
        if (_disposed) return;
        MakeCurrent();
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"Quitting handler failed: {e.Message}");
        }
        Prefs.Save();
        DesktopSettings.Save();
        foreach (var store in (ReadOnlySpan<PreferencesStore>)[Prefs, DesktopSettings])
            if (!store.Flush(TimeSpan.FromSeconds(5)))
                Log.Error($"{store.FilePath} is still being written; the game ends without waiting longer.");
    }

    public void Dispose()
    {
        if (_disposed) return;
        Shutdown();
        _disposed = true;
        Physics.Dispose();
        Log.Dispose();
        if (_current == this) _current = null;
    }
}

/// <summary>
/// A class-level value of the game that belongs to one engine (a game's "static" state, such as a singleton's
/// instance): each engine, and so each test, starts from <see cref="Initial"/>.
/// </summary>
public sealed class EngineLocal<T>
{
    public EngineLocal(T initial = default!) => Initial = initial;

    public T Initial { get; }

    /// <summary>This value's slot in each engine.</summary>
    internal readonly int Number = Engine.NextLocalNumber();

    public T Value
    {
        get => Engine.Current.LocalBox(this).Value!;
        set => Engine.Current.LocalBox(this).Value = value;
    }
}

/// <summary>A list of behaviours for one per-frame callback; removals leave holes that are closed between passes.</summary>
internal sealed class SlotList
{
    private readonly int _slot;
    private int _holes;

    public SlotList(int slot) => _slot = slot;

    public Behaviour?[] Items { get; private set; } = new Behaviour?[64];
    public int Count { get; private set; }

    public void Add(Behaviour b)
    {
        if (b._slots[_slot] >= 0) return;
        if (Count == Items.Length)
        {
            var bigger = new Behaviour?[Items.Length * 2];
            Array.Copy(Items, bigger, Count);
            Items = bigger;
        }
        Items[Count] = b;
        b._slots[_slot] = Count;
        Count++;
    }

    public void Remove(Behaviour b)
    {
        int i = b._slots[_slot];
        if (i < 0) return;
        Items[i] = null;
        b._slots[_slot] = -1;
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int j = 0;
        for (int i = 0; i < Count; i++)
        {
            var b = Items[i];
            if (b == null) continue;
            Items[j] = b;
            b._slots[_slot] = j;
            j++;
        }
        Array.Clear(Items, j, Count - j);
        Count = j;
        _holes = 0;
    }
}
