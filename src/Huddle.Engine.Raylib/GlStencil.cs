using System.Runtime.InteropServices;

namespace Huddle.Engine.Raylib;

/// <summary>
/// The few stencil calls raylib does not wrap. A translucent strip is drawn through the stencil so
/// each pixel takes its colour once, however its segments and joins overlap.
/// </summary>
internal sealed partial class GlStencil
{
    private const int StencilTest = 0x0B90;
    private const int StencilBufferBit = 0x0400;
    private const int NotEqual = 0x0205;
    private const int Keep = 0x1E00;
    private const int Replace = 0x1E01;

    [LibraryImport("libGL.so.1")] private static partial void glEnable(int cap);
    [LibraryImport("libGL.so.1")] private static partial void glDisable(int cap);
    [LibraryImport("libGL.so.1")] private static partial void glClear(int mask);
    [LibraryImport("libGL.so.1")] private static partial void glClearStencil(int value);
    [LibraryImport("libGL.so.1")] private static partial void glStencilFunc(int func, int reference, uint mask);
    [LibraryImport("libGL.so.1")] private static partial void glStencilOp(int fail, int depthFail, int pass);
    [LibraryImport("libGL.so.1")] private static partial void glStencilMask(uint mask);

    private int reference;
    private bool unavailable;

    public bool Available => !unavailable;

    /// <summary>Forgets all marks; called once a frame before anything is drawn.</summary>
    public void Reset()
    {
        if (unavailable) return;
        try
        {
            glStencilMask(0xFF);
            glClearStencil(0);
            glClear(StencilBufferBit);
            reference = 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            Log.Warning("libGL is not available: translucent strips will show their overlaps");
        }
    }

    /// <summary>From now on draws only pixels not yet drawn since the last call, and marks them.</summary>
    public void BeginOnce()
    {
        if (unavailable) return;
        if (++reference > 255) { glClear(StencilBufferBit); reference = 1; }
        glEnable(StencilTest);
        glStencilFunc(NotEqual, reference, 0xFF);
        glStencilOp(Keep, Keep, Replace);
    }

    public void End()
    {
        if (unavailable) return;
        glDisable(StencilTest);
    }
}
