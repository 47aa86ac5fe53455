using System.Reflection;
using Kraw.Engine;
using Kraw.Engine.Services;
using Kraw.TestKit;
using Kraw.Game.Shared.Shell;

namespace Kraw.Game.Tests.Scenes;

/// <summary>
/// Every registered scene, built and started: each name that binds by string must reach what it
/// names before a player meets it. The named messages of trigger volumes and other senders, the
/// controls' operations, the messages and delayed calls the scripts send while the scene starts,
/// the objects and tags the scripts look up, and the names that the levels' homes promise. A
/// scene registered later is checked the same way.
/// </summary>
public class SceneNameTests
{
    private const float Seconds = 3f;

    private static readonly Assembly GameAssembly = typeof(GameScenes).Assembly;

    public static TheoryData<string> RegisteredScenes()
    {
        var rows = new TheoryData<string>();
        foreach (var name in GameScenes.Create().Names) rows.Add(name);
        return rows;
    }

    [Theory]
    [MemberData(nameof(RegisteredScenes))]
    public void Every_name_a_scene_binds_by_string_resolves(string sceneName)
    {
        var faults = new List<string>();
        GameServices? services = null;
        string folder = Path.Combine(Path.GetTempPath(), "kraw-tests", Guid.NewGuid().ToString("N"));
        var options = new HarnessOptions
        {
            ThrowOnScriptError = false,
            BeforeLoad = runtime =>
            {
                services = GameServices.Start(runtime, GameDefaults.Settings, folder);
                services.WaitForAnswers = true;
                // A miss fails the script that looked: its error line names the script, its object and the name.
                runtime.LookupMissed += what => throw new KeyNotFoundException($"no active {what}");
            },
        };
        Harness h;
        try
        {
            h = new Harness(GameScenes.Create(), sceneName, options);
        }
        catch (Exception e)
        {
            // A builder that throws (a lookup of its own that misses) leaves no scene.
            services?.Dispose();
            throw new Xunit.Sdk.XunitException($"scene '{sceneName}' could not be built: {e.GetType().Name}: {e.Message}");
        }
        using var _ = h;
        try
        {
            // What the scene binds, as built: every object, active or waiting to be.
            h.Scene.VisitAll(o =>
            {
                foreach (var c in o.Components)
                    if (c is IBindsByName binder)
                        foreach (var binding in binder.Bindings)
                            if (binding.Fault() is { } fault) faults.Add($"'{o.Name}' ({c.GetType().Name}): {fault}");
            });
            CheckObjectNames(h.Scene, faults);
            CheckMessageHomes(h.Scene, faults);
            CheckAnimationNames(h.Scene, GameAssembly.GetTypes(), faults);

            // What the scripts look up and send while the scene starts and its first seconds play.
            h.RunSeconds(Seconds);
        }
        finally
        {
            services?.Dispose();
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        // A message sent every frame misses every frame: each fault once, with how often.
        foreach (var repeated in h.Log.Entries.Where(e => IsScriptFailure(e) || IsUnansweredName(e.Text)).GroupBy(e => e.Text))
            faults.Add(repeated.Count() == 1 ? repeated.Key : $"{repeated.Key} ({repeated.Count()} times)");

        Assert.True(faults.Count == 0, $"scene '{sceneName}':\n  " + string.Join("\n  ", faults));
    }

    /// <summary>A script that threw: the error line names its type, its hook and its object.</summary>
    private static bool IsScriptFailure(LogEntry entry) => entry.Level == LogLevel.Error && entry.Text.Contains(" failed: ");

    /// <summary>The warnings of a message, a delayed call or a control whose name answers nothing.</summary>
    private static bool IsUnansweredName(string text) =>
        (text.StartsWith("message '") && text.EndsWith("has no receiver")) ||
        text.StartsWith("delayed call '") ||
        text.Contains("has no operation");

    /// <summary>Each constant of a names home for this scene names one of its objects.</summary>
    private static void CheckObjectNames(Scene scene, List<string> faults)
    {
        var names = new HashSet<string>();
        scene.VisitAll(o => names.Add(o.Name));
        foreach (var home in GameAssembly.GetTypes())
        {
            var attribute = home.GetCustomAttribute<ObjectNamesAttribute>();
            if (attribute == null || !attribute.Scenes.Contains(scene.Name)) continue;
            foreach (var (field, value) in Constants(home))
                if (!names.Contains(value)) faults.Add($"{home.Name}.{field}: no object named '{value}'");
        }
    }

    /// <summary>Each constant of an animation names home is a parameter or a state of the controller it names in this scene.</summary>
    internal static void CheckAnimationNames(Scene scene, IEnumerable<Type> homes, List<string> faults)
    {
        foreach (var home in homes)
            foreach (var attribute in home.GetCustomAttributes<AnimationNamesAttribute>())
            {
                if (attribute.Scene != scene.Name) continue;
                Kraw.Engine.Animation.AnimationController? anim = null;
                scene.VisitAll(o => { if (anim == null && o.Name == attribute.ObjectName) anim = o.GetComponent<Kraw.Engine.Animation.AnimationController>(); });
                if (anim == null)
                {
                    faults.Add($"{home.Name}: no animation controller on an object named '{attribute.ObjectName}'");
                    continue;
                }
                foreach (var (field, value) in Constants(home))
                    if (!anim.HasParameter(value) && !anim.HasState(value))
                        faults.Add($"{home.Name}.{field}: the controller on '{attribute.ObjectName}' has no parameter or state '{value}'");
            }
    }

    /// <summary>Each message constant reaches an operation of its receivers, checked in the scenes that hold one.</summary>
    private static void CheckMessageHomes(Scene scene, List<string> faults)
    {
        foreach (var home in GameAssembly.GetTypes())
            foreach (var field in home.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
            {
                var attribute = field.GetCustomAttribute<AnsweredByAttribute>();
                if (attribute == null || field.GetRawConstantValue() is not string name) continue;
                foreach (var receiver in attribute.Receivers)
                {
                    if (Messages.Answers(receiver, name)) continue;
                    scene.VisitAll(o =>
                    {
                        if (o.Components.Any(receiver.IsInstanceOfType))
                            faults.Add($"'{o.Name}' ({receiver.Name}): message '{name}' of {home.Name}.{field.Name}: {receiver.Name} has no operation {name}()");
                    });
                }
            }
    }

    private static IEnumerable<(string Field, string Value)> Constants(Type home) =>
        home.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (f.Name, (string)f.GetRawConstantValue()!));

    [AnimationNames("Fixture", "Figure")]
    private static class MisspeltMoves
    {
        public const string Grab = "garb", Idle = "idle", Lunge = "lunge";
    }

    [AnimationNames("Fixture", "Nobody")]
    private static class MovesOfNoOne
    {
        public const string Idle = "idle";
    }

    [Fact]
    public void The_animation_name_check_fails_on_a_misspelt_trigger_and_a_missing_controller()
    {
        using var h = new Harness(scene =>
        {
            var anim = scene.CreateObject("Figure").AddComponent<Kraw.Engine.Animation.AnimationController>().AddTrigger("grab");
            var layer = anim.AddLayer("Base");
            layer.State("idle", Kraw.Engine.Animation.AnimationClip.Build("idle", 1f), loop: true);
            layer.State("lunge", Kraw.Engine.Animation.AnimationClip.Build("lunge", 1f));
        });
        var faults = new List<string>();
        CheckAnimationNames(h.Scene, [typeof(MisspeltMoves), typeof(MovesOfNoOne)], faults);
        Assert.Equal([
            "MisspeltMoves.Grab: the controller on 'Figure' has no parameter or state 'garb'",
            "MovesOfNoOne: no animation controller on an object named 'Nobody'",
        ], faults);
    }
}
