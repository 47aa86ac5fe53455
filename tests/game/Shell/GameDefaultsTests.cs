/*
 * Checks how GameDefaults.With completes loaded settings: a value already in
 * EmbeddedRemoteSettings is kept, and only null is replaced by the game's own.
 */
using Kraw.Engine.Services;
using Kraw.Game.Shared.Shell;

namespace Kraw.Game.Tests.Shell;

public sealed class GameDefaultsTests
{
    /// <summary>
    /// The text "{}" counts as a value the file gave, so it passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(null, """{"Vursion":1}""")]
    [InlineData("""{"Vursion":2}""", """{"Vursion":2}""")]
    [InlineData("{}", "{}")]
    public void The_games_remote_settings_fill_in_only_what_the_settings_file_left_out(string? fromFile, string served)
    {
        var settings = GameDefaults.With(GameSettings.Defaults with { EmbeddedRemoteSettings = fromFile });
        Assert.Equal(served, settings.EmbeddedRemoteSettings);
    }

    [Fact]
    public void An_empty_settings_file_gives_the_game_its_own_remote_switch()
    {
        var path = Path.Combine(Path.GetTempPath(), $"kraw-settings-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, "{}");
        // A file holding an empty object leaves the setting null after Load, which is why the
        // default takes over.
        try { Assert.Equal(GameDefaults.RemoteSettings, GameDefaults.With(GameSettings.Load(path)).EmbeddedRemoteSettings); }
        finally { File.Delete(path); }
    }
}
