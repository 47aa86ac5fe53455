using Kraw.Engine.Services;

namespace Kraw.Game.Shared.Shell;

/// <summary>The game's own settings where a settings file says nothing: what its embedded services serve.</summary>
public static class GameDefaults
{
    /// <summary>The remote settings the embedded services serve: the switch "Vursion" at 1, straight to the menu.</summary>
    public const string RemoteSettings = """{"Vursion":1}""";

    public static GameSettings Settings { get; } = With(GameSettings.Defaults);

    /// <summary>The settings with the game's remote settings filled in where they gave none.</summary>
    public static GameSettings With(GameSettings settings) =>
        settings.EmbeddedRemoteSettings == null ? settings with { EmbeddedRemoteSettings = RemoteSettings } : settings;
}
