/*
 * Builds the scene shared by the sight and brain tests: a floor, a player, a monster and optional
 * waypoints. Build creates the objects first and links the sight cone to player and brain
 * afterwards, and tests find the objects again through the name constants.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Navigation;
using Kraw.Engine.Physics;
using Kraw.Game.LevelTwo;

namespace Kraw.Game.Tests.Threats;

/// <summary>
/// A monster on open ground with its sight, brain, patrol, agent and animation bools, facing +z with
/// its eyes 1.5 m up, and a player 2 m tall whose origin is at his feet.
/// </summary>
internal static class StalkerFixture
{
    public const string Monster = "Monster";
    public const string Player = "ThePlayer";
    /// <summary>
    /// Sets both the monster's height and the agent's BaseOffset; the two must agree for its origin
    /// to stay at eye level above the floor.
    /// </summary>
    public const float EyeHeight = 1.5f;

    /// <summary>
    /// The default tag lets the cone report to the brain. A null route leaves the patrol without
    /// waypoints.
    /// </summary>
    public static void Build(Scene scene, Vector3 playerAt, string monsterTag = "Enemy", Vector3[]? route = null, float maxAngle = 45f, float maxRadius = 15f)
    {
        var floor = scene.CreateObject("Floor");
        // Half the thickness below zero puts the floor's top at y = 0.
        floor.Transform.Position = new Vector3(0f, -0.1f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(30f, 0.2f, 30f);

        var player = scene.CreateObject(Player);
        player.Tag = "Player";
        player.Transform.Position = playerAt;
        var body = player.AddComponent<CapsuleCollider>();
        body.Height = 2f;
        body.Radius = 0.4f;
        body.Center = new Vector3(0f, 1f, 0f);

        var monster = scene.CreateObject(Monster);
        monster.Tag = monsterTag;
        monster.Transform.Position = new Vector3(0f, EyeHeight, 0f);
        var agent = monster.AddComponent<NavAgent>();
        agent.BaseOffset = EyeHeight;
        var patrol = monster.AddComponent<WaypointPatrol>();
        patrol.PauseTime = 0f;
        int i = 0;
        // List order is walking order, which tests rely on.
        foreach (var point in route ?? [])
        {
            var waypoint = scene.CreateObject("Waypoint" + i++);
            waypoint.Transform.Position = point;
            patrol.Waypoints.Add(waypoint.Transform);
        }
        var fov = monster.AddComponent<SightCone>();
        var ai = monster.AddComponent<StalkerBrain>();
        fov.Player = player.Transform;
        fov.MaxAngle = maxAngle;
        fov.MaxRadius = maxRadius;
        fov.Ai = ai;
        monster.AddComponent<AnimationController>().AddBool("walk").AddBool("run").AddTrigger("get");
    }
}
