/*
 * Runs the Rire level frame by frame and checks what its scripted events do and when. A test
 * builds its own RireLevel, starts a sequence by loading the level or by sending the manager
 * "KrawIntro" or "Endd", and lets RunUntil advance the clock until a condition holds, within a
 * time limit. The times reached are then compared with the expected ones, directly or as a
 * difference from a noted start. Because one wait begins where the last one ended, the order of
 * the waits and checks within a test matters.
 */
using Kraw.Engine;
using Kraw.Game.Rire;

namespace Kraw.Game.Tests.Levels;

/// <summary>The Rire level's director: the opening, the monster's intro, the sound cues and the ending.</summary>
[Collection(Kraw.Game.Tests.AllocationCollection.Name)]
public class RireLevelTests
{
    [Fact]
    public void The_first_visit_plays_the_opening_shows_the_player_at_7_8_s_and_the_help_at_10_s()
    {
        using var level = new RireLevel(firstVisit: true);
        level.Step();
        Assert.False(level.PlayerObject.ActiveSelf);
        Assert.False(level.Ui.MainPanel!.ActiveSelf);
        Assert.Equal(RuruDizevivStart, level.PlayerObject.Transform.Position);

        // Each limit is the time still to go plus a little slack: from 1.0 s, 7 s more reaches
        // 8.0, just past the 7.8 expected, and from there 2.5 s more reaches 10.3, just past the
        // help card's 10.
        level.RunUntil(() => level.Played.Contains("scream"), 1.1f);
        Assert.Equal(1.0, level.Now, 1);
        level.RunUntil(() => level.PlayerObject.ActiveSelf, 7f);
        Assert.InRange(level.Now, 7.8 - 0.05, 7.8 + 0.05);
        // The visit is already recorded when the player appears, while the help card is still to
        // come.
        Assert.Equal(1, level.H.Prefs.GetInt("intro"));
        Assert.True(level.IsActive("MainDoor"));
        Assert.False(level.IsActive("IntroAnim"));
        Assert.True(level.Ui.MainPanel.ActiveSelf);
        Assert.True(level.Ui.Controls.ActiveSelf);

        Assert.False(level.IsActive("ButtonPanel"));
        level.RunUntil(() => level.IsActive("ButtonPanel"), 2.5f);
        Assert.InRange(level.Now, 10 - 0.05, 10 + 0.05);
        Assert.DoesNotContain(level.H.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Theory]
    [InlineData(8.5f)]   // he reaches the clearing before the help card is due
    [InlineData(11f)]    // the card is up when he reaches it
    public void The_help_card_never_covers_the_monster_intro(float introAt)
    {
        using var level = new RireLevel(firstVisit: true);
        level.RunUntil(() => level.Now >= introAt, introAt + 1f);
        Messages.Send(level.Manager, "KrawIntro");
        level.Step();
        // In the 11 s case the card was up, so this one step must have taken it down. In the 8.5 s
        // case it was not due yet, and the wait below, which runs past 10 s, is the real check.
        Assert.False(level.IsActive("ButtonPanel"));

        // The flag is gathered inside the condition, so a card that shows for a moment and goes
        // again still fails the test; a look at the end alone would miss it.
        bool cardDuringIntro = false;
        level.RunUntil(() =>
        {
            cardDuringIntro |= level.IsActive("ButtonPanel");
            return level.Kraw.Activated;
        }, 12f);
        Assert.True(level.Kraw.Activated);
        Assert.False(cardDuringIntro);
    }

    [Theory]
    [InlineData(Kraw.Engine.Input.GamepadButton.North, "whoosh")]   // the pad's Y swings, as the keyboard's Y does
    [InlineData(Kraw.Engine.Input.GamepadButton.South, null)]       // its A sets a trap: with none in hand, nothing
    public void The_pad_button_a_label_names_does_what_the_same_letter_does_on_the_keyboard(Kraw.Engine.Input.GamepadButton pad, string? sound)
    {
        using var level = new RireLevel();
        level.StartHunt();
        // Only the swing's label offers Y, since the keyboard's Y swings.
        var group = level.H.Find("Attack").Transform.Parent!;
        // Takes the direct children beside "Attack" that carry a Button and reads the caption from
        // the child named "Text" of each. A button without that child would fail here with a null
        // reference.
        var labels = Enumerable.Range(0, group.ChildCount)
            .Select(i => group.GetChild(i).SceneObject)
            .Where(o => o.GetComponent<Kraw.Engine.UI.Button>() != null)
            .Select(o => o.Transform.Find("Text")!.SceneObject.GetComponent<Kraw.Engine.UI.Text>()!.Value).ToList();
        Assert.Contains("SET IT  [E · A]", labels);
        Assert.Equal(["STRIKE  [Mouse · Y]"], labels.Where(l => l.EndsWith("Y]", StringComparison.Ordinal)));

        level.H.Input.GamepadPresent = true;
        level.H.Input.Press(pad);
        level.Step();
        level.H.Input.Release(pad);
        level.Step();
        // Both cases listen for the same "whoosh"; the parameter only tells whether it is
        // expected, so null demands that no swing is heard.
        Assert.Equal(sound != null, level.Played.Contains("whoosh"));
    }

    private static readonly System.Numerics.Vector3 RuruDizevivStart = RireDirector.PlayerStart;

    [Fact]
    public void A_later_visit_starts_at_once_without_the_scream_or_the_help()
    {
        using var level = new RireLevel();
        level.Step();
        Assert.True(level.PlayerObject.ActiveSelf);
        Assert.True(level.Ui.Controls.ActiveSelf);
        Assert.False(level.IsActive("IntroAnim"));
        Assert.True(level.IsActive("MainDoor"));
        level.Run(0.5f);
        Assert.True(level.Ui.Blk.DisplayAlpha < 0.02f);

        // With the half second above this comes to 11.5 s, past both the scream at 1.0 s and the
        // help at 10 s of a first visit, so neither can merely be late.
        level.Run(11f);
        Assert.False(level.Played.Contains("scream"));
        Assert.False(level.IsActive("ButtonPanel"));
    }

    [Fact]
    public void The_monster_intro_waits_its_clip_then_drops_the_tree_and_wakes_the_monster()
    {
        using var level = new RireLevel();
        level.Step();
        Assert.Equal(RireMonsterFigure.IntroSeconds, level.Director.IntroSeconds, 3);
        Assert.False(level.IsActive("TreeAnim"));
        Assert.False(level.IsActive("Collider-tree"));
        Messages.Send(level.Manager, "KrawIntro");
        // No step has run since the message, so the controls and the panel must be hidden within
        // the call itself.
        Assert.False(level.Ui.Controls.ActiveSelf);
        Assert.False(level.Ui.MainPanel!.ActiveSelf);

        level.RunUntil(() => level.Music.IsPlaying, 1.1f);
        // The later moments are measured from the theme's start rather than from the message,
        // which leaves the wait before the clip out of the sums.
        double themeAt = level.Now;
        Assert.Equal("theme", level.Music.Clip!.Name);
        Assert.Equal(0.05f, level.Music.Volume);
        // The scene does not find the main camera while the intro plays; it must be found again
        // once the monster wakes.
        Assert.Null(level.H.Scene.Find("Main Camera"));

        level.RunUntil(() => level.Played.Contains("roar"), 1.2f);
        Assert.InRange(level.Now - themeAt, 1.05 - 0.02, 1.05 + 0.02);
        Assert.Equal(0.7f, level.Sfx.Volume);

        level.RunUntil(() => level.IsActive("TreeAnim"), 4f);
        Assert.InRange(level.Now - themeAt, RireMonsterFigure.IntroSeconds - 0.02, RireMonsterFigure.IntroSeconds + 0.02);
        Assert.True(level.H.Find("TreeAnim").Transform.GetChild(2).SceneObject.ActiveSelf);
        Assert.False(level.IsActive("FallTreez"));

        level.RunUntil(() => level.Kraw.Activated, 3.6f);
        Assert.InRange(level.Now - themeAt, RireMonsterFigure.IntroSeconds + 3.5 - 0.03, RireMonsterFigure.IntroSeconds + 3.5 + 0.03);
        var fallen = level.H.Find("FallTreez").Transform.Rotation;
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.9999 allows about 1.6 degrees. The absolute value is needed because a quaternion and
        // its negative are the same rotation.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(Angles.Euler(RireDirector.FallenTreeEuler), fallen)) > 0.9999f);
        Assert.True(level.IsActive("Collider-tree"));
        Assert.False(level.IsActive("TreeAnim"));
        Assert.NotNull(level.H.Scene.Find("Main Camera"));
        Assert.True(level.Ui.Controls.ActiveSelf && level.Ui.MainPanel.ActiveSelf && level.Ui.HealthBar!.ActiveSelf);
        Assert.Equal(1f, level.Sfx.Volume);

        // The scene's branch-crack cue plays its sound at 0.3, and that stays for the next one-shot.
        Messages.Send(level.Manager, "DSound");
        Assert.Equal(0.3f, level.Sfx.Volume);
        Assert.True(level.Played.Contains("dSound"));
    }

    // The development kill (H) may come at any moment of the monster's intro, or before it, or in the
    // hunt: the intro stops at once and never wakes the dead monster, the ending keeps the player and
    // his controls away, and the level ends in the menu without an error.
    [Theory]
    [InlineData(-1f)]    // killed before the scene's signal for the intro
    [InlineData(0.5f)]   // in the fade before the intro
    [InlineData(2f)]     // while the monster rises
    [InlineData(6f)]     // while the tree falls
    [InlineData(8.4f)]   // in the last fade, the hunt a moment away
    [InlineData(12f)]    // in the hunt
    public void A_kill_at_any_moment_of_the_level_ends_it_in_the_ending_and_the_menu(float killAt)
    {
        using var level = new RireLevel();
        level.Step();
        // The signal below is still sent after this kill, so the director has to cope with an
        // intro asked for a dead monster.
        if (killAt < 0) level.Health.RemoveHealth(RirePlayer.ShortcutDamage);
        Messages.Send(level.Manager, "KrawIntro");
        double introAt = level.Now;
        if (killAt >= 0)
        {
            level.RunUntil(() => level.Now - introAt >= killAt, killAt + 1f);
            level.Health.RemoveHealth(RirePlayer.ShortcutDamage);
        }
        level.Step();

        // Both flags collect over the whole way to the menu. In the 12 s case the monster was
        // awake when it was killed, so its Activated must have dropped by the time the watch
        // begins.
        bool wokeDead = false, playerInEnding = false;
        level.RunUntil(() =>
        {
            wokeDead |= level.Kraw.Activated;
            // The player is only held to be absent while one of the ending's two scenes is on;
            // before them he may still be there.
            if (level.IsActive("EndAnim") || level.IsActive("VuvarFinish")) playerInEnding |= level.PlayerObject.ActiveSelf || level.Ui.Controls.ActiveSelf;
            return level.SceneIsMenu;
        }, 70f);

        Assert.True(level.SceneIsMenu);
        Assert.False(wokeDead);
        Assert.False(playerInEnding);
        // A second load would mean that two sequences, such as the intro and the ending, had both
        // run on to the menu.
        Assert.Equal(1, level.LogCount("scene loaded: Menu"));
    }

    [Fact]
    public void The_ending_plays_its_scenes_shows_the_end_card_asks_for_an_interstitial_and_returns_to_the_menu()
    {
        using var level = new RireLevel();
        level.StartHunt();
        level.Step();
        var panel = level.Ui.MainPanel!.Transform;
        Messages.Send(level.Manager, "Endd");
        double start = level.Now;
        Assert.False(level.PlayerObject.ActiveSelf);
        Assert.True(level.IsActive("EndAnim"));
        Assert.False(level.Ui.MainPanel.ActiveSelf);
        Assert.Equal("chirpin", level.Music.Clip!.Name);

        level.RunUntil(() => level.IsActive("VuvarFinish"), 30f);
        // The ending's times all count from the message: the second scene at 28 s, the end card at
        // 47, the ad request at 55 and the menu a second later, at 56.
        Assert.InRange(level.Now - start, 28 - 0.05, 28 + 0.05);
        Assert.False(level.IsActive("EndAnim"));
        var walker = level.H.Find("VuvarFinish").Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<Kraw.Engine.Animation.AnimationController>()!;
        Assert.True(walker.GetBool("walk"));
        level.Run(6.1f);
        Assert.True(walker.GetBool("idle"));

        level.RunUntil(() => level.Ui.MainPanel.ActiveSelf, 14f);
        Assert.InRange(level.Now - start, 47 - 0.05, 47 + 0.05);
        // The panel's children are picked by index, so adding or reordering children in the
        // overlay changes what these three lines check.
        Assert.True(panel.GetChild(3).SceneObject.ActiveSelf);
        Assert.False(panel.GetChild(6).SceneObject.ActiveSelf);
        Assert.False(panel.GetChild(7).SceneObject.ActiveSelf);
        Assert.Equal(0f, level.Ui.Blk.DisplayAlpha);

        level.RunUntil(() => level.H.LogTexts.Any(t => t.StartsWith("ads: ", StringComparison.Ordinal)), 9f);
        double adAt = level.Now;
        Assert.InRange(adAt - start, 55 - 0.05, 55 + 0.05);
        level.RunUntil(() => level.SceneIsMenu, 1.1f);
        Assert.InRange(level.LoggedAt("scene loaded: Menu")!.Value - adAt, 1 - 0.05, 1 + 0.05);
    }

    [Fact]
    public void A_frame_of_the_hunt_allocates_nothing_once_warm()
    {
        using var level = new RireLevel();
        level.StartHunt();
        var player = level.PlayerObject.Transform;
        var monster = level.Monster.Transform;
        var at = player.Position;
        // Subtracting the player's own height puts the monster at height 0, 25 m along x from him.
        var far = at + new System.Numerics.Vector3(25f, -at.Y, 0f);
        int frame = 0;
        // He shifts a little every frame, so that the monster, put back 25 m off, plans its way anew.
        void Hunt(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // The lowest bit of the counter alternates, so z moves by 0.01, 0, 0.01 and so on,
                // and no two frames running have the same position.
                player.Position = at + new System.Numerics.Vector3(0f, 0f, (++frame & 1) * 0.01f);
                monster.Position = far;
                level.Step();
            }
        }
        // The first 300 frames let one-time costs such as compiling methods and growing buffers
        // happen before the count is taken. The measured frames repeat the same work, and only
        // this thread's allocations are counted.
        Hunt(300);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Hunt(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Had the hunt ended on the way, the frames measured would not have been frames of the
        // hunt.
        Assert.False(level.Kraw.IsPlayerLost);
    }
}
