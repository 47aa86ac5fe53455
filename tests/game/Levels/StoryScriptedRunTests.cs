namespace Kraw.Game.Tests.Levels;

/// <summary>The story cutscene by the executable's options alone, from the menu's control into level one, as scripts/story-run.sh plays it.</summary>
public class StoryScriptedRunTests
{
    [Fact]
    public void The_menus_story_control_plays_the_cutscene_and_leads_into_level_one()
    {
        var run = OptionsRun.Start(["--scene", "Menu", "--seconds", "42", .. OptionsRun.Options("story-run.options")]);

        double story = run.Times("scene loaded: Story").Single();
        Assert.Equal(4.0, story, 1);
        double levelOne = run.Times("scene loaded: 1").Single();
        Assert.Equal(story + 36.0, levelOne, 1);
        Assert.DoesNotContain(run.Log, l => l.Contains("] warning: ") || l.Contains("] error: "));
    }
}
