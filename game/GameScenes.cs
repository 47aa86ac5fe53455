/*
 * Fills a scene registry with the game's scenes, each a name paired with the method that builds
 * it. Create makes a new registry and hands it to Register, which does all the work. Level one and
 * the menu add themselves through their own Register methods, and the menu is also given its list
 * of chapter buttons.
 */
using Kraw.Engine;
using Kraw.Game.LevelOne;
using Kraw.Game.LevelTwo;
using Kraw.Game.Menu;
using Kraw.Game.Parkour;
using Kraw.Game.Rire;
using Kraw.Game.Runner;
using Kraw.Game.Start;
using Kraw.Game.Story;
using Kraw.Game.TestScenes;
using Kraw.Game.Shared;

using Kraw.Game.Shared.Texts;

namespace Kraw.Game;

/// <summary>Every scene of the game, registered by name; the first one is the start screen.</summary>
public static class GameScenes
{
    public static SceneRegistry Create()
    {
        var scenes = new SceneRegistry();
        Register(scenes);
        return scenes;
    }

    public static void Register(SceneRegistry scenes)
    {
        // Build is passed here, not called, so registering a scene does not construct it.
        scenes.Register(SceneNames.Start, StartScene.Build);
        // The start scene is set by name, using the same constant it was registered under; change
        // both together.
        scenes.FirstScene = SceneNames.Start;
        scenes.Register(SceneNames.Sandbox, SandboxScene.Build);
        scenes.Register(SceneNames.Testbed, TestbedScene.Build);
        scenes.Register(SceneNames.LevelTwo, LevelTwoScene.Build);
        scenes.Register(SceneNames.Rire, RireScene.Build);
        scenes.Register(SceneNames.Parkour, ParkourScene.Build);
        scenes.Register(SceneNames.Runner, RunnerScene.Build);
        scenes.Register(SceneNames.Story, StoryScene.Build);
        scenes.Register(SceneNames.Trailer, TrailerScene.Build);
        LevelOneScene.Register(scenes);
        // The story comes first: it leads into level one.
        MenuScene.Register(scenes, new MenuEntries()
            .Add(StoryScene.ControlName, list => MenuScene.AddLevelButton(list, StoryScene.ControlName, "STORY", SceneNames.Story).Local("chapters.story"))
            .Add(LevelOneEntry.ControlName, list => LevelOneEntry.AddTo(list).Local("chapters.levelOne")));
    }
}
