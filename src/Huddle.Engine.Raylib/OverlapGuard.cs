using System.Runtime.InteropServices;
using Raylib_cs;

namespace Huddle.Engine.Raylib;

/// <summary>
/// Lets each pixel take a shape's colour once, however its triangles overlap: a translucent strip's
/// segments and joins would otherwise show darker beads. Each guarded shape is drawn at its own depth,
/// nearer than the one before, with a strict depth test, so its second coat fails and the next shape
/// still passes. The depth buffer is cleared with the frame.
/// </summary>
internal sealed partial class OverlapGuard
{
    private const int Less = 0x0201;
    private const int LessOrEqual = 0x0203; // raylib's setting
    private const float Farthest = -0.95f;
    private const float Step = 1f / 8192;
    private const int MaxShapes = 15000;

    [LibraryImport("libGL.so.1")] private static partial void glDepthFunc(int func);

    private int shapes;
    private bool unavailable;

    /// <summary>Eye-space depth for the guarded shape being drawn.</summary>
    public float Depth => Farthest + shapes * Step;

    public void BeginFrame() => shapes = 0;

    /// <summary>False when the guard cannot work (no libGL, or too many shapes this frame).</summary>
    public bool Begin()
    {
        if (unavailable || shapes >= MaxShapes) return false;
        Rlgl.DrawRenderBatchActive();
        try { glDepthFunc(Less); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            Log.Warning("libGL is not available: translucent strips will show where they overlap");
            return false;
        }
        Rlgl.EnableDepthTest();
        shapes++;
        return true;
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        glDepthFunc(LessOrEqual);
    }
}
