using Kraw.Engine.Input;
using Kraw.Engine.Rendering;

namespace Kraw.Engine.UI;

/// <summary>The interface's draw list, built every frame from the active canvases.</summary>
public sealed partial class UISystem
{
    // ---- Drawing -----------------------------------------------------------------------------------

    /// <summary>What to draw this frame, bottom first: every enabled graphic of every active canvas.</summary>
    public IReadOnlyList<UIDrawItem> BuildDrawList()
    {
        _draws.Clear();
        var canvases = SortedCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            CollectDraws(canvas.SceneObject, canvas.ScaleFactor);
        }
        return _draws;
    }

    private void CollectDraws(SceneObject o, float scale)
    {
        if (!o.ActiveInHierarchy) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Slider slider) slider.UpdateParts();
            if (components[i] is Graphic g && g.IsActiveAndEnabled)
            {
                var color = g.DrawColor;
                if (color.A > 0.001f) _draws.Add(new UIDrawItem(g, g.Rect.ScreenRect, color, scale));
            }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectDraws(children[i].SceneObject, scale);
    }
}
