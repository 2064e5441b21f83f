/*
 * Describes Pong to the engine through overrides of GameModule: constants and texts identify the
 * game, PongWire supplies its message kind, and the remaining methods make a bot brain, a seat
 * play or a scene when called. The module keeps no state of a running game.
 */
using Huddle.Board.Seats;
using Huddle.Engine;
using Ktp;
using Ktp.Objects;

namespace Huddle.Games.Pong;

/// <summary>Pong on a circle: keep the ball out of your goal arc; the last player left wins.</summary>
public sealed class PongModule : GameModule
{
    public const string GameKey = "pong";

    /// <summary>The game's code in <c>AskForReadying</c> and <c>StartGame</c>.</summary>
    public const StartGame.Game GameCode = (StartGame.Game)3;

    public override StartGame.Game Code => GameCode;
    public override IEnumerable<KtpKind> Kinds => PongWire.Kinds;
    public override string Key => GameKey;
    public override string Title => "Pong";
    public override Picture TilePicture => PongTile.Picture;
    public override Key LobbyKey => Engine.Key.Digit2;

    public override string HowToPlay =>
        "Move your paddle around the circle with left and right. Behind it lies your goal, the arc in your colour: let the ball in and you are out. The ball gets faster; the last player left wins.";

    /// <summary>
    /// Each call returns a new object, so no two callers share a brain.
    /// </summary>
    public override IBotBrain CreateBotBrain() => new PongBotBrain();
    /// <summary>
    /// Wraps each button value in the same PongControllerInput that PongInputTransmission records,
    /// so both paths yield one input type.
    /// </summary>
    public override ISeatPlay CreateSeatPlay() => new TwoButtonSeatPlay(v => new PongControllerInput(v));
    public override void BuildBoard(World world) => PongBoardScene.Build(world);
    public override void BuildController(World world) => PongControllerScene.Build(world);
}
