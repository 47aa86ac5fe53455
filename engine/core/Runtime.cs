using System.Reflection;
using Kraw.Engine.Input;
using Kraw.Engine.Rendering;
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
    /// <summary>
    /// No player is at the controls: an advertisement card closes itself once its X shows, as a
    /// player would close it. Unset, a headless run is unattended and a windowed one is not.
    /// </summary>
    public bool? Unattended { get; init; }
    /// <summary>Whether a web address the game opens reaches the system's browser; unset, only a windowed run's does.</summary>
    public bool? OpensAddresses { get; init; }
    /// <summary>The system's language, as the settings' "automatic" follows it; unset, the machine's (a replay gives the recorded one).</summary>
    public SystemLanguage? SystemLanguage { get; init; }
    /// <summary>The machine's clock at the start of the run; unset, now (a replay gives the recorded one).</summary>
    public DateTimeOffset? StartedAt { get; init; }
    /// <summary>Draws each frame; without one (headless) no frame is built.</summary>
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
    // The systems that have a hook for a step of the frame, in system order: a frame asks only those.
    private EngineSystem[] _beginners = [], _feeders = [], _takers = [], _handlers = [], _stepped = [], _afterStep = [], _updated = [], _enders = [];
    private readonly List<Component> _startQueue = new();
    private readonly bool _throwOnScriptError;
    private string? _pendingScene;
    private BuiltFrame? _built;

    public Runtime(SceneRegistry scenes, RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Options = options;
        _current = this;
        Scenes = scenes;
        Clock = new Clock();
        if (options.StartedAt is { } started) Clock.StartedAt = started;
        Log = new DebugLog(() => Clock.RunTime) { Echo = options.LogEcho };
        Prefs = new Preferences(options.PrefsPath, Log.Warning, Log.Info);
        Random = new RandomSource(options.Seed);
        SystemLanguage = options.SystemLanguage ?? Languages.Detect();
        Language = options.Language ?? SystemLanguage;
        Input = new InputState { Source = options.Input };
        Headless = options.Headless;
        Unattended = options.Unattended ?? options.Headless;
        OpensAddresses = options.OpensAddresses ?? !options.Headless;
        DebugDraw = options.DebugDraw;
        DevKeys = options.DevKeys;
        Renderer = options.Renderer;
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
    /// <summary>The language of the machine the play runs on (or was recorded on).</summary>
    public SystemLanguage SystemLanguage { get; }
    public InputState Input { get; }
    public bool Headless { get; }
    /// <summary>No player is at the controls (a headless or a fixed-frame run): advertisement cards close themselves.</summary>
    public bool Unattended { get; }
    /// <summary>Whether opened web addresses reach the system's browser (else they are only logged).</summary>
    public bool OpensAddresses { get; }
    /// <summary>Whether development aids are drawn (<c>--debug-draw</c>).</summary>
    public bool DebugDraw { get; set; }
    /// <summary>Whether the development keys answer (<c>--dev</c>, or the settings screen's switch).</summary>
    public bool DevKeys { get; set; }
    public IRenderer? Renderer { get; set; }
    public IAudioOutput Audio { get; set; }
    public IWindow Window { get; set; }
    /// <summary>The share of the window the 3-D view is drawn at: fixed, or following what the window reports of each frame.</summary>
    public RenderScale RenderScale { get; } = new();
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

    /// <summary>Raised when a script's hook throws, with the error line written for it (a play keeps its recording then).</summary>
    public event Action<string>? ScriptFailed;

    /// <summary>Raised after each scene load, once its objects are created and enabled.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised when a scene asked for cannot be loaded and the running scene stays, with the name asked for.</summary>
    public event Action<string>? LoadFailed;

    /// <summary>
    /// Raised when a lookup of the whole scene by name or by tag finds no active object, with what
    /// was looked for (<c>object 'SFX'</c>, <c>tag 'Player'</c>); the scripts go on with nothing
    /// found. The scene check listens to fail on the name a script misses.
    /// </summary>
    public event Action<string>? LookupMissed;

    internal void MissedLookup(string kind, string name) => LookupMissed?.Invoke($"{kind} '{name}'");

    /// <summary>The engine system of a type, made on first use.</summary>
    public T System<T>() where T : EngineSystem, new()
    {
        if (_systems.TryGetValue(typeof(T), out var found)) return (T)found;
        return AddSystem(new T());
    }

    /// <summary>
    /// Adds a system made elsewhere (the executable's scripted run); from the next step on it acts at
    /// every step of the frame it has a hook for, as the engine's own systems do. One a type.
    /// </summary>
    public T AddSystem<T>(T system) where T : EngineSystem
    {
        if (_systems.ContainsKey(system.GetType())) throw new InvalidOperationException($"The runtime already has a {system.GetType().Name}.");
        system.Runtime = this;
        _systems[system.GetType()] = system;
        _systemOrder.Add(system);
        // A stable sort: systems of the same order keep the order they were made in.
        var sorted = _systemOrder.OrderBy(s => s.Order).ToList();
        _systemOrder.Clear();
        _systemOrder.AddRange(sorted);
        _beginners = With(nameof(EngineSystem.FrameBegins));
        _feeders = With(nameof(EngineSystem.FeedInput));
        _takers = With(nameof(EngineSystem.TakeInput));
        _handlers = With(nameof(EngineSystem.HandleInput));
        _stepped = With(nameof(EngineSystem.PhysicsStep));
        _afterStep = With(nameof(EngineSystem.AfterPhysicsStep));
        _updated = With(nameof(EngineSystem.Update));
        _enders = With(nameof(EngineSystem.FrameEnded));
        system.SceneLoading(Scene);
        return system;
    }

    private EngineSystem[] With(string hook) =>
        _systemOrder.Where(s => s.GetType().GetMethod(hook, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!.DeclaringType != typeof(EngineSystem)).ToArray();

    public T? TryGetSystem<T>() where T : EngineSystem =>
        _systems.TryGetValue(typeof(T), out var found) ? (T)found : null;

    /// <summary>
    /// Asks for a scene; it is loaded at the end of the frame. An unknown name writes an error, the
    /// scene stays, and <see cref="LoadFailed"/> tells the systems (the interface takes back a fade
    /// that covered the screen on the way out, so a failed load never leaves a dead screen).
    /// </summary>
    public bool LoadScene(string name)
    {
        if (!Scenes.Contains(name))
        {
            Log.Error($"scene '{name}' does not exist; staying in '{Scene.Name}'");
            LoadFailed?.Invoke(name);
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
    /// One frame of the engine, always in this order; nothing of the engine runs outside these steps,
    /// and each engine system acts at a step through the hook of the same name:
    ///  1. the frame begins (<see cref="EngineSystem.FrameBegins"/>: a system that times frames starts
    ///     its clock); the frame's run time (unscaled: the clock of the options and the log) moves on
    ///     to the time the frame reaches; input: a. scripted input enters, as a player's would (<see cref="EngineSystem.FeedInput"/>);
    ///     b. the input source is read; c. a system showing something over the game (an advertisement
    ///     card) may take it all (<see cref="EngineSystem.TakeInput"/>); d. the pointer capture (let go
    ///     while the window has no focus), the
    ///     axes and the on-screen controls follow what is left; e. the interface handles it: an open
    ///     pause menu takes its keys first, then buttons, sliders and joysticks call their operations
    ///     (<see cref="EngineSystem.HandleInput"/>); f. while the pause menu is open the scripts see no input;
    ///  2. advance game time by frameTime × time scale (a frame is never longer than 1/3 s);
    ///  3. components whose start is due run it;
    ///  4. physics steps of 0.02 s while the accumulator allows: every enabled component's
    ///     physics-step hook, then the engine systems' step, then trigger and collision events
    ///     (the drawn poses note where each step started and ended);
    ///  5. every enabled component's per-frame hook;
    ///  6. timed sequences resume, then due delayed calls run;
    ///  7. engine systems update (animation, navigation, interface cross-fades);
    ///  8. every enabled component's after-frame hook;
    ///  9. draw the frame built for the backend (what moves in physics steps at its pose between its
    ///     last two steps, the real poses put back after), the audio output mixes the frame's sound,
    ///     destroy what was destroyed, load the scene asked for, write the preference store;
    /// 10. the frame's end (<see cref="EngineSystem.FrameEnded"/>): an advertisement card holds game
    ///     time still against scripts that moved it, the executable writes its watches.
    /// Within a phase, components run in hierarchy order unless their type declares an execution order.
    /// </summary>
    public void Tick(float frameTime)
    {
        _current = this;
        float length = Math.Clamp(float.IsNaN(frameTime) ? 0f : frameTime, 0f, Clock.MaxFrameTime);

        // 1. The frame begins; run time, then input: scripted input, the source, whoever takes it all, the axes, the interface.
        foreach (var system in _beginners) system.FrameBegins();
        Clock.FrameCount++;
        Clock.UnscaledFrameTime = length;
        Clock.RunTime += length;
        foreach (var system in _feeders) system.FeedInput();
        Input.Read(length, Window.Focused && !Window.Minimized);
        bool taken = false;
        for (int i = 0; i < _takers.Length && !taken; i++) taken = _takers[i].TakeInput();
        Input.Settle(taken);
        foreach (var system in _handlers) system.HandleInput();
        Input.HideIfAsked();

        // 2. Game time.
        Clock.ScaledFrameTime = length * Clock.TimeScale;
        Clock.GameTime += Clock.ScaledFrameTime;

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
            foreach (var system in _stepped) system.PhysicsStep(step);
            Clock.InPhysicsStep = false;
            foreach (var system in _afterStep) system.AfterPhysicsStep();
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
        foreach (var system in _updated) system.Update(Clock.ScaledFrameTime);

        // 8. After the frame.
        foreach (var c in Scene.AfterFrameHooks)
        {
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.AfterFrame(); }
            catch (Exception e) { ReportScriptError(c, nameof(Component.AfterFrame), e); }
        }

        // 9. Draw the built frame (what moves in physics steps at its interpolated pose), mix the sound, destroy, load, save.
        if (Renderer != null)
        {
            Poses.ApplyForDraw();
            try { Renderer.Draw((_built ??= new BuiltFrame(this)).Build(this)); }
            finally { Poses.RestoreAfterDraw(); }
        }
        Audio.Update(this);
        Destroyer.Flush();
        if (_pendingScene != null)
        {
            var name = _pendingScene;
            _pendingScene = null;
            PerformLoad(name);
        }
        Prefs.Flush();

        // 10. The frame's end.
        foreach (var system in _enders) system.FrameEnded();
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
            RunStart(c);
        }
        _startQueue.Clear();
    }

    /// <summary>
    /// A component whose start is still due runs it now: the interface's controls handle their input
    /// before the start phase, and a control must not call into a component that has not started.
    /// </summary>
    internal void StartIfDue(Component c)
    {
        if (!c.Started && !c.Destroyed && c.IsActiveAndEnabled) RunStart(c);
    }

    private static void RunStart(Component c)
    {
        c.Started = true;
        Lifecycle.Run(c, nameof(Component.Start), static c => c.Start());
    }

    // A scene whose builder fails is given up for the one that was on screen, built again; only a
    // scene that cannot be built on its own (the first, or the one fallen back to) stops the game.
    private void PerformLoad(string name, bool fallingBack = false)
    {
        string previous = Scene.Name;
        try { BuildScene(name); }
        catch (Exception e) when (!_throwOnScriptError && !fallingBack && Scenes.Contains(previous))
        {
            Log.Error($"scene '{name}' could not be built: {e.GetType().Name}: {e.Message}; loading '{previous}' again");
            PerformLoad(previous, fallingBack: true);
        }
    }

    private void BuildScene(string name)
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
        RenderScale.SceneChanged();
        SceneLoaded?.Invoke(scene);
    }

    private void FinishAll(SceneObject o)
    {
        o.ActiveInHierarchyFlag = false;
        foreach (var c in o.Components)
        {
            if (c.Destroyed && !c.Created) continue;
            Lifecycle.Finish(c);
            c.Destroyed = true;
        }
        o.Destroyed = true;
        foreach (var child in o.Transform.Children) FinishAll(child.SceneObject);
    }

    /// <summary>A script threw: one error line, and the frame goes on (tests make it fail instead).</summary>
    internal void ReportScriptError(Component c, string where, Exception e)
    {
        var line = $"{c.GetType().Name}.{where} on '{(c.IsAttached ? c.Name : "?")}' failed: {e.GetType().Name}: {e.Message}";
        Log.Error(line);
        ScriptFailed?.Invoke(line);
        if (_throwOnScriptError) throw new ScriptException($"{c.GetType().Name}.{where} failed", e);
    }
}

public sealed class ScriptException(string message, Exception inner) : Exception(message, inner);
