/*
 * Builds small scenes, lets physics run and compares what each object heard with the exact list of
 * events expected. Record puts a Probe on an object and returns the log its callbacks append to;
 * Corridor and Throw build the two shared scenes and hand back the harness with both logs, and the
 * caller disposes the harness. Logs grow only as the harness steps and are not cleared, so each
 * assertion spells out the whole history so far. The later tests turn to ignore rules and to
 * bodies added or removed while the scene runs.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Physics;
using Kraw.TestKit;

namespace Kraw.Engine.Tests.Physics;

using Physics = Kraw.Engine.Physics.PhysicsQueries;

public class EventTests
{
    /// <summary>
    /// Added to the mover's start height so its capsule begins just above the floor: the centre at
    /// 1.015 with a half height of 1 puts the bottom at y = 0.015.
    /// </summary>
    private const float Skin = 0.015f;

    /// <summary>Records "enter Other" / "leave Other" / "hit Other" on the object it sits on.</summary>
    private static List<string> Record(SceneObject o)
    {
        var log = new List<string>();
        var probe = o.AddComponent<Probe>();
        // The name comes from the object holding the other collider, not from its body, so a
        // collider on a child is logged under the child's name.
        probe.TriggerEnter = (_, other) => log.Add($"enter {other.SceneObject.Name}");
        probe.TriggerExit = (_, other) => log.Add($"leave {other.SceneObject.Name}");
        probe.CollisionEnter = (_, c) => log.Add($"hit {c.Transform.Name}");
        return log;
    }

    /// <summary>A floor, a trigger volume 2 m deep at z = 5, and a walking mover starting at z = 0.</summary>
    private static (Harness H, List<string> Zone, List<string> Player) Corridor(float speed = 3f)
    {
        // Filled inside the scene callback, so the harness constructor has to run that callback
        // before it returns, or the tuple would carry nulls.
        List<string> zone = null!, player = null!;
        var h = new Harness(scene =>
        {
            scene.CreateStaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            zone = Record(scene.CreateTriggerBox("Zone", new Vector3(0, 1, 5), new Vector3(4, 2, 2)));
            var p = scene.CreateObject("Player");
            p.Transform.Position = new Vector3(0, 1 + Skin, 0);
            p.AddCapsuleMover();
            // The capsule mover is added first because Walker looks it up in OnCreate. A speed of
            // 0 leaves the player standing, so events then come only from what a test does to it.
            p.AddComponent<Walker>().Velocity = new Vector3(0, 0, speed);
            player = Record(p);
        });
        return (h, zone, player);
    }

    [Fact]
    public void A_mover_walking_through_a_trigger_enters_once_and_leaves_once_on_both_sides()
    {
        var (h, zone, player) = Corridor();
        using (h)
        {
            // The front starts at z = 0.5 and has 3.5 m to go at 3 m/s, about 1.2 s, so the 3 s
            // limit is reached only if no event comes.
            h.RunUntil(() => zone.Count > 0, 3f);
            // The capsule's front (radius 0.5) reaches the volume's near face at z = 4.
            Assert.InRange(h.Find("Player").Transform.Position.Z, 3.4f, 3.6f);
            // Another 12 m takes the centre from about 3.5 to 15.5. It has left the volume once it
            // passes 6.5, the far face at z = 6 plus the radius, and the floor runs on to z = 20.
            h.RunSeconds(4f);
            Assert.Equal(["enter Player", "leave Player"], zone);
            Assert.Equal(["enter Zone", "leave Zone"], player);
        }
    }

    [Fact]
    public void A_collider_destroyed_or_deactivated_inside_a_trigger_leaves_it_and_comes_back_on_reactivation()
    {
        var (h, zone, player) = Corridor(speed: 0f);
        using (h)
        {
            var p = h.Find("Player");
            p.Transform.Position = new Vector3(0, 1 + Skin, 5);
            h.Step(3);
            Assert.Equal(["enter Player"], zone);

            p.SetActive(false);
            h.Step(3);
            Assert.Equal(["enter Player", "leave Player"], zone);
            Assert.Equal(["enter Zone"], player); // an inactive object hears nothing

            p.SetActive(true);
            h.Step(3);
            Assert.Equal(["enter Player", "leave Player", "enter Player"], zone);
            // Two enters in a row are right here: the leave between them happened while the player
            // was inactive, so it reached the zone's log alone.
            Assert.Equal(["enter Zone", "enter Zone"], player);

            p.Destroy();
            h.Step(3);
            Assert.Equal(["enter Player", "leave Player", "enter Player", "leave Player"], zone);
        }
    }

    [Fact]
    public void A_destroyed_trigger_lets_go_of_what_was_inside()
    {
        var (h, zone, player) = Corridor(speed: 0f);
        using (h)
        {
            h.Find("Player").Transform.Position = new Vector3(0, 1 + Skin, 5);
            h.Step(3);
            // Here the trigger goes away rather than the visitor, and the surviving player must
            // still be told, or it would believe itself inside for good.
            h.Find("Zone").Destroy();
            h.Step(3);
            Assert.Equal(["enter Zone", "leave Zone"], player);
        }
    }

    [Fact]
    public void Trigger_events_reach_the_body_object_when_the_collider_sits_on_a_child_and_skip_disabled_components()
    {
        List<string> cart = null!, handle = null!, zone = null!;
        Probe mute = null!;
        using var h = new Harness(scene =>
        {
            var volume = scene.CreateTriggerBox("Zone", new Vector3(0, 0, 5), new Vector3(2, 2, 2));
            zone = Record(volume);
            mute = volume.AddComponent<Probe>();
            mute.Enabled = false;
            // A throwing handler makes a wrongly delivered event show up as an exception, where a
            // missing log line could go unnoticed.
            mute.TriggerEnter = (_, _) => throw new InvalidOperationException("a disabled component heard a trigger");
            var c = scene.CreateObject("Cart");
            var body = c.AddRigidbody();
            // Kinematic, so gravity does not pull the cart off its line while the test places it
            // by hand.
            body.IsKinematic = true;
            cart = Record(c);
            var child = c.CreateChild("Handle");
            child.AddSphereCollider(0.3f);
            handle = Record(child);
        });
        var cartObject = h.Find("Cart");
        // Lets physics see the cart outside first. The zone begins at z = 4 and the handle's
        // sphere reaches only z = 0.3, so the later enter must come from the move.
        h.Step(2);
        cartObject.Transform.Position = new Vector3(0, 0, 5); // a kinematic body placed by a script
        h.Step(2);
        Assert.Equal(["enter Zone"], cart);
        Assert.Equal(["enter Zone"], handle);
        // Body object and child each hear the one overlap, yet the zone logs it once, under the
        // collider's own object.
        Assert.Equal(["enter Handle"], zone);
    }

    [Fact]
    public void Static_colliders_without_bodies_do_not_trigger_each_other()
    {
        List<string> zone = null!;
        using var h = new Harness(scene =>
        {
            // Both boxes are centred on the origin and overlap from the first step, so the empty
            // log is down to neither having a Rigidbody, not to a lack of contact.
            zone = Record(scene.CreateTriggerBox("Zone", Vector3.Zero, new Vector3(2, 2, 2)));
            scene.CreateStaticBox("Pillar", Vector3.Zero, new Vector3(0.5f, 3, 0.5f));
        });
        h.Step(5);
        Assert.Empty(zone);
    }

    /// <summary>A dynamic crate thrown at a wall, without gravity.</summary>
    private static (Harness H, List<string> Crate, List<string> Wall) Throw(Action<Scene>? extra = null)
    {
        List<string> crate = null!, wall = null!;
        var h = new Harness(scene =>
        {
            // The near face is at z = 4.75. The crate's half size is 0.25, so it touches when its
            // centre is at 4.5, a little over a second into a 4 m/s flight.
            wall = Record(scene.CreateStaticBox("Wall", new Vector3(0, 0, 5), new Vector3(4, 4, 0.5f)));
            var c = scene.CreateObject("Crate");
            c.AddBoxCollider(new Vector3(0.5f));
            var body = c.AddRigidbody(2f);
            body.UseGravity = false;
            body.Velocity = new Vector3(0, 0, 4);
            crate = Record(c);
            extra?.Invoke(scene);
        });
        return (h, crate, wall);
    }

    [Fact]
    public void A_body_moved_into_an_obstacle_reports_one_collision_on_both_sides()
    {
        var (h, crate, wall) = Throw();
        using (h)
        {
            Collision? seen = null;
            // Assigning the callback replaces the one Record installed, so this handler has to
            // write the log line itself as well as keep the collision for the checks below.
            h.Find("Crate").GetComponent<Probe>()!.CollisionEnter = (_, c) => { seen = c; crate.Add($"hit {c.Transform.Name}"); };
            h.RunSeconds(3f);
            Assert.Equal(["hit Wall"], crate);
            Assert.Equal(["hit Crate"], wall);
            Assert.Same(h.Get<BoxCollider>("Wall"), seen!.Collider);
            // From the crate's side the normal points out of the wall, back towards the crate,
            // while the relative velocity points into the wall along +Z.
            Assert.True(seen.Normal.Z < -0.9f, $"normal {seen.Normal}");
            Assert.True(seen.RelativeVelocity.Z > 1f, $"relative velocity {seen.RelativeVelocity}");
            Assert.True(h.Find("Crate").Transform.Position.Z < 4.75f - 0.25f + 0.05f, "the crate went into the wall");
        }
    }

    [Fact]
    public void A_falling_body_lands_and_rests_with_one_collision()
    {
        List<string> crate = null!;
        using var h = new Harness(scene =>
        {
            scene.CreateStaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
            var c = scene.CreateObject("Crate");
            c.Transform.Position = new Vector3(0, 2, 0);
            c.AddBoxCollider(Vector3.One);
            c.AddRigidbody();
            crate = Record(c);
        });
        h.RunSeconds(4f);
        // Four seconds cover the fall and a long rest. A contact reported again on later steps
        // would add further entries to this list.
        Assert.Equal(["hit Floor"], crate);
        Assert.Equal(0.5f, h.Find("Crate").Transform.Position.Y, 1);
    }

    [Theory]
    [InlineData("pair")]
    [InlineData("layers")]
    public void Ignored_colliders_pass_through_each_other_without_events(string how)
    {
        var (h, crate, wall) = Throw();
        using (h)
        {
            // The first case exempts just these two colliders. The other moves the crate to layer
            // 9 and exempts that whole layer against the wall's, after the colliders already
            // exist.
            if (how == "pair") PhysicsQueries.IgnoreCollision(h.Get<BoxCollider>("Crate"), h.Get<BoxCollider>("Wall"));
            else
            {
                h.Find("Crate").Layer = 9;
                PhysicsQueries.IgnoreLayerCollision(9, Layers.Default);
            }
            h.RunSeconds(3f);
            Assert.Empty(crate);
            Assert.Empty(wall);
            // At 4 m/s the crate covers about 12 m in 3 s. Being beyond z = 8 shows it went
            // through the wall, whose far side is at 5.25, instead of stopping silently.
            Assert.True(h.Find("Crate").Transform.Position.Z > 8f);
            // Queries still see both.
            Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, 6f));
        }
    }

    [Fact]
    public void An_ignored_pair_is_forgotten_with_the_scene()
    {
        var scenes = new SceneRegistry();
        scenes.Register("Again", scene => scene.CreateStaticBox("Floor", Vector3.Zero, Vector3.One));
        using var h = new Harness(scene => scene.CreateStaticBox("Floor", Vector3.Zero, Vector3.One), options: new HarnessOptions { Scenes = scenes });
        var a = h.Get<BoxCollider>("Floor");
        // Kept across the scene change on purpose: the counts before and after are read from the
        // same world, which outlives the scene.
        var world = PhysicsQueries.World;
        PhysicsQueries.IgnoreCollision(a, a.SceneObject.AddBoxCollider(Vector3.One));
        Assert.Equal(2, world.ColliderCount);
        h.Runtime.LoadScene("Again");
        h.Step();
        // Both old colliders, the two halves of the ignored pair, must be gone, leaving just the
        // new scene's floor.
        Assert.Equal(1, world.ColliderCount);
        Assert.True(PhysicsQueries.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, 10f));
    }

    [Fact]
    public void A_body_added_at_run_time_falls_and_a_second_one_leaves_it_with_one()
    {
        using var h = new Harness(scene =>
        {
            scene.CreateStaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
            scene.CreateStaticBox("Rock", new Vector3(0, 3, 0), new Vector3(0.5f));
        });
        var rock = h.Find("Rock");
        h.RunSeconds(1f);
        Assert.Equal(3f, rock.Transform.Position.Y, 3);
        Assert.True(rock.GetComponent<BoxCollider>()!.IsStatic);

        var first = rock.AddRigidbody();
        // AddRigidbody hands back the body already there, while AddComponent below goes round that
        // check. One body must be left either way.
        Assert.Same(first, rock.AddRigidbody());
        rock.AddComponent<Rigidbody>(); // straight through the component API
        h.RunSeconds(3f);
        Assert.Single(rock.GetComponents<Rigidbody>());
        Assert.False(rock.GetComponent<BoxCollider>()!.IsStatic);
        Assert.Equal(0.25f, rock.Transform.Position.Y, 1);
    }

    [Fact]
    public void Removing_a_body_leaves_its_collider_static_where_it_stopped()
    {
        using var h = new Harness(scene =>
        {
            var c = scene.CreateObject("Crate");
            c.AddBoxCollider(Vector3.One);
            c.AddRigidbody();
        });
        h.RunSeconds(0.5f);
        var crate = h.Find("Crate");
        float y = crate.Transform.Position.Y;
        Assert.True(y < -0.5f);
        // Destroys the component alone. The object and its collider stay, and with no floor in
        // this scene nothing but the loss of the body can stop the fall.
        SceneObject.Destroy(crate.GetComponent<Rigidbody>()!);
        h.RunSeconds(0.5f);
        Assert.Equal(y, crate.Transform.Position.Y, 3);
        // The ray is cast at the height where the crate stopped, so a hit proves the collider
        // stayed in the world and moved along with the fall.
        Assert.True(PhysicsQueries.Raycast(new Vector3(0, y, -5), Vector3.UnitZ, 10f));
    }
}
