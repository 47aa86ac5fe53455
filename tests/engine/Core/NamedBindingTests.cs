/*
 * Checks how a NamedBinding, which refers to an operation by its name, explains why it can't be
 * resolved, and which failed scene lookups the runtime reports. Both tests use one small scene: a
 * Manager with a Director, an Empty object without components, and a tagged but inactive Hidden.
 * Fault returns null when the binding resolves and otherwise the full message.
 */
using Kraw.TestKit;

namespace Kraw.Engine.Tests.Core;

public class NamedBindingTests
{
    private sealed class Director : Component
    {
        /// <summary>
        /// Private on purpose for the test: rows naming Tick resolve, so a binding has to see
        /// non-public methods too.
        /// </summary>
        private void Tick() { }
        public void Take(int amount) { }
    }

    private static Harness Fixture() => new(scene =>
    {
        scene.CreateObject("Manager").AddComponent<Director>();
        scene.CreateObject("Empty");
        var hidden = scene.CreateObject("Hidden");
        hidden.Tag = "Secret";
        hidden.SetActive(false);
    });

    /// <summary>
    /// A null parameter type asks for an operation without arguments. Take(int) therefore fails
    /// with null but resolves with typeof(int), and the message spells float as "single".
    /// </summary>
    [Theory]
    [InlineData("message", "Manager", "Tick", null, null)]
    [InlineData("message", "Manager", "Tock", null, "message 'Tock': no script component of 'Manager' has that operation")]
    [InlineData("message", "Empty", "Tick", null, "message 'Tick': no script component of 'Empty' has that operation")]
    [InlineData("message", null, "Tick", null, "message 'Tick' has no receiver")]
    [InlineData("message", "Manager", "", null, "message names no operation")]
    [InlineData("operation", "Manager", "Tick", null, null)]
    [InlineData("operation", "Manager", "Take", typeof(int), null)]
    [InlineData("operation", "Manager", "Take", null, "operation 'Take': Director on 'Manager' has no operation Take()")]
    [InlineData("operation", "Manager", "Tick", typeof(float), "operation 'Tick': Director on 'Manager' has no operation Tick(single)")]
    public void A_binding_resolves_through_the_operations_it_names_or_says_why_not(string what, string? objectName, string name, Type? parameter, string? fault)
    {
        using var h = Fixture();
        var o = objectName == null ? null : h.Find(objectName);
        var binding = what == "message"
            ? NamedBinding.Message(what, o, name)
            : NamedBinding.Operation(what, o!.GetComponent<Director>(), name, parameter);
        Assert.Equal(fault, binding.Fault());
    }

    [Fact]
    public void A_lookup_of_the_scene_that_finds_nothing_active_is_reported_and_a_hit_is_not()
    {
        using var h = Fixture();
        var missed = new List<string>();
        h.Runtime.LookupMissed += missed.Add;

        Assert.NotNull(h.Scene.Find("Manager"));
        Assert.Null(h.Scene.Find("Hidden"));
        Assert.Null(h.Scene.Find("Nobody"));
        Assert.Null(h.Scene.FindWithTag("Secret"));
        // The engine's own search for a camera the scene does not have is not a script's miss.
        h.Runtime.System<Kraw.Engine.Audio.AudioSystem>();
        // Gives the audio system frames in which to search; the exact list below would expose any
        // extra entry.
        h.Step(40);

        Assert.Equal(["object 'Hidden'", "object 'Nobody'", "tag 'Secret'"], missed);
    }
}
