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
            SetState(r.Pass, r.Blended);
            buffer.Draw(r.FirstVertex, r.FirstIndex, r.Count);
        }
        EndPass();
    }

    /// <summary>Blending, depth writes and culling as the pass has them for a part of <paramref name="pass"/>.</summary>
    internal static void SetState(SceneDrawList.Pass pass, bool blended)
    {
        if (blended) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
        if (pass == SceneDrawList.Pass.Transparent) { Rlgl.DisableDepthMask(); Rlgl.DisableBackfaceCulling(); }
        else { Rlgl.EnableDepthMask(); Rlgl.EnableBackfaceCulling(); }
    }

    /// <summary>GL as the rest of the frame expects it.</summary>
    internal static void EndPass()
    {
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

/// <summary>
/// The same recorded frame drawn the way a plain raylib program without batching would: each distinct mesh
/// in a buffer of its own (as the game uploads it), one draw a part with its matrices and material as
/// uniforms, in the pass's order and states; the spots from one static buffer. The game's work without its
/// bookkeeping (no walk, no culling, no sorting, no grouping), to show what the grouping buys.
/// </summary>
internal sealed class PlainParts : IDisposable
{
    private readonly LitShader shader;
    private readonly SceneDrawList list;
    private readonly Dictionary<MeshData, (GpuBatch buffer, int indexCount)> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly GpuBatch spots;
    private readonly int firstTransparent;

    public PlainParts(LitShader shader, SceneDrawList list)
    {
        this.shader = shader;
        this.list = list;
        foreach (var p in list.Parts)
        {
            if (meshes.ContainsKey(p.Data)) continue;
            var b = new GpuBatch(shader);
            if (p.FlatFaces && p.Data.Provoking is { } pc)
                b.Upload(SceneRenderer.LocalCorners(pc.Positions, pc.Normals, pc.Colors), SceneRenderer.BothWindings(pc.Indices, pc.IndicesFlipped));
            else
                b.Upload(SceneRenderer.LocalCorners(p.Data.SharedPositions, p.Data.SharedNormals, p.Data.SharedColors), SceneRenderer.BothWindings(p.Data.Indices, p.Data.IndicesFlipped));
            meshes[p.Data] = (b, p.Data.Indices.Length);
        }
        spots = new GpuBatch(shader);
        spots.Upload(list.Spots, list.SpotIndices);
        firstTransparent = list.Parts.FindIndex(p => p.Pass == SceneDrawList.Pass.Transparent);
        if (firstTransparent < 0) firstTransparent = list.Parts.Count;
    }

    public int DrawCalls => list.Parts.Count + list.SpotRuns.Count;

    public void Draw()
    {
        Rlgl.DrawRenderBatchActive();
        if (shader.HasCorner) { Rlgl.EnableShader(shader.CornerShader.Id); LitShader.SetLighting(list.Lighting, shader.Corner); }
        Rlgl.EnableShader(shader.Shader.Id);
        LitShader.SetLighting(list.Lighting, shader.Lit);
        bool? corner = false;
        Rlgl.EnableDepthTest();
        for (int i = 0; i <= list.Parts.Count; i++)
        {
            if (i == firstTransparent && list.SpotRuns.Count > 0 && shader.HasDisc)
            {
                Rlgl.EnableShader(shader.DiscShader.Id);
                LitShader.SetMatrix(shader.LocDiscMvp, list.ViewProjection);
                corner = null;
                foreach (var r in list.SpotRuns)
                {
                    PlainScene.SetState(r.Blended ? SceneDrawList.Pass.Transparent : SceneDrawList.Pass.Opaque, true);
                    spots.Draw(r.FirstVertex, r.FirstIndex, r.Count);
                }
            }
            if (i == list.Parts.Count) break;
            var p = list.Parts[i];
            bool flat = p.FlatFaces && shader.HasCorner && p.Data.Provoking != null;
            if (corner != flat) { Rlgl.EnableShader(flat ? shader.CornerShader.Id : shader.Shader.Id); corner = flat; }
            var at = flat ? shader.Corner : shader.Lit;
            PlainScene.SetState(p.Pass, p.Pass != SceneDrawList.Pass.Grouped);
            LitShader.SetMatrix(at.Mvp, p.World * list.ViewProjection);
            LitShader.SetMatrix(at.Normal, p.Normal);
            LitShader.SetVec4(at.Diffuse, p.Color);
            LitShader.SetVec4(at.Emission, p.Emission);
            var (buffer, count) = meshes[p.Data];
            buffer.DrawUploaded(p.Mirrored ? count : 0, count);
        }
        // Whoever draws with the lit program next expects it to add no glow.
        Rlgl.EnableShader(shader.Shader.Id);
        LitShader.SetVec4(shader.LocPartEmission, Vector4.Zero);
        PlainScene.EndPass();
    }

    public void Dispose()
    {
        spots.Dispose();
        foreach (var (b, _) in meshes.Values) b.Dispose();
    }
}
