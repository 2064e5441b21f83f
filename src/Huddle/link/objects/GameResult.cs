namespace Ktp.Objects;

/// <summary>
/// Board to one phone (an extension): the game is over. A game of places gives the player's
/// <see cref="place"/> of <see cref="of"/>; a co-operative one gives place 0 and the team's
/// <see cref="score"/>.
/// </summary>
public sealed class GameResult : IKtpObject
{
    /// <summary>The player's place, 1 for the winner; 0 for a co-operative game.</summary>
    public int place;

    /// <summary>How many played.</summary>
    public int of;

    /// <summary>The team's score (the seconds it survived); 0 in a game of places.</summary>
    public int score;

    /// <summary>An empty record, filled by the decoder.</summary>
    public GameResult() { }

    public GameResult(int place, int of, int score)
    {
        this.place = place;
        this.of = of;
        this.score = score;
    }

    /// <summary>Whether the result is a team's score rather than a place.</summary>
    public bool IsScore => place <= 0;

    /// <summary>The type code of this kind.</summary>
    public const KtpObjectType Code = (KtpObjectType)33;

    /// <summary>The record's type code.</summary>
    public new KtpObjectType GetType() => Code;
}
