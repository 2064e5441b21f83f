using Huddle.Engine;
using Ktp.Objects;

namespace Huddle.Games;

/// <summary>
/// A game as the lobby lists it: its code on the wire, the word that names it on the console, its
/// title and its tile picture. A listing is either a <see cref="GameModule"/>, a game that is built, or
/// a <see cref="ComingSoonGame"/>, which is a tile and nothing else.
/// </summary>
public abstract class GameListing
{
    /// <summary>The code that <c>AskForReadying</c> and <c>StartGame</c> carry for this game.</summary>
    public abstract StartGame.Game Code { get; }

    /// <summary>The game's name on the console ("achtung" in <c>select achtung</c>), in lower case.</summary>
    public abstract string Key { get; }

    /// <summary>The game's title as players read it ("Achtung"); the scene names are made from it.</summary>
    public abstract string Title { get; }

    /// <summary>The picture on the game's lobby tile.</summary>
    public abstract Picture TilePicture { get; }
}

/// <summary>A game that is announced but not built: the lobby shows its tile as coming soon, nothing more.</summary>
public sealed class ComingSoonGame : GameListing
{
    public ComingSoonGame(StartGame.Game code, string key, string title, Picture tilePicture)
    {
        Code = code;
        Key = key;
        Title = title;
        TilePicture = tilePicture;
    }

    public override StartGame.Game Code { get; }
    public override string Key { get; }
    public override string Title { get; }
    public override Picture TilePicture { get; }
}
