using Kraw.Engine.Input;
using Kraw.Engine.Services;

namespace Kraw.Engine;

public sealed record RuntimeOptions
{
    /// <summary>The preference file; null keeps the store in memory (tests that do not care).</summary>
    public string? PrefsPath { get; init; }
    public int? Seed { get; init; }
    /// <summary>Overrides the detected system language.</summary>
    public SystemLanguage? Language { get; init; }
    /// <summary>Where the debug log is copied (standard output with --log).</summary>
    public TextWriter? LogEcho { get; init; }
    /// <summary>Tests want a script's exception to fail them; the game logs it and goes on.</summary>
    public bool ThrowOnScriptError { get; init; }
    public bool Headless { get; init; } = true;
    /// <summary>Draw the development aids (sight cones, paths) as debug lines.</summary>
    public bool DebugDraw { get; init; }
    /// <summary>Let the development keys answer (<c>--dev</c>); players never meet them.</summary>
    public bool DevKeys { get; init; }
    public IInputSource? Input { get; init; }
    public IRenderer? Renderer { get; init; }
    public IAudioOutput? Audio { get; init; }
    public IWindow? Window { get; init; }
}

/// <summary>
/// One running engine: the clocks, the debug log, the preference store, input, the scene and the
/// engine systems, advanced one frame at a time by <see cref="Tick"/>.
/// </summary>
public sealed class Runtime
{
    [ThreadStatic] private static Runtime? _current;

    private readonly Dictionary<Type, EngineSystem> _systems = new();
    private readonly List<EngineSystem> _systemOrder = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Action<double>> _beforeFrame = new();
    private readonly List<Action<double>> _afterTime = new();
    private readonly List<Action<double>> _frameEnded = new();
    private readonly bool _throwOnScriptError;
    private string? _pendingScene;

    public Runtime(SceneRegistry scenes, RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Options = options;
        _current = this;
        Scenes = scenes;
        Clock = new Clock();
        Log = new DebugLog(() => Clock.RunTime) { Echo = options.LogEcho };
        Prefs = new Preferences(options.PrefsPath, Log.Warning);
        Random = new RandomSource(options.Seed);
        Language = options.Language ?? Languages.Detect();
        Input = new InputState { Source = options.Input };
        Headless = options.Headless;
        DebugDraw = options.DebugDraw;
        DevKeys = options.DevKeys;
        Renderer = options.Renderer ?? new NullRenderer();
        Audio = options.Audio ?? new NullAudio();
        Window = options.Window ?? new HeadlessWindow();
        Sequences = new SequenceRunner(this);
        DelayedCalls = new DelayedCalls(this);
        Destroyer = new Destroyer(this);
        Poses = new DrawnPoses(() => (float)(Clock.PhysicsAccumulator / Clock.PhysicsStepLength));
        _throwOnScriptError = options.ThrowOnScriptError;
        Scene = new Scene("", this) { IsLive = true };
    }

    /// <summary>The runtime of this thread: the one most recently made or ticked.</summary>
    public static Runtime Current => _current ?? throw new InvalidOperationException("No engine runtime is running on this thread.");
    public static bool HasCurrent => _current != null;

    public SceneRegistry Scenes { get; }
    /// <summary>What the runtime was started with (the executable's options reach the game through it).</summary>
    public RuntimeOptions Options { get; }
    public Clock Clock { get; }
    public DebugLog Log { get; }
    public Preferences Prefs { get; }
    public RandomSource Random { get; }
    public SystemLanguage Language { get; set; }
    public InputState Input { get; }
    public bool Headless { get; }
    /// <summary>Whether development aids are drawn (<c>--debug-draw</c>).</summary>
    public bool DebugDraw { get; set; }
    /// <summary>Whether the development keys answer (<c>--dev</c>, or the settings screen's switch).</summary>
    public bool DevKeys { get; set; }
    public IRenderer Renderer { get; set; }
    public IAudioOutput Audio { get; set; }
    public IWindow Window { get; set; }
    public Scene Scene { get; private set; }
    public SequenceRunner Sequences { get; }
    public DelayedCalls DelayedCalls { get; }
    /// <summary>What moves in physics steps, drawn between its last two steps.</summary>
    public DrawnPoses Poses { get; }
    internal Destroyer Destroyer { get; }

