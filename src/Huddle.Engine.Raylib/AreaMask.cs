using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Huddle.Engine.Raylib;

/// <summary>
/// Paints several areas of the kept picture in one submission: the fragment shader drops whatever
/// falls outside every area, as a scissor would for one. Under software GL every submission costs
/// tens of microseconds before its first triangle, so a frame with one area per moving head paid
/// that once a head; now it pays it once, and a shape that reaches into two areas is handed over
/// once. The geometry is the same as with a scissor, so are the pixels inside the areas.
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
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The default shader's colour (its diffuse colour is white, a factor of one), inside the areas only.
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 areas[64];
        uniform int areaCount;
        out vec4 finalColor;
        void main()
        {
            bool inside = false;
            for (int i = 0; i < areaCount && !inside; i++)
                inside = all(greaterThanEqual(gl_FragCoord.xy, areas[i].xy)) && all(lessThan(gl_FragCoord.xy, areas[i].zw));
            if (!inside) discard;
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    private const int Always = 0x0207, LessOrEqual = 0x0203;
    [LibraryImport("libGL.so.1")] private static partial void glDepthFunc(int func);

    private Shader shader;
    private int areasLocation = -1, countLocation = -1;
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
            if (usable)
            {
                areasLocation = GetShaderLocation(shader, "areas");
                countLocation = GetShaderLocation(shader, "areaCount");
            }
            usable &= areasLocation >= 0 && countLocation >= 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            usable = false;
        }
        if (!usable) Log.Debug("Areas are painted one at a time: the area shader is not available");
    }

    /// <summary>
    /// Starts painting the given areas (texture pixels, rows bottom up: x0, y0, x1, y1 exclusive)
    /// through the mask, until <see cref="End"/>.
    /// </summary>
    public void Begin(ReadOnlySpan<Vector4> textureAreas)
    {
        Rlgl.DrawRenderBatchActive();
        textureAreas.CopyTo(areas);
        int count = textureAreas.Length;
        fixed (Vector4* p = areas)
            SetShaderValueV(shader, areasLocation, p, ShaderUniformDataType.Vec4, count);
        SetShaderValue(shader, countLocation, &count, ShaderUniformDataType.Int);
        Rlgl.SetShader(shader.Id, shader.Locs);
    }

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
        Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
    }

    public void Dispose()
    {
        if (usable) UnloadShader(shader);
        usable = false;
    }
}
