using Kraw.Engine;
using Kraw.Engine.UI;
using Kraw.Game.Menu;

namespace Kraw.Game.Shared.Screens;

/// <summary>
/// The pause menu's script (built with every level's overlay): RESUME, SETTINGS, MAIN MENU (loads
/// "Menu") and QUIT. The engine's pause opens it on Escape or Start and holds the game while it shows.
/// </summary>
public sealed class PauseMenu : Component
{
    public SettingsMenu? SettingsScreen;

    public void Resume() => Runtime.System<PauseSystem>().Resume();

    public void Settings() => SettingsScreen?.Open();

    /// <summary>Leaves the level for the main menu; the load ends the pause.</summary>
    public void MainMenu() => Runtime.LoadScene(SceneNames.Menu);

    public void Quit() => Runtime.Quit();
}

/// <summary>
/// Draws a frame round whichever control has the keyboard or gamepad focus, so a player without a
/// mouse sees where he is.
/// </summary>
public sealed class FocusFrame : Component
{
    public RectTransform? Frame;

    protected override void AfterFrame()
    {
        if (Frame == null) return;
        var focused = Runtime.TryGetSystem<UISystem>()?.Focused;
        var rect = focused?.GetComponent<RectTransform>();
        bool show = rect != null && focused!.SceneObject.ActiveInHierarchy && Under(focused.SceneObject);
        if (Frame.SceneObject.ActiveSelf != show) Frame.SceneObject.SetActive(show);
        if (!show) return;
        var canvas = GetComponent<Canvas>();
        float k = canvas?.ScaleFactor ?? 1f;
        var screen = rect!.ScreenRect;
        // The frame lies on this canvas, anchored at its bottom left; screen rectangles start at the top left.
        float windowHeight = Runtime.Window.Height;
        Frame.AnchorMin = Frame.AnchorMax = System.Numerics.Vector2.Zero;
        Frame.Pivot = System.Numerics.Vector2.Zero;
        Frame.AnchoredPosition = new System.Numerics.Vector2(screen.X / k - 6f, (windowHeight - screen.Y - screen.Height) / k - 6f);
        Frame.SizeDelta = new System.Numerics.Vector2(screen.Width / k + 12f, screen.Height / k + 12f);
    }

    private bool Under(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.SceneObject == SceneObject) return true;
        return false;
    }
}
