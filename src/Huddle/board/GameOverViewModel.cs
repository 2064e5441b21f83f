using Huddle.Engine;

namespace Huddle.Board;

/// <summary>The game-over panel: the players in their final order, the winner crowned.</summary>
public sealed class GameOverViewModel : Behaviour
{
    /// <summary>One player's result.</summary>
    public sealed class Placement
    {
        public Placement() { }
        public Placement(string name, Color color, Ktp.Controller? controller = null) { Name = name; PlayerColor = color; Controller = controller; }
        public string Name { get; set; } = "";
        public Color PlayerColor { get; set; }

        /// <summary>What the game says beside the name (a share of the paint, say); null for nothing.</summary>
        public string? Detail { get; set; }

        /// <summary>The player's controller, whose phone is told its place; null for a row with no phone.</summary>
        public Ktp.Controller? Controller { get; set; }
    }

    public Template<PlayerViewModel>? playerItemTemplate;
    public GameObject? playerList;
    public Color winnerColor;

    /// <summary>The placements last shown, best first.</summary>
    public IReadOnlyList<Placement> Shown { get; private set; } = Array.Empty<Placement>();

    /// <summary>
    /// Fills the rows, best first; with <paramref name="standings"/> each row also shows the points
    /// the game gave and the night's total. Without <paramref name="places"/> (a team's game) no row
    /// is crowned or numbered.
    /// </summary>
    public void SetPlayers(IEnumerable<Placement> players, Standings? standings = null, bool places = true)
    {
        if (playerList == null || playerItemTemplate == null) return;
        playerList.DestroyChildren();
        var shown = new List<Placement>();
        int i = 1;
        foreach (var p in players)
        {
            var row = playerItemTemplate.Instantiate(World, playerList.transform);
            if (row.playerName != null) row.playerName.text = p.Detail == null ? p.Name : $"{p.Name}   {p.Detail}";
            if (row.placement != null) row.placement.text = i + getSuffix(i);
            if (row.background != null) row.background.color = p.PlayerColor;
            if (row.mark != null) row.mark.color = p.PlayerColor;
            if (row.points != null)
            {
                row.points.gameObject.SetActive(standings != null);
                if (standings != null) row.points.text = $"+{standings.LastGameOf(p.Name)}      {standings.PointsOf(p.Name)}";
            }
            if (!places) row.placement?.gameObject.SetActive(false);
            else if (i == 1)
            {
                winnerColor = p.PlayerColor;
                row.placement?.gameObject.SetActive(false);
                row.crown?.gameObject.SetActive(true);
            }
            shown.Add(p);
            i++;
        }
        Shown = shown;
    }

    private static string getSuffix(int placement) => placement switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };

}
