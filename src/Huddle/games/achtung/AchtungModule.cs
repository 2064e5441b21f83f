/*
 * Describes Achtung to the rest of the program through the GameModule overrides: its identity and
 * lobby texts, its message kinds, and factories that hand scene building, bot and seat input to
 * the game's other classes. It holds no state of its own.
 */
using Huddle.Board.Seats;
using Huddle.Engine;
using Ktp;
using Ktp.Objects;

namespace Huddle.Games.Achtung;

/// <summary>Achtung: steer a head that lays a trail with gaps; the last one alive wins.</summary>
public sealed class AchtungModule : GameModule
{
    public const string GameKey = "achtung";

    /// <summary>The game's code in <c>AskForReadying</c> and <c>StartGame</c>.</summary>
    public const StartGame.Game GameCode = (StartGame.Game)0;

    public override StartGame.Game Code => GameCode;
    public override IEnumerable<KtpKind> Kinds => AchtungWire.Kinds;
    public override string Key => GameKey;
    public override string Title => "Achtung";
    public override Picture TilePicture => AchtungTile.Picture;
    /// <summary>
    /// Engine.Key is qualified because plain Key in this expression would be the string property
    /// above.
    /// </summary>
    public override Key LobbyKey => Engine.Key.Digit1;

    public override string HowToPlay =>
        "Steer your snake left or right. It leaves a trail with gaps behind it. Touch a trail or the wall and you are out: the last snake alive wins the round.";

    public override IBotBrain CreateBotBrain() => new AchtungBotBrain();
    /// <summary>
    /// Wraps each steering value in the same record the phone sends, so PlayerScript handles both
    /// alike.
    /// </summary>
    public override ISeatPlay CreateSeatPlay() => new TwoButtonSeatPlay(v => new AchtungControllerInput(Environment.MachineName, v));
    public override void BuildBoard(World world) => AchtungBoardScene.Build(world);
    public override void BuildController(World world) => AchtungControllerScene.Build(world);
}
