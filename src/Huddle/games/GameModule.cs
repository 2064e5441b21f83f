using Huddle.Engine;
using Ktp;

namespace Huddle.Games;

/// <summary>
/// Everything the rest of the app knows of one built game. A game is one folder under
/// <c>games/</c>: its module (a subclass of this), its board half, its controller half and its bot.
/// The lineup (<see cref="Lineup"/>) lists the modules; the lobby tiles, the start and ready screens,
/// the controllers' info and game screens, the console's <c>select</c>, the demo and the bots read
/// them from the <see cref="GameCatalog"/> and name no game themselves.
/// </summary>
/// <remarks>
/// The board scene is built on the <see cref="Huddle.Board.BoardGame"/> scaffold (countdown and
/// release, host menu and its pause, game-over panel, fireworks, fanfare, the console's
/// <c>gameover</c>, one player per controller); the controller scene on
/// <see cref="Huddle.Controllers.ControllerGameScreen"/>. The info screen is built for every game from
/// <see cref="GameListing.Title"/> and <see cref="HowToPlay"/>.
/// </remarks>
public abstract class GameModule : GameListing
{
    /// <summary>The board's scene of the game, "Board - " and the title.</summary>
    public virtual string BoardScene => "Board - " + Title;

    /// <summary>The controller's game screen, "Controller - " and the title.</summary>
    public virtual string ControllerScene => "Controller - " + Title;

    /// <summary>The controller's info screen before the game, "Controller - " and the title and " Info".</summary>
    public virtual string InfoScene => "Controller - " + Title + " Info";

    /// <summary>The key that selects the game's tile on the board's lobby.</summary>
    public abstract Key LobbyKey { get; }

    /// <summary>The few sentences the info screen shows under "How to play".</summary>
    public abstract string HowToPlay { get; }

    /// <summary>A new brain for a bot that plays this game, or null if bots only watch it.</summary>
    public virtual IBotBrain? CreateBotBrain() => null;

    /// <summary>How a seat at the board's keyboard or a pad plays this game, or null if it only watches.</summary>
    public virtual Huddle.Board.Seats.ISeatPlay? CreateSeatPlay() => null;

    /// <summary>Builds the board's scene of the game.</summary>
    public abstract void BuildBoard(World world);

    /// <summary>Builds the controller's game screen.</summary>
    public abstract void BuildController(World world);

    /// <summary>
    /// The game's own message kinds (its inputs, what its board tells the phones), which the catalog
    /// enters in the table of message kinds. A new game's kinds take fixed codes from
    /// <see cref="KtpWire.FirstExtensionCode"/> up: a peer that knows only the twenty never gets them.
    /// </summary>
    public virtual IEnumerable<KtpKind> Kinds => Array.Empty<KtpKind>();

    /// <summary>
    /// The game's own sounds, synthesized when the app starts; the audio manager plays them by name
    /// beside the shared ones (a name must not be taken twice).
    /// </summary>
    public virtual IEnumerable<Huddle.Kit.Sound> Sounds => Array.Empty<Huddle.Kit.Sound>();
}
