using Kraw.Game.Shared.Screens;

namespace Kraw.Game.Tests.Levels;

/// <summary>What the Rire level's overlay shows while the player watches rather than plays.</summary>
public class RireScreenTests
{
    /// <summary>The overlay's pieces of play: the buttons and stick, the look slider, the objective and key lines, the bar.</summary>
    private static readonly string[] PlayPieces = ["Controls", "Attack", "PutAway", "Trap", "LookSpeed", "LookLabel", "Crosshair", "Objective", "Keys", "HealthBar"];

    [Theory]
    [InlineData("the death")]
    [InlineData("the ending")]
    [InlineData("the MORNING card")]
    public void No_piece_of_play_shows_over_the_monster_death_the_ending_or_its_card(string moment)
    {
        using var level = new RireLevel();
        // The stick and the look slider always on screen, as a touch player has them.
        level.H.Prefs.SetInt(PlayerSettings.OnScreenControlsKey, 1);
        level.StartHunt();
        level.Run(1f);
        Assert.Superset(PlayPieces.ToHashSet(), level.DrawnNames());

        level.Health.RemoveHealth(100);
        switch (moment)
        {
            case "the death":
                level.Step();
                Assert.True(level.Monster.ActiveSelf);
                break;
            case "the ending":
                level.RunUntil(() => level.IsActive("EndAnim"), 6f);
                level.Run(3f);
                break;
            default:
                level.RunUntil(() => level.IsActive("EndCard"), 60f);
                level.Step();
                Assert.Contains("EndCard", level.DrawnNames());
                break;
        }
        var drawn = level.DrawnNames();
        Assert.DoesNotContain(drawn, PlayPieces.Contains);
        // Through the whole of the death too, not only at its first frame.
        if (moment == "the death")
        {
            for (int i = 0; i < 4 * 60 && level.Monster.ActiveSelf; i++)
            {
                level.Step();
                Assert.DoesNotContain(level.DrawnNames(), PlayPieces.Contains);
            }
        }
    }

    [Fact]
    public void After_the_monster_intro_the_pieces_of_play_come_back_for_the_hunt()
    {
        using var level = new RireLevel();
        level.H.Prefs.SetInt(PlayerSettings.OnScreenControlsKey, 1);
        level.Step();
        Kraw.Engine.Messages.Send(level.Manager, "KrawIntro");
        level.Run(2f);
        Assert.DoesNotContain(level.DrawnNames(), PlayPieces.Contains);
        level.RunUntil(() => level.Kraw.Activated, 12f);
        level.Step();
        Assert.Superset(PlayPieces.ToHashSet(), level.DrawnNames());
    }
}
