using System.Numerics;
using Glyphmoor.Desktop.Render;
using Raylib_cs;

namespace Glyphmoor.Tools;

/// <summary>
/// One recorded frame of the 3D pass (<see cref="SceneDrawList"/>) as the plainest raylib code that draws
/// the same picture: every part's corners moved into world space once, its tint and glow folded into the
/// corners' colour and emission, the lot in one static buffer drawn in as few calls as the game's draw
/// states allow (blending, depth writes and culling as the pass had them, the same programs: corner-lit for
/// flat-faced meshes, per pixel for the others, the spot program for shadows and particles), with one
/// view-projection for everything. Nothing is sorted, culled, grouped or uploaded per frame.
/// </summary>
internal sealed class PlainScene : IDisposable
{
    private enum Program { Corner, Lit, Spot }

    /// <summary>A run of triangles drawn in one call, its indices counting from its first vertex.</summary>
    private readonly record struct Run(Program Program, SceneDrawList.Pass Pass, bool Blended, int FirstVertex, int FirstIndex, int Count);

    private readonly LitShader shader;
    private readonly GpuBatch buffer;
    private readonly List<Run> runs = new();
    private readonly Matrix4x4 viewProj;
    private readonly SceneLighting lighting;

    public int DrawCalls => runs.Count;
    public int Corners { get; }

    public PlainScene(LitShader shader, SceneDrawList list)
    {
        this.shader = shader;
        viewProj = list.ViewProjection;
        lighting = list.Lighting;
        var verts = new List<BatchVertex>();
        var idx = new List<ushort>();
        int runStart = 0, runFirstIndex = 0;
        Program? runProgram = null;
        SceneDrawList.Pass runPass = default;
        void Close()
        {
            if (runProgram != null && idx.Count > runFirstIndex)
                runs.Add(new Run(runProgram.Value, runPass, runPass != SceneDrawList.Pass.Grouped, runStart, runFirstIndex, idx.Count - runFirstIndex));
            runProgram = null;
        }
        foreach (var p in list.Parts)
        {
            var prog = p.FlatFaces ? Program.Corner : Program.Lit;
            Vector3[] pos, nrm; uint[]? col; ushort[] tris;
            if (p.FlatFaces && p.Data.Provoking is { } pc) { pos = pc.Positions; nrm = pc.Normals; col = pc.Colors; tris = p.Mirrored ? pc.IndicesFlipped : pc.Indices; }
            else { prog = Program.Lit; pos = p.Data.SharedPositions; nrm = p.Data.SharedNormals; col = p.Data.SharedColors; tris = p.Mirrored ? p.Data.IndicesFlipped : p.Data.Indices; }
            // A new call where the program or the state changes, or where 16-bit indices run out.
            if (runProgram != prog || runPass != p.Pass || verts.Count - runStart + pos.Length > ushort.MaxValue + 1)
            {
                Close();
                runProgram = prog; runPass = p.Pass; runStart = verts.Count; runFirstIndex = idx.Count;
            }
            int b = verts.Count - runStart;
            // The pass adds the part's glow to the corner's (none in a mesh's own corners) and drops the light when alpha says unlit.
            uint emission = Pack(new Vector4(p.Emission.X, p.Emission.Y, p.Emission.Z, p.Emission.W > 0.5f ? 0 : 1));
            for (int i = 0; i < pos.Length; i++)
            {
                var w = Vector3.Transform(pos[i], p.World);
                var n = Vector3.TransformNormal(nrm[i], p.Normal);
                float len = n.Length();
                if (len > 1e-8f) n /= len;
                var c = Unpack(col?[i] ?? 0xFFFFFFFFu) * p.Color;
                verts.Add(new BatchVertex { X = w.X, Y = w.Y, Z = w.Z, NX = n.X, NY = n.Y, NZ = n.Z, Color = Pack(c), Emission = emission });
            }
            foreach (var t in tris) idx.Add((ushort)(t + b));
        }
        Close();
        // The spots come between the opaque parts and the see-through ones, as the pass draws them.
        int firstTransparent = runs.FindIndex(r => r.Pass == SceneDrawList.Pass.Transparent);
        if (firstTransparent < 0) firstTransparent = runs.Count;
        int spotBase = verts.Count, spotIndexBase = idx.Count;
        verts.AddRange(list.Spots);
        idx.AddRange(list.SpotIndices);
        var spots = list.SpotRuns.Select(s => new Run(Program.Spot, s.Blended ? SceneDrawList.Pass.Transparent : SceneDrawList.Pass.Opaque, true, spotBase + s.FirstVertex, spotIndexBase + s.FirstIndex, s.Count));
        runs.InsertRange(firstTransparent, spots);
        Corners = verts.Count;
        buffer = new GpuBatch(shader);
        buffer.Upload(verts.ToArray(), idx.ToArray());
    }

    /// <summary>Draws the frame's 3D picture into the current target (colour and depth already cleared).</summary>
    public void Draw()
    {
        Rlgl.DrawRenderBatchActive();
        if (shader.HasDisc) { Rlgl.EnableShader(shader.DiscShader.Id); LitShader.SetMatrix(shader.LocDiscMvp, viewProj); }
        if (shader.HasCorner) { Rlgl.EnableShader(shader.CornerShader.Id); Plain(shader.Corner); }
        Rlgl.EnableShader(shader.Shader.Id);
        Plain(shader.Lit);
        var bound = Program.Lit;
        Rlgl.EnableDepthTest();
        foreach (var r in runs)
        {
            if (r.Program != bound)
            {
                Rlgl.EnableShader(r.Program switch { Program.Corner => shader.CornerShader.Id, Program.Spot => shader.DiscShader.Id, _ => shader.Shader.Id });
                bound = r.Program;
            }
            if (r.Blended) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
            if (r.Pass == SceneDrawList.Pass.Transparent) { Rlgl.DisableDepthMask(); Rlgl.DisableBackfaceCulling(); }
            else { Rlgl.EnableDepthMask(); Rlgl.EnableBackfaceCulling(); }
            buffer.Draw(r.FirstVertex, r.FirstIndex, r.Count);
        }
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
    }

    /// <summary>One program's uniforms for corners already in world space and already tinted.</summary>
    private void Plain(in LitShader.PartLocations at)
    {
        LitShader.SetLighting(lighting, at);
        LitShader.SetMatrix(at.Mvp, viewProj);
        LitShader.SetMatrix(at.Normal, Matrix4x4.Identity);
        LitShader.SetVec4(at.Diffuse, Vector4.One);
        LitShader.SetVec4(at.Emission, Vector4.Zero);
    }

    private static Vector4 Unpack(uint c) => new Vector4(c & 0xFF, c >> 8 & 0xFF, c >> 16 & 0xFF, c >> 24) / 255f;

    private static uint Pack(Vector4 c)
    {
        static uint B(float v) => (uint)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return B(c.X) | B(c.Y) << 8 | B(c.Z) << 16 | B(c.W) << 24;
    }

    public void Dispose() => buffer.Dispose();
}
