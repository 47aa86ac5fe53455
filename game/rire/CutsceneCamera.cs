using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Rendering;

namespace Kraw.Game.Rire;

/// <summary>
/// A cutscene's camera that films only while the main camera is off and, when <see cref="Anim"/> is
/// set, while that controller plays <see cref="State"/>; the rest of the time it draws nothing.
/// </summary>
[ExecutionOrder(100)]
public sealed class CutsceneCamera : Component
{
    public AnimationController? Anim;
    public string State = "";
    private Camera cam = null!;

    protected override void OnCreate()
    {
        cam = GetComponent<Camera>()!;
        cam.Enabled = false;
    }

    // After the frame's sequences and animation, so that the cut lands on the same frame as the script's.
    protected override void AfterFrame()
    {
        bool on = Camera.Main == null && (Anim == null || Anim.GetCurrentStateInfo().IsName(State) || Anim.GetNextStateInfo().IsName(State));
        if (cam.Enabled != on) cam.Enabled = on;
    }
}
