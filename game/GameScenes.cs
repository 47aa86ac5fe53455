/*
 * Fills a scene registry with pairs of a scene's name and the method that builds it, names the
 * scene to start with, and hands the menu its story and level one controls. Create does this on a
 * new registry, Register on one the caller supplies.
 */
using Kraw.Engine;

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

    /// <summary>
    /// The menu controls go through static calls that don't receive the registry, so each call of
    /// this method hands them over again, whichever registry it fills.
    /// </summary>
    public static void Register(SceneRegistry scenes)
    {
        // Build is passed as a delegate, not called, so registering a scene doesn't build it.
        scenes.Register(Scenes.StartScene.Name, Scenes.StartScene.Build);
        scenes.FirstScene = Scenes.StartScene.Name;
        scenes.Register(Scenes.MenuScene.Name, Scenes.MenuScene.Build);
        scenes.Register(Scenes.SandboxScene.Name, Scenes.SandboxScene.Build);
        scenes.Register(Scenes.TestbedScene.Name, Scenes.TestbedScene.Build);
        scenes.Register(Scenes.LevelTwoScene.Name, Scenes.LevelTwoScene.Build);
        scenes.Register(Scenes.ZuveScene.Name, Scenes.ZuveScene.Build);
        scenes.Register(Scenes.ParkourScene.Name, Scenes.ParkourScene.Build);
        scenes.Register(Scenes.LolScene.Name, Scenes.LolScene.Build);
        scenes.Register(Scenes.StoryScene.Name, Scenes.StoryScene.Build);
        scenes.Register(Scenes.TrailerScene.Name, Scenes.TrailerScene.Build);
        // Level one gets the registry itself and does its own registering, instead of handing over
        // a name and builder here.
        Scenes.LevelOneScene.Register(scenes);
        // The story comes first: it leads into level one.
        Scenes.MenuScene.AddLevelControl(Scenes.StoryScene.ControlName, list => Scenes.MenuScene.AddLevelButton(list, Scenes.StoryScene.ControlName, "STORY", Scenes.StoryScene.Name));
        Scenes.MenuScene.AddLevelControl(Levels.LevelOneEntry.ControlName, list => Levels.LevelOneEntry.AddTo(list));
    }
}
