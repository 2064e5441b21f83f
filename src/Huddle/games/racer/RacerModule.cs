/*
 * Gathers what is particular to Racer for the code that runs games: its identity and message
 * kinds, its lobby entry, and factories for its seats, bots and two scenes.
 */
using Huddle.Board.Seats;
using Huddle.Engine;
using Ktp;
using Ktp.Objects;

namespace Huddle.Games.Racer;

/// <summary>Racer: one player drives the runner across the lanes, the others warn of the blocks coming.</summary>
public sealed class RacerModule : GameModule
{
    public const string GameKey = "racer";

    /// <summary>The game's code in <c>AskForReadying</c> and <c>StartGame</c>.</summary>
    public const StartGame.Game GameCode = (StartGame.Game)1;

    public override StartGame.Game Code => GameCode;
    public override IEnumerable<KtpKind> Kinds => RacerWire.Kinds;
    public override string Key => GameKey;
    public override string Title => "Racer";
    public override Picture TilePicture => RacerTile.Picture;
    /// <summary>
    /// Qualified because a bare Key in this expression would mean the string property above, not
    /// the enum.
    /// </summary>
    public override Key LobbyKey => Engine.Key.Digit4;

    public override string HowToPlay =>
        "One of you steers the runner across the lanes. The others see on their phones where blocks are coming: shout it to the driver! The wheel changes hands now and then. Survive together.";

    public override IBotBrain CreateBotBrain() => new RacerBotBrain();
    /// <summary>
    /// The seat play makes its spotter corner only while the active scene is the one named here.
    /// </summary>
    public override ISeatPlay CreateSeatPlay() => new RacerSeatPlay(BoardScene);
    public override void BuildBoard(World world) => RacerBoardScene.Build(world);
    public override void BuildController(World world) => RacerControllerScene.Build(world);
}
