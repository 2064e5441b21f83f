/*
 * Plugs Paint into the host: it gives the key, code and texts the game is known by, and forwards
 * every request for scenes, message kinds, sounds, bot brains and seat play to the Paint class
 * that makes them. It holds no state of its own.
 */
using Huddle.Board.Seats;
using Huddle.Engine;
using Huddle.Kit;
using Ktp;
using Ktp.Objects;

namespace Huddle.Games.Paint;

/// <summary>Paint: cling to the walls, jump across, and paint what the jump cuts off; the most paint on top wins.</summary>
public sealed class PaintModule : GameModule
{
    public const string GameKey = "paint";

    /// <summary>The game's code in <c>AskForReadying</c> and <c>StartGame</c>.</summary>
    public const StartGame.Game GameCode = (StartGame.Game)2;

    public override StartGame.Game Code => GameCode;
    public override IEnumerable<KtpKind> Kinds => PaintWire.Kinds;
    public override string Key => GameKey;
    public override string Title => "Paint";
    public override Picture TilePicture => PaintTile.Picture;
    public override Key LobbyKey => Engine.Key.Digit3;

    public override string HowToPlay =>
        "Your painter clings to the wall. Hold the top of your screen to aim and let go to jump across: where you land, the corner you cut off is painted in your colour, over any paint below. Fly through someone's trail to cut it and spoil their jump. After 45 seconds the most paint on top wins.";

    public override IBotBrain CreateBotBrain() => new PaintBotBrain();
    /// <summary>
    /// PaintSeatPlay remembers between ticks whether it is aiming and at what angle, so each call
    /// makes a new one; sharing one would mix two seats' aims.
    /// </summary>
    public override ISeatPlay CreateSeatPlay() => new PaintSeatPlay();
    public override void BuildBoard(World world) => PaintBoardScene.Build(world);
    public override void BuildController(World world) => PaintControllerScene.Build(world);
    /// <summary>
    /// Create is an iterator: the samples are synthesised while the sequence is walked, and again
    /// on every further walk.
    /// </summary>
    public override IEnumerable<Sound> Sounds => PaintSounds.Create();
}