    /// <summary>The scene asked for by <see cref="LoadScene"/>, loaded at the end of this frame.</summary>
    public string? PendingScene => _pendingScene;

    public bool QuitRequested { get; private set; }

    /// <summary>Whether a failing script fails the frame (tests) instead of only logging (the game).</summary>
    public bool ThrowsOnScriptError => _throwOnScriptError;

    /// <summary>Ends the application after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Raised after each scene load, once its objects are created and enabled.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Runs at the start of every frame with the run time the frame will reach (scripted options use it).</summary>
    public void BeforeEachFrame(Action<double> action) => _beforeFrame.Add(action);

    /// <summary>Runs every frame once the clocks have advanced, before the start phase, with the frame's run time.</summary>
    public void AfterTimeAdvances(Action<double> action) => _afterTime.Add(action);

    /// <summary>Runs at the very end of every frame, after any scene load, with the frame's run time.</summary>
    public void AtEachFrameEnd(Action<double> action) => _frameEnded.Add(action);

    /// <summary>The engine system of a type, made on first use.</summary>
    public T System<T>() where T : EngineSystem, new()
    {
        if (_systems.TryGetValue(typeof(T), out var found)) return (T)found;
        var system = new T { Runtime = this };
        _systems[typeof(T)] = system;
        _systemOrder.Add(system);
        _systemOrder.Sort((a, b) => a.Order.CompareTo(b.Order));
        system.SceneLoading(Scene);
        return system;
    }

    public T? TryGetSystem<T>() where T : EngineSystem =>
        _systems.TryGetValue(typeof(T), out var found) ? (T)found : null;

    /// <summary>Asks for a scene; it is loaded at the end of the frame. An unknown name writes an error and the scene stays.</summary>
    public bool LoadScene(string name)
    {
        if (!Scenes.Contains(name))
        {
            Log.Error($"scene '{name}' does not exist; staying in '{Scene.Name}'");
            return false;
        }
        _pendingScene = name;
        return true;
    }

    /// <summary>Loads a scene now: used once at launch, before the first frame.</summary>
    public void LoadSceneNow(string name)
    {
        _current = this;
        if (!Scenes.Contains(name)) throw new ArgumentException($"There is no scene named '{name}'.", nameof(name));
        PerformLoad(name);
    }

    /// <summary>
    /// One frame of the engine, always in this order:
    ///  1. read input; an advertisement card, then the pause menu, take it before the interface and scripts;
    ///  2. advance game time by frameTime × time scale (a frame is never longer than 1/3 s);
    ///  3. components whose start is due run it;
    ///  4. physics steps of 0.02 s while the accumulator allows: every enabled component's
    ///     physics-step hook, then the engine systems' step, then trigger and collision events
    ///     (the drawn poses note where each step started and ended);
    ///  5. every enabled component's per-frame hook;
    ///  6. timed sequences resume, then due delayed calls run;
    ///  7. engine systems update (animation, navigation, interface cross-fades);
    ///  8. every enabled component's after-frame hook;
    ///  9. draw (what moves in physics steps at its pose between its last two steps, the real poses
    ///     put back after), destroy what was destroyed, load the scene asked for, write the preference store.
    /// Within a phase, components run in hierarchy order unless their type declares an execution order.
    /// </summary>
    public void Tick(float frameTime)
    {
        _current = this;
        float length = Math.Clamp(float.IsNaN(frameTime) ? 0f : frameTime, 0f, Clock.MaxFrameTime);
        for (int i = 0; i < _beforeFrame.Count; i++) _beforeFrame[i](Clock.RunTime + length);

        // 1. Input.
        Input.Poll(length);

        // 2. Time.
        Clock.FrameCount++;
        Clock.UnscaledFrameTime = length;
        Clock.RunTime += length;
        Clock.ScaledFrameTime = length * Clock.TimeScale;
        Clock.GameTime += Clock.ScaledFrameTime;
        for (int i = 0; i < _afterTime.Count; i++) _afterTime[i](Clock.RunTime);

        // 3. Start.
        RunStarts();

        // 4. Physics steps.
        Clock.PhysicsAccumulator += Clock.ScaledFrameTime;
        float step = Clock.PhysicsStepLength;
        while (Clock.PhysicsAccumulator >= step - 1e-7)
        {
            Clock.PhysicsAccumulator -= step;
            Clock.PhysicsTime += step;
            Clock.InPhysicsStep = true;
            Poses.BeforeStep();
            foreach (var c in Scene.PhysicsStepHooks)
            {
                if (!c.Started || !c.IsActiveAndEnabled) continue;
                try { c.OnPhysicsStep(); }
                catch (Exception e) { ReportScriptError(c, nameof(Component.OnPhysicsStep), e); }
            }
            for (int i = 0; i < _systemOrder.Count; i++) _systemOrder[i].PhysicsStep(step);
            Clock.InPhysicsStep = false;
            for (int i = 0; i < _systemOrder.Count; i++) _systemOrder[i].AfterPhysicsStep();
            Poses.AfterStep();
        }

        // 5. Frame.
        foreach (var c in Scene.FrameHooks)
        {
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.OnFrame(); }
            catch (Exception e) { ReportScriptError(c, nameof(Component.OnFrame), e); }
        }

