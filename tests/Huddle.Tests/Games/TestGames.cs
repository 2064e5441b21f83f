using Huddle.Board;
using Huddle.Controllers;
using Huddle.Games;
using Huddle.Kit;

namespace Huddle.Tests.Games;

/// <summary>
/// A catalog for tests: the app's lineup, with every coming-soon game replaced by a stand-in module
/// (the scaffold's board screen, a plain controller screen), so the flow of every code can be
/// exercised. Overrides take the place of the module with the same code.
/// </summary>
internal static class TestGames
{
    public static GameCatalog Catalog(params GameModule[] overrides) => new(Lineup.Create().Lineup.Select(listing =>
        overrides.FirstOrDefault(o => o.Code == listing.Code)
        ?? listing as GameModule
        ?? new StandInGame(listing.Code, listing.Key, listing.Title, listing.TilePicture)).ToArray());
}

/// <summary>A module with the shared frames only; its board scene may be given.</summary>
internal sealed class StandInGame : GameModule
{
    private readonly Action<World>? board;

    public StandInGame(Ktp.Objects.StartGame.Game code, string key, string title, Picture? picture = null, Action<World>? board = null, Ktp.KtpKind[]? kinds = null)
    {
        Kinds = kinds ?? [];
        Code = code;
        Key = key;
        Title = title;
        TilePicture = picture ?? Pictures.Tick;
        this.board = board;
    }

    public override Ktp.Objects.StartGame.Game Code { get; }
    public override string Key { get; }
    public override string Title { get; }
    public override Picture TilePicture { get; }
    public override IEnumerable<Ktp.KtpKind> Kinds { get; }
    public override Huddle.Engine.Key LobbyKey => Huddle.Engine.Key.Digit1 + (int)Code + 4;
    public override string HowToPlay => "Stand in for " + Title + ".";

    public override void BuildBoard(World world)
    {
        if (board != null) board(world);
        else BoardGame.Create(world, Key);
    }

    public override void BuildController(World world)
    {
        var screen = ControllerGameScreen.Create(world, Title + " controller", leaveButton: true);
        UiKit.Text(screen.Canvas, Title, 150, UiKit.DarkInk, UiKit.Rect(UiKit.Center, Vector2.Zero, new(960, 180)), name: "Game");
    }
}
