using Ktp;
using Ktp.Objects;

namespace Huddle.Games;

/// <summary>
/// The games of one app, in the lobby's order: created once by the app from <see cref="Lineup"/> and
/// handed to whatever needs to know the games. Codes (game and message kind), keys, titles, scene
/// names and lobby keys are each unique; a clash is an error that names both games. Creating it enters
/// the modules' message kinds in the table of message kinds (<see cref="KtpKinds"/>).
/// </summary>
public sealed class GameCatalog
{
    private readonly GameListing[] lineup;
    private readonly GameModule[] modules;

    public GameCatalog(params GameListing[] lineup)
    {
        this.lineup = lineup.ToArray();
        modules = lineup.OfType<GameModule>().ToArray();
        Unique("game code", lineup.Select(g => (g, ((int)g.Code).ToString())));
        Unique("console key", lineup.Select(g => (g, g.Key)));
        Unique("title", lineup.Select(g => (g, g.Title)));
        Unique("scene", modules.SelectMany(m => new[] { m.BoardScene, m.ControllerScene, m.InfoScene }.Select(s => ((GameListing)m, s))));
        Unique("lobby key", modules.Select(m => ((GameListing)m, m.LobbyKey.ToString())));
        Unique("message kind", modules.SelectMany(m => m.Kinds.Select(k => ((GameListing)m, ((int)k.Code).ToString()))));
        foreach (var kind in modules.SelectMany(m => m.Kinds)) KtpKinds.Register(kind);
    }

    /// <summary>Every listed game in the lobby's order, the coming-soon ones included.</summary>
    public IReadOnlyList<GameListing> Lineup => lineup;

    /// <summary>The built games, in the lobby's order.</summary>
    public IReadOnlyList<GameModule> Modules => modules;

    public GameModule? ByCode(StartGame.Game code) => Array.Find(modules, m => m.Code == code);

    public GameModule? ByBoardScene(string? scene) => scene == null ? null : Array.Find(modules, m => m.BoardScene == scene);

    /// <summary>The listing named by a console key, built or coming soon.</summary>
    public GameListing? ByKey(string key) => Array.Find(lineup, g => g.Key == key);

    /// <summary>The lowest game code no listed game has, for a game that is not in this catalog.</summary>
    public StartGame.Game FreeGameCode()
    {
        int code = 0;
        while (lineup.Any(g => (int)g.Code == code)) code++;
        return (StartGame.Game)code;
    }

    private static void Unique(string what, IEnumerable<(GameListing Game, string Value)> claims)
    {
        var seen = new Dictionary<string, GameListing>(StringComparer.Ordinal);
        foreach (var (game, value) in claims)
        {
            if (seen.TryGetValue(value, out var first) && first != game)
                throw new ArgumentException($"Two games share the {what} \"{value}\": {first.Title} and {game.Title}");
            seen[value] = game;
        }
    }
}
