using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Rendering;
using Kraw.Engine.UI;

namespace Kraw.Game.Shared.Screens;

/// <summary>
/// The pause menu of every level, built with its overlay: a canvas "Pause" (above the level's
/// interface, under the settings screen and advertisement cards) with RESUME, SETTINGS, MAIN MENU
/// and QUIT, registered with the engine's pause so that Escape or Start opens it.
/// </summary>
public static class PauseScreen
{
    public const string CanvasName = "Pause";
    public const int SortOrder = 1500;

    public static PauseMenu Build(Scene scene, SettingsMenu settings)
    {
        var canvas = Widgets.Canvas(scene, CanvasName, SortOrder);
        // Dark enough that a canvas under it (level one's start, its big title) does not read through the menu.
        var backdrop = Widgets.Image(canvas, "Backdrop", new Color(0.01f, 0.01f, 0.012f, 0.92f));
        backdrop.Rect.Stretch();
        var focus = SettingsScreen.FocusPlate(canvas);
        var menu = canvas.SceneObject.AddComponent<PauseMenu>();
        menu.SettingsScreen = settings;

        var title = Widgets.Text(canvas, "Title", "PAUSED", 64f, TextAnchor.MiddleCenter, ShellLook.Blood);
        title.Bold = true;
        title.Rect.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, 190), new Vector2(600, 90), new Vector2(0.5f, 0.5f));
        (string Name, string Label, string Operation)[] entries =
        [
            ("Resume", "RESUME", nameof(PauseMenu.Resume)),
            ("PauseSettings", "SETTINGS", nameof(PauseMenu.Settings)),
            ("MainMenu", "MAIN MENU", nameof(PauseMenu.MainMenu)),
            ("Quit", "QUIT", nameof(PauseMenu.Quit)),
        ];
        for (int i = 0; i < entries.Length; i++)
        {
            var button = ShellLook.Button(canvas, entries[i].Name, entries[i].Label, new Vector2(0, 80 - i * 76), new Vector2(360, 60), 24f);
            button.Bind(menu, entries[i].Operation);
        }
        var hint = Widgets.Text(canvas, "Hint", "Escape or Start: back to the game", 17f, TextAnchor.MiddleCenter, ShellLook.Dim);
        hint.Rect.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -250), new Vector2(600, 28), new Vector2(0.5f, 0.5f));
        canvas.SceneObject.AddComponent<FocusFrame>().Frame = focus.Rect;

        scene.Runtime.System<PauseSystem>().Register(canvas.SceneObject);
        return menu;
    }
}
