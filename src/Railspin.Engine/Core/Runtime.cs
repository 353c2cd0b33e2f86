using System.Numerics;

namespace Railspin.Engine;

/// <summary>
/// The engine: the objects of the current scene, the frame loop with its fixed ticks, stepped
/// tasks, scenes, preferences, resources, log, random source, input and the models the hosts draw
/// and play. One runtime runs on one thread; nothing here is shared between runtimes.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    private readonly List<GameObject> _objects = new();
    private readonly List<GameObject> _templates = new();
    // The behaviours whose fixed tick and frame steps may still do something, each in the order the
    // behaviours were made. A behaviour whose step is the empty base one says so the first time it
    // is called (it did nothing), and leaves that list at the end of the frame.
    private readonly List<Behaviour> _fixedSteppers = new();
    private readonly List<Behaviour> _frameSteppers = new();
    private bool _emptyStepsFound;
    private readonly List<Camera> _cameras = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<BoxCollider> _colliders = new();
    private readonly List<Canvas> _canvases = new();
    private List<Behaviour> _startQueue = new();
    private List<Behaviour> _startSpare = new();
    private readonly List<Component> _awakeQueue = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<(GameObject Obj, double Time)> _delayedDestroys = new();
    private bool _needsCompaction;
    private int _deferDepth;
    private long _nextObjectId;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Log = options.Log ?? new Log();
        Time = new GameTime { FixedDeltaTime = options.FixedDeltaTime };
        Tasks = new TaskScheduler(this);
        Scenes = new SceneManager(this);
        Prefs = new PreferenceStore(options.PrefsDirectory, Log, options.PreferenceFiles);
        Resources = options.Resources ?? new TextResources();
        Random = new RandomSource(options.Seed);
        MainThread = new MainThreadQueue(Log);
        Writes = new WriteBehind(options.WriteBehind);
        if (options.WriteBehind)
        {
            Prefs.Behind = Writes;
        }

        App = new ApplicationServices(this, options.Platform ?? new HeadlessPlatform());
    }

    public Log Log { get; }

    public GameTime Time { get; }

    public TaskScheduler Tasks { get; }

    public SceneManager Scenes { get; }

    public PreferenceStore Prefs { get; }

    public TextResources Resources { get; }

    public RandomSource Random { get; }

    public InputState Input { get; } = new();

    public ScreenInfo Screen { get; } = new();

    public RenderSettings RenderSettings { get; } = new();

    public ApplicationServices App { get; }

    /// <summary>Files kept up to date during play, written behind the game on the desktop.</summary>
    public WriteBehind Writes { get; }

    /// <summary>Work posted from other threads, run on the game thread once per frame after the start steps.</summary>
    public MainThreadQueue MainThread { get; }

    /// <summary>The host's sound output, or null to run silent.</summary>
    public IAudioOutput? AudioOutput { get; set; }

    public FramePhase Phase { get; private set; }

    /// <summary>The interface's design size; the canvas is scaled so that it fits the screen.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    public IReadOnlyList<GameObject> Objects => _objects;

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>
    /// Ids start at 1 and rise by one; templates draw from the same sequence as scene objects.
    /// </summary>
    internal long NextObjectId() => ++_nextObjectId;

    /// <summary>Scale from canvas units to pixels.</summary>
    public float CanvasScale => MathF.Min(Screen.Width / ReferenceResolution.X, Screen.Height / ReferenceResolution.Y);

    /// <summary>The canvas in canvas units: the reference size, widened or heightened to the screen's shape.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            // A 1080 x 2400 screen with the 1080 x 1920 reference gives a scale of min(1, 1.25) =
            // 1 and a canvas of 1080 x 2400, so the spare height becomes extra canvas. A scale of
            // zero or less, as on a screen without size, falls back to the reference size and
            // avoids the division.
            float s = CanvasScale;
            return s <= 0 ? ReferenceResolution : new Vector2(Screen.Width / s, Screen.Height / s);
        }
    }

    /// <summary>Converts a screen point (pixels, origin top left) into canvas units (origin bottom left).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        float s = CanvasScale;
        // Y is flipped before scaling: on a screen 960 pixels high at scale 0.5, pixel row 0
        // becomes canvas y 1920 and row 960 becomes 0.
        return new Vector2(screen.X / s, (Screen.Height - screen.Y) / s);
    }

    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        // Exact inverse of ScreenToCanvas: scale first, then flip y back to a top-left origin.
        float s = CanvasScale;
        return new Vector2(canvas.X * s, Screen.Height - canvas.Y * s);
    }

    // ---------------------------------------------------------------- objects

    public GameObject CreateObject(string name)
    {
        var go = new GameObject(this, name, isTemplate: false);
        _objects.Add(go);
        return go;
    }

    /// <summary>A stored object outside the scene: it never runs and is only cloned.</summary>
    public GameObject CreateTemplate(string name)
    {
        var go = new GameObject(this, name, isTemplate: true);
        _templates.Add(go);
        return go;
    }

    /// <summary>
    /// Clones an object and everything under it at a world position and rotation. The clone's
    /// components get their creation and enable steps at once (unless scene content is being made).
    /// </summary>
    public GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        var map = new CloneMap();
        var made = new List<Component>();
        // The whole tree is copied before any OnCloned runs, so the map already knows every clone
        // and a component can remap a reference to an object that comes later in the tree.
        GameObject clone = CloneTree(original, map, made);
        foreach (Component c in made)
        {
            c.OnCloned(map);
        }

        if (parent != null)
        {
            clone.Transform.SetParent(parent, worldPositionStays: false);
        }

        // The pose is written after parenting, because the caller gives it in world terms and the
        // parent would otherwise shift it.
        clone.Transform.Position = position;
        clone.Transform.Rotation = rotation;
        // All the clone's components are registered before the first one is activated, so an Awake
        // that asks the runtime for cameras or renderers sees the complete clone.
        foreach (Component c in made)
        {
            Register(c);
        }

        foreach (Component c in made)
        {
            if (_deferDepth > 0)
            {
                _awakeQueue.Add(c);
            }
            else if (clone.IsLive)
            {
                Activate(c);
            }
        }

        return clone;
    }

    /// <summary>
    /// Copies one object and then its children, depth first. It fills the map and the list of made
    /// components but runs no component step; Instantiate does that once references are remapped.
    /// </summary>
    private GameObject CloneTree(GameObject source, CloneMap map, List<Component> made)
    {
        GameObject copy = CreateObject(source.Name);
        copy.Tag = source.Tag;
        // The flag is copied while the object still has no components, so switching it off
        // triggers no OnDisable.
        if (!source.ActiveSelf)
        {
            copy.SetActive(false);
        }

        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map.Add(source, copy);
        // Transforms are mapped on their own because components may hold a Transform instead of
        // its object.
        map.Add(source.Transform, copy.Transform);
        foreach (Component c in source.ComponentList)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            Component cc = c.CloneFor(copy);
            // Added straight to the list and not through Attach, which would register and perhaps
            // awaken the component while its fields still point into the source.
            copy.ComponentList.Add(cc);
            map.Add(c, cc);
            made.Add(cc);
        }

        for (int i = 0; i < source.Transform.ChildCount; i++)
        {
            GameObject child = CloneTree(source.Transform.GetChild(i).GameObject, map, made);
            child.Transform.SetParent(copy.Transform, worldPositionStays: false);
        }

        return copy;
    }

    /// <summary>Destroys an object and everything under it at the end of the current updates.</summary>
    public void Destroy(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed)
        {
            return;
        }

        // Templates run no steps, so there is nothing to put off and they leave the store at once.
        if (obj.IsTemplate)
        {
            _templates.Remove(obj);
            obj.IsDestroyed = true;
            return;
        }

        // The object stays alive and findable until ProcessDestroys runs. Queuing it twice does no
        // harm, since DestroyNow returns when the object is already destroyed.
        _destroyQueue.Add(obj);
    }

    /// <summary>Destroys an object after <paramref name="delaySeconds"/> of game (scaled) time.</summary>
    public void Destroy(GameObject? obj, float delaySeconds)
    {
        if (obj == null || obj.IsDestroyed)
        {
            return;
        }

        // A call at game time 10 with a delay of 2 falls due in the first destroy pass at time 12
        // or later. With a time scale of 0 the clock stands still and so does the wait.
        _delayedDestroys.Add((obj, Time.TimeAsDouble + delaySeconds));
    }

    /// <summary>Keeps an object (with its whole tree) across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject obj)
    {
        // The mark goes on the root because UnloadSceneObjects looks at the Persistent flag of
        // root objects only.
        Transform root = obj.Transform;
        while (root.Parent != null)
        {
            root = root.Parent;
        }

        root.GameObject.Persistent = true;
    }

    public GameObject? Find(string name)
    {
        // Walks the objects in creation order, so among equal names the oldest active one wins.
        foreach (GameObject go in _objects)
        {
            if (!go.IsDestroyed && go.Name == name && go.ActiveInHierarchy)
            {
                return go;
            }
        }

        return null;
    }

    /// <summary>The first active object with the tag, or null.</summary>
    public GameObject? FindWithTag(string tag)
    {
        foreach (GameObject go in _objects)
        {
            if (!go.IsDestroyed && go.Tag == tag && go.ActiveInHierarchy)
            {
                return go;
            }
        }

        return null;
    }

    /// <summary>The first component of the type on an active object, or null.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (GameObject go in _objects)
        {
            if (!go.IsDestroyed && go.ActiveInHierarchy)
            {
                T? c = go.GetComponent<T>();
                if (c != null)
                {
                    return c;
                }
            }
        }

        return null;
    }

    public void FindObjectsOfType<T>(List<T> results) where T : class
    {
        // Adds every match, several per object if there are several, after whatever the list
        // already holds.
        foreach (GameObject go in _objects)
        {
            if (!go.IsDestroyed && go.ActiveInHierarchy)
            {
                go.GetComponents(results);
            }
        }
    }

    /// <summary>The active camera tagged "MainCamera", else the first active camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            // Remembers the first live camera in registration order, while the loop goes on
            // looking for a tagged one.
            Camera? first = null;
            foreach (Camera cam in _cameras)
            {
                if (cam.IsDestroyed || !cam.GameObject.IsLive)
                {
                    continue;
                }

                if (cam.GameObject.Tag == "MainCamera")
                {
                    return cam;
                }

                first ??= cam;
            }

            return first;
        }
    }

    // ---------------------------------------------------------------- lifecycle

    /// <summary>
    /// Makes content (a scene or a test board) with the creation steps held back until the code
    /// has finished, so fields set right after AddComponent are in place when Awake runs.
    /// </summary>
    public void BuildContent(Action build, string what = "content")
    {
        // A build that throws is logged, and whatever it made before failing is still activated
        // below. The finally block restores the depth, as otherwise later components would stay
        // queued for good.
        _deferDepth++;
        try
        {
            build();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Building {what}");
        }
        finally
        {
            _deferDepth--;
        }

        // A nested build leaves its components in the queue; only the outermost call releases
        // them, so its own late field assignments are also in place.
        if (_deferDepth == 0)
        {
            FlushAwakeQueue();
        }
    }

    /// <summary>
    /// The loop rereads the count because the queue can change under it. If an Awake calls
    /// BuildContent, that call flushes the same queue from the start and clears it; Activate skips
    /// steps already taken, and this loop then finds a count of zero and ends.
    /// </summary>
    private void FlushAwakeQueue()
    {
        // Activations may add more components (a builder cloning templates); those run at once.
        for (int i = 0; i < _awakeQueue.Count; i++)
        {
            Component c = _awakeQueue[i];
            // Components on inactive objects are passed over here and get their Awake from
            // ActivateTree when the object is first shown.
            if (!c.IsDestroyed && c.GameObject.IsLive)
            {
                Activate(c);
            }
        }

        _awakeQueue.Clear();
    }

    /// <summary>
    /// Reached from GameObject.Attach. Outside BuildContent, Awake and OnEnable have run before
    /// AddComponent returns, so fields the caller sets afterwards come too late for them.
    /// </summary>
    internal void OnComponentAdded(Component c)
    {
        if (c.GameObject.IsTemplate)
        {
            return;
        }

        Register(c);
        if (_deferDepth > 0)
        {
            _awakeQueue.Add(c);
        }
        else if (c.GameObject.IsLive)
        {
            Activate(c);
        }
    }

    private void Register(Component c)
    {
        switch (c)
        {
            case Behaviour b:
                // A clone of a behaviour already known to have no such step comes in without it.
                if (!b.NoFixedStep)
                {
                    _fixedSteppers.Add(b);
                }

                if (!b.NoFrameStep)
                {
                    _frameSteppers.Add(b);
                }

                break;
            case Camera cam:
                _cameras.Add(cam);
                break;
            case MeshRenderer r:
                _renderers.Add(r);
                break;
            case BoxCollider col:
                _colliders.Add(col);
                break;
            case Canvas canvas:
                _canvases.Add(canvas);
                break;
        }
    }

    /// <summary>
    /// Can be called repeatedly: the Awoken and IsEnabledState flags make sure that a step already
    /// taken is not taken again.
    /// </summary>
    private void Activate(Component c)
    {
        if (c is not Behaviour b)
        {
            c.Awoken = true;
            return;
        }

        if (!b.Awoken)
        {
            // Set before the call, so an Awake that leads back here does not run twice, and one
            // that throws is not retried.
            b.Awoken = true;
            Call(b, Step.Awake);
        }

        // Checked after Awake because that step may itself disable the behaviour or hide its
        // object, and then OnEnable has to wait.
        if (b.Enabled && !b.IsDestroyed && !b.IsEnabledState && b.GameObject.IsLive)
        {
            b.IsEnabledState = true;
            Call(b, Step.OnEnable);
            QueueStart(b);
        }
    }

    private void QueueStart(Behaviour b)
    {
        // A behaviour disabled and enabled again before its first Start is still in the queue; the
        // second flag keeps it from being added twice.
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            _startQueue.Add(b);
        }
    }

    internal void OnBehaviourEnabled(Behaviour b)
    {
        // Before Awake has run the change is ignored, as Activate reads Enabled itself later.
        if (b.Awoken && !b.IsEnabledState && b.GameObject.IsLive)
        {
            b.IsEnabledState = true;
            Call(b, Step.OnEnable);
            QueueStart(b);
        }
    }

    internal void OnBehaviourDisabled(Behaviour b)
    {
        // OnDisable runs only to match an earlier OnEnable; disabling a behaviour on a hidden
        // object calls nothing.
        if (b.IsEnabledState)
        {
            b.IsEnabledState = false;
            Call(b, Step.OnDisable);
        }
    }

    internal void OnActivationChanged(GameObject obj, bool nowActive)
    {
        if (nowActive)
        {
            ActivateTree(obj);
        }
        else
        {
            DeactivateTree(obj);
        }
    }

    private void ActivateTree(GameObject obj)
    {
        // Stops at a child that is itself switched off, so showing a parent does not wake that
        // branch.
        if (!obj.IsLive)
        {
            return;
        }

        List<Component> list = obj.ComponentList;
        // Walked by index because a step called here may add components to this same object, which
        // a foreach would not survive.
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (c.IsDestroyed || (_deferDepth > 0 && !c.Awoken))
            {
                continue; // still waiting for the end of content building
            }

            Activate(c);
        }

        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            ActivateTree(obj.Transform.GetChild(i).GameObject);
        }
    }

    /// <summary>
    /// Leaves Awoken, Started and Enabled as they are, so showing the object again brings OnEnable
    /// but no second Awake or Start. Branches that were already hidden are visited too, but their
    /// behaviours are no longer in the enabled state and get no call.
    /// </summary>
    private void DeactivateTree(GameObject obj)
    {
        Tasks.StopAllOfObject(obj);
        List<Component> list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour b && b.IsEnabledState)
            {
                b.IsEnabledState = false;
                Call(b, Step.OnDisable);
            }
        }

        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            DeactivateTree(obj.Transform.GetChild(i).GameObject);
        }
    }

    private void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        // Children go first, and from the last to the first, because each one detaches itself from
        // this object at the end and shortens the list.
        for (int i = obj.Transform.ChildCount - 1; i >= 0; i--)
        {
            DestroyNow(obj.Transform.GetChild(i).GameObject);
        }

        Tasks.StopAllOfObject(obj);
        List<Component> list = obj.ComponentList;
        // Every behaviour of the object gets OnDisable before any gets OnDestroy, so none is torn
        // down while a sibling is still enabled.
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour b && b.IsEnabledState)
            {
                b.IsEnabledState = false;
                Call(b, Step.OnDisable);
            }
        }

        for (int i = 0; i < list.Count; i++)
        {
            // A behaviour that never had its Awake, for instance on an object that was never
            // shown, gets no OnDestroy either.
            if (list[i] is Behaviour b && b.Awoken)
            {
                Call(b, Step.OnDestroy);
            }

            list[i].IsDestroyed = true;
        }

        obj.IsDestroyed = true;
        obj.Transform.Parent?.DetachChild(obj.Transform);
        // The entries stay in the runtime's lists until Compact, because a caller may be walking
        // them by index.
        _needsCompaction = true;
    }

    internal void UnloadSceneObjects()
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            GameObject go = _objects[i];
            if (!go.IsDestroyed && go.Transform.Parent == null && !go.Persistent)
            {
                DestroyNow(go);
            }
        }

        _templates.RemoveAll(t => !t.Persistent);

        // What the old scene asked to destroy still goes, above all what its components asked for
        // as they were destroyed just now (an advertisement on screen that survives loads, say):
        // dropping those requests would leave such an object standing over the next scene.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            DestroyNow(_destroyQueue[i]);
        }

        _destroyQueue.Clear();
        _delayedDestroys.RemoveAll(d => d.Obj.IsDestroyed);
        Input.PendingPresses.Clear();
        Input.PendingButtonPresses.Clear();
        Compact();
    }

    private void ProcessDestroys()
    {
        // Runs backwards so that RemoveAt does not skip an entry; delayed destroys due in the same
        // pass therefore run in reverse order of their position in the list.
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroys[i].Time <= Time.TimeAsDouble)
            {
                _destroyQueue.Add(_delayedDestroys[i].Obj);
                _delayedDestroys.RemoveAt(i);
            }
        }

        // The count is reread each round, so an object that an OnDestroy step passes to Destroy is
        // handled in this same pass.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            DestroyNow(_destroyQueue[i]);
        }

        _destroyQueue.Clear();
    }

    private void Compact()
    {
        if (!_needsCompaction)
        {
            if (_emptyStepsFound)
            {
                DropEmptySteps();
            }

            return;
        }

        _needsCompaction = false;
        _objects.RemoveAll(o => o.IsDestroyed);
        DropEmptySteps();
        _cameras.RemoveAll(c => c.IsDestroyed);
        _renderers.RemoveAll(r => r.IsDestroyed);
        _colliders.RemoveAll(c => c.IsDestroyed);
        _canvases.RemoveAll(c => c.IsDestroyed);
        _startQueue.RemoveAll(b => b.IsDestroyed);
    }

    private void DropEmptySteps()
    {
        _emptyStepsFound = false;
        _fixedSteppers.RemoveAll(b => b.IsDestroyed || b.NoFixedStep);
        _frameSteppers.RemoveAll(b => b.IsDestroyed || b.NoFrameStep);
    }

    /// <summary>
    /// Names the step for Call, so that one try block covers them all and the log can print which
    /// one failed.
    /// </summary>
    private enum Step
    {
        Awake,
        OnEnable,
        Start,
        FixedUpdate,
        Update,
        OnDisable,
        OnDestroy,
        OnTap,
        OnRightTap,
        OnMiddleTap,
    }

    /// <summary>
    /// An exception ends only this one step. The behaviour stays enabled and is called again next
    /// frame, so a failing Update logs each time.
    /// </summary>
    private void Call(Behaviour b, Step step)
    {
        try
        {
            switch (step)
            {
                case Step.Awake: b.Awake(); break;
                case Step.OnEnable: b.OnEnable(); break;
                case Step.Start: b.Start(); break;
                case Step.FixedUpdate: b.FixedUpdate(); break;
                case Step.Update: b.Update(); break;
                case Step.OnDisable: b.OnDisable(); break;
                case Step.OnDestroy: b.OnDestroy(); break;
                case Step.OnTap: b.OnTap(); break;
                case Step.OnRightTap: b.OnButtonTap(PointerButton.Right); break;
                case Step.OnMiddleTap: b.OnButtonTap(PointerButton.Middle); break;
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{b.GetType().Name}.{step} on '{b.GameObject.Name}'");
        }
    }

    // ---------------------------------------------------------------- frame loop

    /// <summary>
    /// Runs one frame: start steps, work posted from other threads, the fixed ticks that the scaled frame time pays for, input,
    /// frame updates, tasks waiting for the next frame, the host's drawing, tasks waiting for the
    /// end of the frame, then a pending scene load and the saving of changed preferences.
    /// </summary>
    public void RunFrame(double realDeltaSeconds, IFrameRenderer? renderer = null)
    {
        double real = Math.Max(0, realDeltaSeconds);
        float unscaled = (float)Math.Min(real, Time.MaximumDeltaTime);
        Time.UnscaledDeltaTime = unscaled;
        Time.FrameDeltaTime = unscaled * Time.TimeScale;
        Time.FrameCount++;
        Time.TimeAsDouble += Time.FrameDeltaTime;
        Time.UnscaledTime += unscaled;

        Phase = FramePhase.Start;
        RunStarts();
        if (MainThread.Pending > 0)
        {
            MainThread.RunPending();
        }

        Phase = FramePhase.FixedTick;
        double step = Time.FixedDeltaTime;
        Time.Accumulator += Time.FrameDeltaTime;
        while (step > 0 && Time.Accumulator + 1e-9 >= step)
        {
            Time.Accumulator -= step;
            Time.FixedTickCount++;
            Time.InFixedTick = true;
            int count = _fixedSteppers.Count;
            for (int i = 0; i < count; i++)
            {
                Behaviour b = _fixedSteppers[i];
                if (b.Started && !b.NoFixedStep && b.IsActiveAndEnabled)
                {
                    Call(b, Step.FixedUpdate);
                    _emptyStepsFound |= b.NoFixedStep;
                }
            }

            Tasks.ResumeFixedTasks();
            Time.InFixedTick = false;
        }

        if (Time.Accumulator < 0)
        {
            Time.Accumulator = 0;
        }

        Phase = FramePhase.Input;
        DispatchPresses();

        Phase = FramePhase.Update;
        int n = _frameSteppers.Count;
        for (int i = 0; i < n; i++)
        {
            Behaviour b = _frameSteppers[i];
            if (b.Started && !b.NoFrameStep && b.IsActiveAndEnabled)
            {
                Call(b, Step.Update);
                _emptyStepsFound |= b.NoFrameStep;
            }
        }

        Phase = FramePhase.FrameTasks;
        Tasks.ResumeFrameTasks();
        ProcessDestroys();

        Phase = FramePhase.Render;
        if (renderer != null)
        {
            try
            {
                renderer.Render(this);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Rendering");
            }
        }

        Phase = FramePhase.EndOfFrame;
        Tasks.ResumeEndOfFrameTasks();
        ProcessDestroys();
        Compact();

        Input.EndFrame();
        Phase = FramePhase.SceneLoad;
        Scenes.ApplyPendingLoad();
        Prefs.SaveIfDirty(Time.UnscaledTime);
        Phase = FramePhase.Idle;
    }

    private void RunStarts()
    {
        // Repeats so that behaviours enabled by a Start step are started in the same frame. If A's
        // Start creates B while C is disabled, the first pass runs A, the second runs B, and the
        // third runs nothing and breaks, with C still queued. Without that break a waiting C would
        // keep the loop going forever.
        while (_startQueue.Count > 0)
        {
            List<Behaviour> queue = _startQueue;
            _startQueue = _startSpare;
            _startSpare = queue;
            bool ranAny = false;
            for (int i = 0; i < queue.Count; i++)
            {
                Behaviour b = queue[i];
                if (b.IsDestroyed || b.Started)
                {
                    b.StartQueued = false;
                    continue;
                }

                if (!b.IsActiveAndEnabled)
                {
                    // StartQueued stays true here, so enabling the behaviour later does not queue
                    // it a second time.
                    _startQueue.Add(b); // waits until it is enabled and active
                    continue;
                }

                b.StartQueued = false;
                // Set before the call, so a Start that throws counts as done and the behaviour
                // still gets its updates.
                b.Started = true;
                ranAny = true;
                Call(b, Step.Start);
            }

            queue.Clear();
            if (!ranAny)
            {
                break;
            }
        }
    }

    /// <summary>
    /// Hosts call it when the game ends: the files written behind the game are finished, then the
    /// preferences are saved, once; a save that fails is logged by the store and ends nothing.
    /// </summary>
    public void Shutdown()
    {
        if (_shutDown)
        {
            return;
        }

        _shutDown = true;
        Writes.Dispose();
        Prefs.Save();
    }

    private bool _shutDown;

    public void Dispose()
    {
        Shutdown();
        try
        {
            (App.Ads as IDisposable)?.Dispose();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Closing the advertising");
        }

        Log.Dispose();
    }
}
