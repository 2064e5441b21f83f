using System.Numerics;
using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Games.Racer;

/// <summary>
/// The road: one coloured strip per lane, lane 0 at the top, each <see cref="trackHeight"/> high and
/// centred on the origin as a whole. The board and the spotters' phones lay out the same lanes.
/// </summary>
public sealed class TrackGenerator : Behaviour
{
    public int numberOfTracks = 6;
    public Template<ShapeRenderer>? track;
    public float trackHeight = 1;
    public Color[] colors = GlobalColors.Colors;

    /// <summary>The strips laid out, top lane first.</summary>
    public List<ShapeRenderer> Lanes { get; } = new();

    protected override void Awake()
    {
        // One colour per lane: there are no more lanes than colours.
        numberOfTracks = Math.Clamp(numberOfTracks, 1, colors.Length);
        World.Camera.Background = GlobalColors.backgroundColor;
        if (track == null) return;
        for (int i = 0; i < numberOfTracks; i++)
        {
            var strip = track.Instantiate(World, new Vector3(0, GetYForTrack(i), 0), 0, transform);
            var scale = strip.transform.localScale;
            strip.transform.localScale = new Vector3(scale.X, trackHeight, scale.Z);
            strip.color = colors[i];
            Lanes.Add(strip);
        }
    }

    /// <summary>The height of a lane's centre.</summary>
    public float GetYForTrack(int track) => trackHeight * numberOfTracks * 0.5f - trackHeight * 0.5f - trackHeight * track;

    /// <summary>The lane whose centre lies nearest to a height, held to the road.</summary>
    public int TrackAt(float y) => Math.Clamp((int)MathF.Round((GetYForTrack(0) - y) / trackHeight), 0, numberOfTracks - 1);

    /// <summary>What a spotter shouts for a lane: its colour's name.</summary>
    public string Callout(int track) => IsTrack(track) ? GlobalColors.GetColorName(colors[track]).ToUpperInvariant() : "";

    public bool IsTrack(int track) => track >= 0 && track < numberOfTracks;
}
