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
    // The light every mesh program gives, written once so the three give the same picture: `lit` takes a
    // colour and a unit normal.
    private const string Light = """
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        vec3 lit(vec3 rgb, vec3 n) {
            float ndl = max(dot(n, -lightDir), 0.0);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            return rgb * (ambient + lightColor * ndl);
        }
        """ + "\n";

    // A transformed normal made unit length as the CPU did it: a zero normal stays zero.
    private const string UnitGlsl = """
        vec3 unit(vec3 n) {
            float len = length(n);
            return len > 1e-8 ? n / len : n;
        }
        """ + "\n";

    // What every mesh program reads of a corner, the emission in attribute slot 4.
    private const string CornerInputs = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 4) in vec4 vertexEmission;
        """ + "\n";

    private const string Vs = CornerInputs + """
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 partEmission;
        """ + UnitGlsl + """
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragEmission;
        void main() {
            // Normalised per corner, as if transformed on the CPU: a scaled part shades like an unscaled one.
            fragNormal = unit(mat3(matNormal) * vertexNormal);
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
        """ + Light + """
        out vec4 finalColor;
        void main() {
            vec4 base = fragColor * colDiffuse;
            vec3 rgb = base.rgb;
            if (fragEmission.a > 0.5) rgb = lit(base.rgb, normalize(fragNormal));
            finalColor = vec4(rgb + fragEmission.rgb, base.a);
        }
        """;

    // The same light for meshes whose every face is flat (one normal and one colour at all three corners,
    // which is how the game's low-poly models are built): a face's light is the same over all its pixels,
    // so it is worked out once, at the face's last corner, and the face takes that colour unblended. The
    // picture is the lit program's; the GPU shades about one corner a face instead of three (the corners
    // are shared, see ProvokingCorners) and sets up nothing to blend across a triangle.
    private const string CornerVs = CornerInputs + """
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec4 partEmission;
        """ + Light + UnitGlsl + """
        flat out vec4 fragColor;
        void main() {
            vec4 base = vertexColor * colDiffuse;
            vec3 rgb = base.rgb;
            if (partEmission.a <= 0.5 && vertexEmission.a > 0.5) rgb = lit(base.rgb, unit(mat3(matNormal) * vertexNormal));
            fragColor = vec4(rgb + vertexEmission.rgb + partEmission.rgb, base.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string CornerFs = """
        #version 330
        flat in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    // Shadows and particles: soft round spots, each one quad. The corner's normal slot carries where it
    // lies on the spot (the rim at distance 1 from the centre) and its emission slot the spot's fall-off:
    // full strength at the centre, `mid` at distance `knee`, nothing at the rim. Drawn as fans of thin
    // triangles they cost the software renderer far more in triangles than in pixels.
    private const string DiscVs = CornerInputs + """
        uniform mat4 mvp;
        flat out vec4 fragColor;
        out vec2 fragSpot;
        flat out vec2 fragFalloff;
        void main() {
            fragColor = vertexColor;
            fragSpot = vertexNormal.xy;
            fragFalloff = vertexEmission.xy;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string DiscFs = """
        #version 330
        flat in vec4 fragColor;
        in vec2 fragSpot;
        flat in vec2 fragFalloff;
        out vec4 finalColor;
        void main() {
            float r = length(fragSpot);
            float knee = fragFalloff.x, mid = fragFalloff.y;
            float f = r < knee ? mix(1.0, mid, r / knee) : mid * clamp((1.0 - r) / (1.0 - knee), 0.0, 1.0);
            finalColor = vec4(fragColor.rgb, fragColor.a * f);
        }
        """;

    /// <summary>The locations of the uniforms a mesh part sets, in one of the two mesh programs.</summary>
    public readonly record struct PartLocations(int Mvp, int Normal, int Diffuse, int Emission, int LightDir, int LightColor, int AmbientSky, int AmbientGround)
    {
        public static PartLocations Of(Shader s) => new(
            Raylib.GetShaderLocation(s, "mvp"), Raylib.GetShaderLocation(s, "matNormal"),
            Raylib.GetShaderLocation(s, "colDiffuse"), Raylib.GetShaderLocation(s, "partEmission"),
            Raylib.GetShaderLocation(s, "lightDir"), Raylib.GetShaderLocation(s, "lightColor"),
            Raylib.GetShaderLocation(s, "ambientSky"), Raylib.GetShaderLocation(s, "ambientGround"));
    }

    public Shader Shader { get; }
    /// <summary>Lights flat-faced meshes at their corners (the batch's layout and uniforms): the lit program's picture for them.</summary>
    public Shader CornerShader { get; }
    /// <summary>Whether <see cref="CornerShader"/> compiled and reads the lit program's attribute slots; without it the lit program draws every mesh.</summary>
    public bool HasCorner { get; }
    /// <summary>Soft round spots from quads (shadows, particles), with only <c>mvp</c>.</summary>
    public Shader DiscShader { get; }
    public int LocDiscMvp { get; }
    /// <summary>Whether <see cref="DiscShader"/> compiled and reads the lit program's attribute slots; without it no shadows or particles are drawn.</summary>
    public bool HasDisc { get; }
    public PartLocations Lit { get; }
    public PartLocations Corner { get; }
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
        Lit = PartLocations.Of(Shader);
        CornerShader = Raylib.LoadShaderFromMemory(CornerVs, CornerFs);
        Corner = PartLocations.Of(CornerShader);
        HasCorner = Raylib.IsShaderValid(CornerShader) && Corner.Mvp >= 0 && SameSlots(CornerShader, true);
        DiscShader = Raylib.LoadShaderFromMemory(DiscVs, DiscFs);
        LocDiscMvp = Raylib.GetShaderLocation(DiscShader, "mvp");
        HasDisc = Raylib.IsShaderValid(DiscShader) && LocDiscMvp >= 0 && SameSlots(DiscShader, true);
        if (IsValid && !HasDisc) Glyphmoor.Engine.Log.Error("the soft-spot shader did not compile; shadows and particles will not show");
    }

    // The buffers' arrays are pointed at the lit program's slots, so every program must read the same ones.
    private bool SameSlots(Shader s, bool normalAndEmission)
        => Raylib.GetShaderLocationAttrib(s, "vertexPosition") == AttrPosition
            && Raylib.GetShaderLocationAttrib(s, "vertexColor") == AttrColor
            && (!normalAndEmission || (Raylib.GetShaderLocationAttrib(s, "vertexNormal") == AttrNormal
                && Raylib.GetShaderLocationAttrib(s, "vertexEmission") == AttrEmission));

    public bool IsValid => Raylib.IsShaderValid(Shader);

    /// <summary>Sets the light (direction the light travels, Raylib space) and ambient; the shader must be bound.</summary>
    public void SetLighting(in SceneLighting l) => SetLighting(l, Lit);

    /// <summary>The same for one of the mesh programs (the one bound).</summary>
    public static unsafe void SetLighting(in SceneLighting l, in PartLocations at)
    {
        var dir = Vector3.Normalize(Coords.ToRaylib(l.Direction));
        var lc = l.LightColor; var sky = l.AmbientSky; var ground = l.AmbientGround;
        if (at.LightDir >= 0) Rlgl.SetUniform(at.LightDir, &dir, (int)ShaderUniformDataType.Vec3, 1);
        if (at.LightColor >= 0) Rlgl.SetUniform(at.LightColor, &lc, (int)ShaderUniformDataType.Vec3, 1);
        if (at.AmbientSky >= 0) Rlgl.SetUniform(at.AmbientSky, &sky, (int)ShaderUniformDataType.Vec3, 1);
        if (at.AmbientGround >= 0) Rlgl.SetUniform(at.AmbientGround, &ground, (int)ShaderUniformDataType.Vec3, 1);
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
        if (Raylib.IsShaderValid(DiscShader)) Raylib.UnloadShader(DiscShader);
        if (Raylib.IsShaderValid(CornerShader)) Raylib.UnloadShader(CornerShader);
        Raylib.UnloadShader(Shader);
    }
}
