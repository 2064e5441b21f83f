using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Huddle.Engine.Raylib;

/// <summary>
/// Paints several areas of the kept picture in one submission: each vertex carries the index of the
/// area it is painted for (in its texture coordinate), and the fragment shader drops whatever falls
/// outside that area, as a scissor would. Under software GL every submission costs tens of
/// microseconds before its first triangle, so a frame with one area per moving head paid that once
/// a head; now it pays it once. The geometry is the same as with a scissor, so are the pixels.
/// </summary>
internal sealed unsafe partial class AreaMask : IDisposable
{
    public const int MaxAreas = 64;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        flat out int area;
        void main()
        {
            fragColor = vertexColor;
            area = int(vertexTexCoord.x);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The default shader multiplies by a white texel and a white diffuse colour, which leaves the
    // vertex colour as it is: this one gives the same colour without them.
    private const string Fragment = """
        #version 330
        in vec4 fragColor;
        flat in int area;
        uniform vec4 areas[64];
        out vec4 finalColor;
        void main()
        {
            vec4 r = areas[area];
            if (gl_FragCoord.x < r.x || gl_FragCoord.y < r.y || gl_FragCoord.x >= r.z || gl_FragCoord.y >= r.w) discard;
            finalColor = fragColor;
        }
        """;

    private const int Always = 0x0207, LessOrEqual = 0x0203;
    [LibraryImport("libGL.so.1")] private static partial void glDepthFunc(int func);

    private Shader shader;
    private int areasLocation = -1;
    private bool tried, usable;
    private readonly Vector4[] areas = new Vector4[MaxAreas];

    /// <summary>False where the shader cannot be had (the caller paints area by area instead).</summary>
    public bool Available
    {
        get
        {
            if (!tried) Load();
            return usable;
        }
    }

    private void Load()
    {
        tried = true;
        try
        {
            shader = LoadShaderFromMemory(Vertex, Fragment);
            usable = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault() && IsShaderValid(shader);
            if (usable) areasLocation = GetShaderLocation(shader, "areas");
            usable &= areasLocation >= 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            usable = false;
        }
        if (!usable) Log.Debug("Areas are painted one at a time: the area shader is not available");
    }

    /// <summary>
    /// Starts painting the given areas (texture pixels, rows bottom up: x0, y0, x1, y1 exclusive)
    /// through the mask; what follows is submitted with <see cref="For"/> naming its area.
    /// </summary>
    public void Begin(ReadOnlySpan<Vector4> textureAreas)
    {
        Rlgl.DrawRenderBatchActive();
        textureAreas.CopyTo(areas);
        fixed (Vector4* p = areas)
            SetShaderValueV(shader, areasLocation, p, ShaderUniformDataType.Vec4, textureAreas.Length);
        Rlgl.SetShader(shader.Id, shader.Locs);
    }

    /// <summary>The area the next vertices are painted for.</summary>
    public static void For(int area) => Rlgl.TexCoord2f(area, 0);

    /// <summary>
    /// Starts drawing the areas' rectangles at the far plane whatever the depth there, which sets
    /// the depth inside them back as a clear would, for the overlap guard; <see cref="EndDepthReset"/> ends it.
    /// </summary>
    public static void BeginDepthReset()
    {
        Rlgl.DrawRenderBatchActive();
        glDepthFunc(Always);
        Rlgl.EnableDepthTest();
    }

    public static void EndDepthReset()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        glDepthFunc(LessOrEqual);
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.TexCoord2f(0, 0);
        Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
    }

    public void Dispose()
    {
        if (usable) UnloadShader(shader);
        usable = false;
    }
}
