using Ktp.Objects;

namespace Huddle.Games;

/// <summary>
/// The games of one app, in the lobby's order: created once by the app from <see cref="Lineup"/> and
/// handed to whatever needs to know the games. Codes, keys, titles, scene names and lobby keys are
/// each unique; a clash is an error that names it.
/// </summary>
public sealed class GameCatalog
{
    private readonly GameListing[] lineup;
    private readonly GameModule[] modules;

    public GameCatalog(params GameListing[] lineup)
    {
        this.lineup = lineup.ToArray();
        modules = lineup.OfType<GameModule>().ToArray();
        Unique("game code", lineup.Select(g => ((int)g.Code).ToString()));
        Unique("console key", lineup.Select(g => g.Key));
        Unique("title", lineup.Select(g => g.Title));
        Unique("scene", modules.SelectMany(m => new[] { m.BoardScene, m.ControllerScene, m.InfoScene }));
        Unique("lobby key", modules.Select(m => m.LobbyKey.ToString()));
    }

    /// <summary>Every listed game in the lobby's order, the coming-soon ones included.</summary>
    public IReadOnlyList<GameListing> Lineup => lineup;

    /// <summary>The built games, in the lobby's order.</summary>
    public IReadOnlyList<GameModule> Modules => modules;

    public GameModule? ByCode(StartGame.Game code) => Array.Find(modules, m => m.Code == code);

    public GameModule? ByBoardScene(string? scene) => scene == null ? null : Array.Find(modules, m => m.BoardScene == scene);

    /// <summary>The listing named by a console key, built or coming soon.</summary>
    public GameListing? ByKey(string key) => Array.Find(lineup, g => g.Key == key);

    private static void Unique(string what, IEnumerable<string> values)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var v in values)
            if (!seen.Add(v)) throw new ArgumentException($"Two games share the {what} \"{v}\"");
    }
}