        // 6. Sequences and delayed calls.
        Sequences.Resume();
        DelayedCalls.RunDue();

        // 7. Engine systems.
        for (int i = 0; i < _systemOrder.Count; i++) _systemOrder[i].Update(Clock.ScaledFrameTime);

        // 8. After the frame.
        foreach (var c in Scene.AfterFrameHooks)
        {
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.AfterFrame(); }
            catch (Exception e) { ReportScriptError(c, nameof(Component.AfterFrame), e); }
        }

        // 9. Draw (what moves in physics steps at its interpolated pose), destroy, load, save.
        Poses.ApplyForDraw();
        try { Renderer.Draw(this); }
        finally { Poses.RestoreAfterDraw(); }
        Audio.Update(this);
        Destroyer.Flush();
        if (_pendingScene != null)
        {
            var name = _pendingScene;
            _pendingScene = null;
            PerformLoad(name);
        }
        Prefs.Flush();
        for (int i = 0; i < _frameEnded.Count; i++) _frameEnded[i](Clock.RunTime);
    }

    internal void QueueStart(Component c) => _startQueue.Add(c);

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        // Starts queued by other starts run in the same phase.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.StartQueued = false;
            if (c.Destroyed || c.Started) continue;
            if (!c.IsActiveAndEnabled) continue; // queued again when next enabled
            c.Started = true;
            try { c.Start(); }
            catch (Exception e) { ReportScriptError(c, nameof(Component.Start), e); }
        }
        _startQueue.Clear();
    }

    private void PerformLoad(string name)
    {
        var old = Scene;
        foreach (var system in _systemOrder.ToArray()) system.SceneUnloading(old);
        old.IsLive = false;
        foreach (var root in old.Roots.ToArray()) FinishAll(root);
        Poses.Clear();
        Sequences.Clear();
        DelayedCalls.Clear();
        Destroyer.Clear();
        _startQueue.Clear();

        var scene = new Scene(name, this);
        Scene = scene;
        Scenes.Builder(name)!(scene);
        foreach (var system in _systemOrder.ToArray()) system.SceneLoading(scene);
        Log.Info($"scene loaded: {name}");
        scene.IsLive = true;
        foreach (var root in scene.Roots.ToArray())
            if (root.ActiveSelf && !root.Destroyed && !root.ActiveInHierarchyFlag) Lifecycle.Activate(root);
        SceneLoaded?.Invoke(scene);
    }

    private void FinishAll(SceneObject o)
    {
        o.ActiveInHierarchyFlag = false;
        foreach (var c in o.Components)
        {
            if (c.Destroyed && !c.Created) continue;
            try { Lifecycle.Finish(c); }
            catch (Exception e) { ReportScriptError(c, nameof(Component.OnDestroyed), e); }
            c.Destroyed = true;
        }
        o.Destroyed = true;
        foreach (var child in o.Transform.Children) FinishAll(child.SceneObject);
    }

    /// <summary>A script threw: one error line, and the frame goes on (tests make it fail instead).</summary>
    internal void ReportScriptError(Component c, string where, Exception e)
    {
        Log.Error($"{c.GetType().Name}.{where} on '{(c.IsAttached ? c.Name : "?")}' failed: {e.GetType().Name}: {e.Message}");
        if (_throwOnScriptError) throw new ScriptException($"{c.GetType().Name}.{where} failed", e);
    }
}

public sealed class ScriptException(string message, Exception inner) : Exception(message, inner);
