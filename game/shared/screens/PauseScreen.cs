using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Rendering;
using Kraw.Engine.UI;

using Kraw.Game.Shared.Texts;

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

        var title = Widgets.Text(canvas, "Title", "PAUSED", 64f, TextAnchor.MiddleCenter, ShellLook.Blood).Local("pause.title");
        title.Bold = true;
        title.Rect.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, 190), new Vector2(600, 90), new Vector2(0.5f, 0.5f));
        (string Name, string Label, string Operation)[] entries =
        [
            ("Resume", "pause.resume", nameof(PauseMenu.Resume)),
            ("PauseSettings", "pause.settings", nameof(PauseMenu.Settings)),
            ("MainMenu", "pause.mainMenu", nameof(PauseMenu.MainMenu)),
            ("Quit", "pause.quit", nameof(PauseMenu.Quit)),
        ];
        for (int i = 0; i < entries.Length; i++)
        {
            var button = ShellLook.Button(canvas, entries[i].Name, "", new Vector2(0, 80 - i * 76), new Vector2(360, 60), 24f).Local(entries[i].Label);
            button.Bind(menu, entries[i].Operation);
        }
        var hint = Widgets.Text(canvas, "Hint", "Escape or Start: back to the game", 17f, TextAnchor.MiddleCenter, ShellLook.Dim).Local("pause.hint");
        hint.Rect.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -250), new Vector2(600, 28), new Vector2(0.5f, 0.5f));
        canvas.SceneObject.AddComponent<FocusFrame>().Frame = focus.Rect;

        scene.Runtime.System<PauseSystem>().Register(canvas.SceneObject);
        return menu;
    }
}
