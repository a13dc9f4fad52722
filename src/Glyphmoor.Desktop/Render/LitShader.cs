using System.Numerics;
using Raylib_cs;

namespace Glyphmoor.Desktop.Render;

/// <summary>
/// One directional light plus a sky/ground ambient, GLSL 330. The vertex layout is the batch's
/// (position, normal, colour, emission with alpha 1 = lit). A mesh part drawn from its own buffer adds its
/// material through uniforms: <c>colDiffuse</c> tints it, <c>partEmission</c> adds glow (alpha 1 = unlit).
/// The other uniform names are raylib's defaults, and the part uniforms default to nothing added, so the
/// same shader also draws an ordinary Raylib mesh through <c>DrawMesh</c> (the benchmark's bare loop does).
/// </summary>
public sealed class LitShader : IDisposable
{
    private const string Vs = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 4) in vec4 vertexEmission;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 partEmission;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragEmission;
        void main() {
            // Normalised per corner, as if transformed on the CPU: a scaled part shades like an unscaled one.
            vec3 n = mat3(matNormal) * vertexNormal;
            float len = length(n);
            fragNormal = len > 1e-8 ? n / len : n;
            fragColor = vertexColor;
            fragEmission = vec4(vertexEmission.rgb + partEmission.rgb, partEmission.a > 0.5 ? 0.0 : vertexEmission.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fs = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragEmission;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        out vec4 finalColor;
        void main() {
            vec4 base = fragColor * colDiffuse;
            vec3 rgb = base.rgb;
            if (fragEmission.a > 0.5) {
                vec3 n = normalize(fragNormal);
                float ndl = max(dot(n, -lightDir), 0.0);
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                rgb = base.rgb * (ambient + lightColor * ndl);
            }
            finalColor = vec4(rgb + fragEmission.rgb, base.a);
        }
        """;

    // Shadows and particles carry their final colour in their corners. Drawn with the lit program they
    // would pay for its lighting on every pixel anyway (a software rasteriser runs both sides of a branch),
    // and they cover a lot of the screen, blended.
    private const string FlatVs = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main() {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FlatFs = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    public Shader Shader { get; }
    /// <summary>
    /// Draws unlit coloured corners (the batch's layout, same attribute slots) with only <c>mvp</c>:
    /// the picture the lit program gives them, for less work a pixel.
    /// </summary>
    public Shader FlatShader { get; }
    public int LocFlatMvp { get; }
    /// <summary>Whether <see cref="FlatShader"/> compiled; without it the lit program draws the flat corners.</summary>
    public bool HasFlat { get; }
    public int LocMvp { get; }
    public int LocNormal { get; }
    public int LocDiffuse { get; }
    public int LocPartEmission { get; }
    public int LocLightDir { get; }
    public int LocLightColor { get; }
    public int LocAmbientSky { get; }
    public int LocAmbientGround { get; }
    public int AttrPosition { get; }
    public int AttrNormal { get; }
    public int AttrColor { get; }
    public int AttrEmission { get; }

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vs, Fs);
        LocMvp = Raylib.GetShaderLocation(Shader, "mvp");
        LocNormal = Raylib.GetShaderLocation(Shader, "matNormal");
        LocDiffuse = Raylib.GetShaderLocation(Shader, "colDiffuse");
        LocPartEmission = Raylib.GetShaderLocation(Shader, "partEmission");
        LocLightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        LocLightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        LocAmbientSky = Raylib.GetShaderLocation(Shader, "ambientSky");
        LocAmbientGround = Raylib.GetShaderLocation(Shader, "ambientGround");
        AttrPosition = Raylib.GetShaderLocationAttrib(Shader, "vertexPosition");
        AttrNormal = Raylib.GetShaderLocationAttrib(Shader, "vertexNormal");
        AttrColor = Raylib.GetShaderLocationAttrib(Shader, "vertexColor");
        AttrEmission = Raylib.GetShaderLocationAttrib(Shader, "vertexEmission");
        FlatShader = Raylib.LoadShaderFromMemory(FlatVs, FlatFs);
        LocFlatMvp = Raylib.GetShaderLocation(FlatShader, "mvp");
        // The batch's arrays are pointed at the lit program's slots, so the flat one must read the same ones.
        HasFlat = Raylib.IsShaderValid(FlatShader) && LocFlatMvp >= 0
            && Raylib.GetShaderLocationAttrib(FlatShader, "vertexPosition") == AttrPosition
            && Raylib.GetShaderLocationAttrib(FlatShader, "vertexColor") == AttrColor;
    }

    public bool IsValid => Raylib.IsShaderValid(Shader);

    /// <summary>Sets the light (direction the light travels, Raylib space) and ambient; the shader must be bound.</summary>
    public unsafe void SetLighting(in SceneLighting l)
    {
        var dir = Vector3.Normalize(Coords.ToRaylib(l.Direction));
        var lc = l.LightColor; var sky = l.AmbientSky; var ground = l.AmbientGround;
        Rlgl.SetUniform(LocLightDir, &dir, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(LocLightColor, &lc, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(LocAmbientSky, &sky, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(LocAmbientGround, &ground, (int)ShaderUniformDataType.Vec3, 1);
    }

    /// <summary>Sets a vec4 uniform; the shader must be bound.</summary>
    public static unsafe void SetVec4(int loc, Vector4 v)
    {
        if (loc < 0) return;
        Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    /// <summary>Sets a row-vector (System.Numerics) matrix uniform; the shader must be bound.</summary>
    public static unsafe void SetMatrix(int loc, Matrix4x4 rowVector)
    {
        if (loc < 0) return;
        // Raylib-cs passes Matrix4x4 in raylib's layout, the transpose of ours.
        Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(rowVector));
    }

    public void Dispose()
    {
        if (Raylib.IsShaderValid(FlatShader)) Raylib.UnloadShader(FlatShader);
        Raylib.UnloadShader(Shader);
    }
}
