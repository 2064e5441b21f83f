using System.Text;
using System.Text.Json.Nodes;
using Huddle.Games;
using Huddle.Kit;

namespace Huddle.Web;

/// <summary>
/// The page, its script and its style, read once from the assembly's resources (never from disk).
/// The page carries what the board knows and the script must not repeat: the games' titles and
/// how-to-play texts, and the player colours with their names.
/// </summary>
internal sealed class PageAssets
{
    public sealed record Asset(byte[] Body, string ContentType);

    private readonly Dictionary<string, Asset> byPath;

    public PageAssets(GameCatalog games)
    {
        var page = Resource("index.html").Replace("<!--board data-->", DataBlock(games), StringComparison.Ordinal);
        byPath = new Dictionary<string, Asset>(StringComparer.Ordinal)
        {
            ["/"] = new(Encoding.UTF8.GetBytes(page), "text/html; charset=utf-8"),
            ["/page.js"] = new(Encoding.UTF8.GetBytes(Resource("page.js")), "text/javascript; charset=utf-8"),
            ["/page.css"] = new(Encoding.UTF8.GetBytes(Resource("page.css")), "text/css; charset=utf-8"),
        };
    }

    public bool TryGet(string path, out Asset asset) => byPath.TryGetValue(path, out asset!);

    private static string Resource(string name)
    {
        using var stream = typeof(PageAssets).Assembly.GetManifestResourceStream("Huddle.web.page." + name)
            ?? throw new InvalidOperationException($"The page's {name} is missing from the build");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    private static string DataBlock(GameCatalog games)
    {
        var list = new JsonArray();
        foreach (var m in games.Modules)
            list.Add(new JsonObject { ["code"] = (int)m.Code, ["key"] = m.Key, ["title"] = m.Title, ["howToPlay"] = m.HowToPlay });
        var colors = new JsonArray();
        foreach (var c in GlobalColors.Colors)
            colors.Add(new JsonObject { ["name"] = GlobalColors.GetColorName(c), ["rgb"] = new JsonArray(Byte(c.r), Byte(c.g), Byte(c.b)) });
        var data = new JsonObject { ["games"] = list, ["colors"] = colors }.ToJsonString();
        // Inside a script element only "</" could end it early.
        return "<script id=\"board-data\" type=\"application/json\">" + data.Replace("</", "<\\/", StringComparison.Ordinal) + "</script>";
    }

    private static int Byte(float channel) => (int)MathF.Round(channel * 255);
}
