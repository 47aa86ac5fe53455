using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.Physics;
using Kraw.Engine.Services;

namespace Kraw.TestKit;

/// <summary>
/// A headless engine for tests: builds a scene (a registered one or a small fixture), steps frames
/// of exact length, feeds keys and pointer movement, and reads the debug log and a temporary
/// preference store (deleted on dispose).
/// </summary>
public sealed class Harness : IDisposable
{
    public const float DefaultFrame = 1f / 60f;

    private readonly string _tempDirectory;

    /// <summary>A harness whose scene is built by <paramref name="fixture"/> and loaded at once.</summary>
    public Harness(Action<Scene> fixture, string sceneName = "Fixture", HarnessOptions? options = null)
        : this(Registry(sceneName, fixture, options?.Scenes), sceneName, options) { }

    /// <summary>A harness on a registry of scenes; <paramref name="firstScene"/> (or the registry's first) is loaded at once.</summary>
    public Harness(SceneRegistry scenes, string? firstScene = null, HarnessOptions? options = null)
    {
        options ??= new HarnessOptions();
        _tempDirectory = Path.Combine(Path.GetTempPath(), "kraw-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_tempDirectory);
        PrefsPath = options.PrefsPath ?? Path.Combine(_tempDirectory, "prefs.json");
        Input = new ScriptedInput();
        var runtimeOptions = new RuntimeOptions
        {
            PrefsPath = PrefsPath,
            Seed = options.Seed,
            Language = options.Language,
            ThrowOnScriptError = options.ThrowOnScriptError,
            DevKeys = options.DevKeys,
            Input = Input,
            LogEcho = options.EchoLog ? Console.Out : null,
        };
        Runtime = new Runtime(scenes, options.Configure?.Invoke(runtimeOptions) ?? runtimeOptions);
        options.BeforeLoad?.Invoke(Runtime);
        var first = firstScene ?? scenes.FirstScene;
        if (first != null) Runtime.LoadSceneNow(first);
    }

    public Runtime Runtime { get; }
    public ScriptedInput Input { get; }
    public string PrefsPath { get; }
    /// <summary>A folder of this harness's own for files a test makes; deleted on dispose.</summary>
    public string TempDirectory => _tempDirectory;
    public Scene Scene => Runtime.Scene;
    public DebugLog Log => Runtime.Log;
    public Preferences Prefs => Runtime.Prefs;
    public Clock Clock => Runtime.Clock;
    public IEnumerable<string> LogTexts => Runtime.Log.Entries.Select(e => e.Text);

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameTime"/> seconds each.</summary>
    public void Step(int frames = 1, float frameTime = DefaultFrame)
    {
        for (int i = 0; i < frames; i++) Runtime.Tick(frameTime);
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of run time have passed.</summary>
    public void RunSeconds(float seconds, float frameTime = DefaultFrame)
    {
        int frames = (int)Math.Ceiling(seconds / frameTime - 1e-6);
        Step(frames, frameTime);
    }

    /// <summary>Steps until the condition holds; fails when it does not within <paramref name="maxSeconds"/>.</summary>
    public float RunUntil(Func<bool> condition, float maxSeconds, float frameTime = DefaultFrame)
    {
        double start = Clock.RunTime;
        while (!condition())
        {
            if (Clock.RunTime - start > maxSeconds + 1e-6)
                throw new TimeoutException($"condition not met within {maxSeconds} s of run time");
            Runtime.Tick(frameTime);
        }
        return (float)(Clock.RunTime - start);
    }

    public void Press(Key key) => Input.Press(key);
    public void Release(Key key) => Input.Release(key);

    /// <summary>Presses a key for exactly one frame.</summary>
    public void Tap(Key key, float frameTime = DefaultFrame)
    {
        Input.Press(key);
        Step(1, frameTime);
        Input.Release(key);
    }

    public void MovePointer(float dx, float dy) => Input.MovePointer(new Vector2(dx, dy));

    /// <summary>The active object of that name; fails the test when there is none.</summary>
    public SceneObject Find(string name) =>
        Scene.Find(name) ?? throw new InvalidOperationException($"no active object named '{name}' in scene '{Scene.Name}'");

    public T Get<T>(string objectName) where T : class =>
        Find(objectName).GetComponent<T>() ?? throw new InvalidOperationException($"'{objectName}' has no {typeof(T).Name}");

    public void Dispose()
    {
        try { Directory.Delete(_tempDirectory, recursive: true); }
        catch (IOException) { }
    }

    private static SceneRegistry Registry(string name, Action<Scene> fixture, SceneRegistry? scenes)
    {
        scenes ??= new SceneRegistry();
        scenes.Register(name, fixture);
        scenes.FirstScene = name;
        return scenes;
    }
}

public sealed class HarnessOptions
{
    /// <summary>Use this preference file instead of a fresh temporary one.</summary>
    public string? PrefsPath { get; init; }
    public int? Seed { get; init; } = 1;
    public SystemLanguage? Language { get; init; } = SystemLanguage.English;
    public bool ThrowOnScriptError { get; init; } = true;
    public bool EchoLog { get; init; }
    /// <summary>Let the development keys answer, as <c>--dev</c> does.</summary>
    public bool DevKeys { get; init; }
    /// <summary>Other scenes the fixture may load.</summary>
    public SceneRegistry? Scenes { get; init; }
    /// <summary>Runs once the runtime exists, before the first scene loads (to register systems, settings...).</summary>
    public Action<Runtime>? BeforeLoad { get; init; }
    /// <summary>Changes the runtime's options before it is made (a real window's renderer, say).</summary>
    public Func<RuntimeOptions, RuntimeOptions>? Configure { get; init; }
}

/// <summary>A script component made of lambdas, for fixtures that need a hook without a class of their own.</summary>
public sealed class Probe : Component
{
    public Action<Probe>? OnCreated, OnEnabled, OnStarted, PhysicsStep, Frame, After, OnDisabled, OnDestroy;
    public Action<Probe, Collider>? TriggerEnter, TriggerExit;
    public Action<Probe, Collision>? CollisionEnter;

    protected internal override void OnCreate() => OnCreated?.Invoke(this);
    protected internal override void OnEnable() => OnEnabled?.Invoke(this);
    protected internal override void Start() => OnStarted?.Invoke(this);
    protected internal override void OnPhysicsStep() => PhysicsStep?.Invoke(this);
    protected internal override void OnFrame() => Frame?.Invoke(this);
    protected internal override void AfterFrame() => After?.Invoke(this);
    protected internal override void OnDisable() => OnDisabled?.Invoke(this);
    protected internal override void OnDestroyed() => OnDestroy?.Invoke(this);
    protected internal override void OnTriggerEnter(Collider other) => TriggerEnter?.Invoke(this, other);
    protected internal override void OnTriggerExit(Collider other) => TriggerExit?.Invoke(this, other);
    protected internal override void OnCollisionEnter(Collision collision) => CollisionEnter?.Invoke(this, collision);
}
