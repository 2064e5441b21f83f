using Ktp.Objects;

namespace Huddle.Games;

/// <summary>The games the app ships, in the lobby's order. Adding a game is its one line here.</summary>
public static class Lineup
{
    public static GameCatalog Create() => new(new GameListing[]
    {
        new Achtung.AchtungModule(),
        new Pong.PongModule(),
        new Paint.PaintModule(),
        new Racer.RacerModule(),
    });
}
