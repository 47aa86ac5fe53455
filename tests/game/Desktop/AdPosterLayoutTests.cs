/*
 * Shows each advertisement poster in a real window and checks by the drawn boxes that its title
 * fits. The test starts a runtime on an empty scene, gives the AdPresenter the posters of one
 * language, then for each card shows it, ticks a frame, measures it and closes it. The helpers
 * find the card's parts by object name and compare their rectangles.
 */
using Kraw.Desktop;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.Services;
using Kraw.Engine.UI;
using Kraw.Game.Tests.Levels;
using Kraw.TestKit;

namespace Kraw.Game.Tests.Desktop;

/// <summary>
/// xUnit runs the tests of one collection one after another, so tests that share this name do not
/// use a window at the same time.
/// </summary>
[Collection(WindowCollection.Name)]
public class AdPosterLayoutTests
{
    /// <summary>
    /// Every poster a card can show, in the real window with the real fonts: its title is drawn on one
    /// line inside the poster, clear of the moon's disc (with its halo) above it and of the red rule below.
    /// </summary>
    [WindowTheory]
    [InlineData("en")]
    [InlineData("es")]
    [InlineData("pt")]
    [InlineData("ko")]
    public void Every_posters_title_stays_inside_its_panel_and_clear_of_its_rule_and_disc(string language)
    {
        // A folder with a fresh name for each run keeps the preferences and service data of one
        // language's run from reaching another's.
        var folder = Path.Combine(Path.GetTempPath(), "kraw-tests", Guid.NewGuid().ToString("N"));
        var scenes = new SceneRegistry();
        scenes.Register("Fixture", _ => { });
        var options = new LaunchOptions { Scene = "Fixture", Language = language, PrefsPath = Path.Combine(folder, "prefs.json") };
        using var host = new WindowHost();
        var runtime = Launcher.CreateRuntime(options, scenes, TextWriter.Null, new ScriptedInput(),
            o => o with { Headless = false, Renderer = host.Renderer, Window = host.Window, ThrowOnScriptError = true });
        using var services = GameServices.Start(runtime, GameSettings.Defaults with { EmbeddedServices = false }, folder, fetchAtStart: false);
        runtime.LoadSceneNow("Fixture");
        var presenter = runtime.System<AdPresenter>();
        // The game's posters and card words in the run's language, as the game gives them before a card.
        presenter.Posters = Kraw.Game.Shared.Shell.GamePosters.In(runtime.Language);
        presenter.Words = Kraw.Game.Shared.Shell.GamePosters.WordsIn(runtime.Language);
        var text = ((RaylibRenderer)host.Renderer).Text;

        var seen = new HashSet<string>();
        // The posters come in turn: twice round, once as interstitials and once as exit advertisements.
        for (int shown = 0; shown < 2 * presenter.Posters.Count; shown++)
        {
            {
                // With five posters, cards 0 to 4 are interstitials and 5 to 9 exit
                // advertisements, so each poster is due once in each kind.
                var kind = shown < presenter.Posters.Count ? AdKind.Interstitial : AdKind.Exit;
                presenter.Show("test network", kind);
                // The card must go through a frame before it is measured: DrawnBox tells where the
                // text was drawn, and null there fails the test.
                runtime.Tick(1f / 60f);
                var view = presenter.View!;
                var poster = presenter.Shown!.Poster;
                seen.Add(poster.Title);
                Assert.Equal(poster.Title, Child<Text>(view, AdCardView.TitleName).Value);
                var title = text.DrawnBox(Child<Text>(view, AdCardView.TitleName)) ?? throw new InvalidOperationException($"'{poster.Title}' was not drawn");
                var panel = view.PosterArea;
                var moon = Child<Image>(view, "Halo").Rect.ScreenRect;
                var rule = Child<Image>(view, AdCardView.RuleName).Rect.ScreenRect;
                string where = $"'{poster.Title}' ({language}) drawn at {title}";
                Assert.True(title.X >= panel.X && title.X + title.Width <= panel.X + panel.Width && title.Y >= panel.Y, $"{where}, outside the poster {panel}");
                Assert.Single(text.LaidOut(Child<Text>(view, AdCardView.TitleName))!.Value.Lines);
                Assert.False(Overlap(title, moon), $"{where}, over the disc {moon}");
                Assert.False(Overlap(title, rule), $"{where}, over the rule {rule}");
                // Not overlapping the rule would also hold for a title wholly below it, so its
                // bottom edge is checked too.
                Assert.True(title.Y + title.Height <= rule.Y, $"{where}, not above the rule {rule}");
                presenter.End(AdEnd.Closed);
                runtime.Tick(1f / 60f);
            }
        }
        // Titles go into a set, so this holds only if the turn reached all the posters and no two
        // share a title.
        Assert.Equal(presenter.Posters.Count, seen.Count);
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only touch do not overlap: one from 0 to 10 and
    /// one starting at 10 are apart.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private static T Child<T>(AdCardView view, string name) where T : class =>
        Find(view.Root.Transform, name)?.SceneObject.GetComponent<T>() ?? throw new InvalidOperationException($"no '{name}' on the card");

    /// <summary>
    /// Searches depth first, a parent before its children, and gives the first object of that name,
    /// or null when the branch holds none.
    /// </summary>
    private static Transform? Find(Transform t, string name)
    {
        if (t.SceneObject.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (Find(t.GetChild(i), name) is { } found) return found;
        return null;
    }
}
