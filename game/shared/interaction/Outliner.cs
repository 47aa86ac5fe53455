using Kraw.Engine;
using Kraw.Engine.Rendering;

namespace Kraw.Game.Shared.Interaction;

/// <summary>
/// Outlines the "Outt" object the main camera looks at within 3 m. Of an unbroken run of looked-at
/// objects it remembers the first, and clears that one when the gaze leaves them all.
/// </summary>
public sealed class Outliner : Component
{
    private Transform camPoint = null!;
    private OnHoverBorder? lastHover;

    /// <summary>The hover border that will be cleared when the gaze leaves.</summary>
    public OnHoverBorder? LastHover => lastHover;

    protected override void Start() => camPoint = Camera.Main!.Transform;

    protected override void OnFrame()
    {
        // A remembered object destroyed while hovered counts as none.
        if (lastHover != null && lastHover.SceneObject.IsDestroyed) lastHover = null;
        if (Gaze.Outlineable(camPoint, out var border))
        {
            var hovered = border!;
            lastHover ??= hovered;
            if (!hovered.Outlined) hovered.Outlined = true;
        }
        else if (lastHover != null)
        {
            if (lastHover.Outlined) lastHover.Outlined = false;
            lastHover = null;
        }
    }
}
