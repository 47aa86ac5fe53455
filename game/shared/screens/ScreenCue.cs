using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Rendering;
using Kraw.Engine.UI;

namespace Kraw.Game.Shared.Screens;

/// <summary>
/// Marks something of the game's own that the player reads on screen (the trap he holds, at the foot
/// of his view): while it is shown, the captions sit clear of where the main camera draws it.
/// </summary>
public sealed class ScreenCue : Component
{
    private MeshRenderer[]? _renderers;

    /// <summary>Where it is drawn now, in window pixels from the top left; false while it is hidden or out of view.</summary>
    public bool TryGetScreenBox(out Rect box)
    {
        box = default;
        var camera = Camera.Main;
        if (camera == null || !SceneObject.ActiveInHierarchy) return false;
        float height = Runtime.Window.Height;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        bool any = false;
        _renderers ??= SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        foreach (var renderer in _renderers)
        {
            if (renderer.Mesh is not { } mesh || !renderer.SceneObject.ActiveInHierarchy) continue;
            var toWorld = renderer.Transform.LocalToWorld;
            for (int corner = 0; corner < 8; corner++)
            {
                var local = new Vector3(
                    (corner & 1) == 0 ? mesh.BoundsMin.X : mesh.BoundsMax.X,
                    (corner & 2) == 0 ? mesh.BoundsMin.Y : mesh.BoundsMax.Y,
                    (corner & 4) == 0 ? mesh.BoundsMin.Z : mesh.BoundsMax.Z);
                var screen = camera.WorldToScreenPoint(Vector3.Transform(local, toWorld));
                if (screen.Z <= 0f) continue;
                var p = new Vector2(screen.X, height - screen.Y);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
                any = true;
            }
        }
        if (!any) return false;
        box = new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        return true;
    }
}
