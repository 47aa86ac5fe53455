using Kraw.Engine;
using Kraw.Engine.Physics;
using Kraw.Game.Shared.Interaction;

namespace Kraw.Game.Runner;

/// <summary>On the runner's colliding object: running into anything tagged "Enemy" loses the run.</summary>
public sealed class RunnerCollision : Component
{
    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Transform.SceneObject.Tag == Tags.Enemy) SceneObject.FindObjectOfType<RunnerControl>()!.Lost = true;
    }
}
