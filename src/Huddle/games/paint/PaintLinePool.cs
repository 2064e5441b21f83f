using System.Numerics;
using Huddle.Engine;

namespace Huddle.Games.Paint;

/// <summary>
/// One painter's trail and cut lines, made before play and hidden between uses, so a take-off, a cut
/// or a landing creates nothing while the game runs.
/// </summary>
public sealed class PaintLinePool
{
    private readonly World world;
    private readonly Template<PaintLineScript>? lineTemplate;
    private readonly Stack<PaintCutLineScript> spareCutLines = new();
    private PaintLineScript? spareTrail;
    // The trail out in a flight: cut lines are made from its template while the spare is away.
    private PaintLineScript? lentTrail;

    public PaintLinePool(World world, Template<PaintLineScript>? lineTemplate, int preparedCutLines)
    {
        this.world = world;
        this.lineTemplate = lineTemplate;
        if (lineTemplate == null) return;
        spareTrail = lineTemplate.Instantiate(world, Vector3.Zero);
        spareTrail.gameObject.SetActive(false);
        for (int i = 0; i < preparedCutLines && MakeCutLine() is { } line; i++) spareCutLines.Push(line);
    }

    public PaintLineScript? TakeTrail()
    {
        var trail = spareTrail ?? lineTemplate?.Instantiate(world, Vector3.Zero);
        spareTrail = null;
        trail?.gameObject.SetActive(true);
        lentTrail = trail;
        return trail;
    }

    /// <summary>The trail is done (landed or cut): it waits hidden for the next jump.</summary>
    public void ReturnTrail(PaintLineScript trail)
    {
        trail.gameObject.SetActive(false);
        spareTrail = trail;
    }

    public PaintCutLineScript? TakeCutLine()
    {
        var line = spareCutLines.Count > 0 ? spareCutLines.Pop() : MakeCutLine();
        line?.gameObject.SetActive(true);
        return line;
    }

    public void ReturnCutLine(PaintCutLineScript line)
    {
        line.gameObject.SetActive(false);
        spareCutLines.Push(line);
    }

    private PaintCutLineScript? MakeCutLine()
    {
        var template = (spareTrail ?? lentTrail)?.cutLineTemplate;
        if (template == null) return null;
        var line = template.Instantiate(world, Vector3.Zero);
        line.pool = this;
        line.gameObject.SetActive(false);
        return line;
    }
}
