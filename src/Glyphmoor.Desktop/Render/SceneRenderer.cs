using System.Numerics;
using Glyphmoor.Engine;
using Raylib_cs;
using Mesh = Glyphmoor.Engine.Mesh;
using Material = Glyphmoor.Engine.Material;

namespace Glyphmoor.Desktop.Render;

/// <summary>
/// Draws the 3D part of the scene from the main camera: every active mesh renderer, soft shadow blobs
/// under shadow casters, and particles (Raylib's right-handed convention, see <see cref="Coords"/>).
/// Each distinct mesh is uploaded once into a buffer of its own, in its local space, and its parts take
/// their model and normal matrices and their material as uniforms, so a moving part costs the GPU a matrix
/// rather than the CPU a pass over its corners. Meshes whose faces are all flat (the game's models) are
/// lit once a face, from corners shared between faces; their opaque parts are drawn in runs of several
/// parts a call, from buffers of their corners in world space, tinted (laid out again only when a run's
/// meshes change; a part that moved or changed colour rewrites its own corners). Then come the other opaque
/// parts near to far (hidden pixels fail the depth test before they are shaded), shadows and particles
/// (soft round spots, one quad each, from one buffer refilled each frame), and see-through parts far to
/// near, with depth writes off. Parts wholly outside the view are not drawn at all.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly LitShader shader;
    // Three buffers in turn: refilling the one the previous frame is still drawing from would wait for it.
    private readonly GpuBatch[] batches;
    private readonly Dictionary<MeshRenderer, CachedPart> parts = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<ParticleEffect> effects = new();
    private readonly List<(float depth, int order, CachedPart part)> opaque = new();
    // This frame's opaque corner-lit parts in scene order, drawn several to a call from the groups' buffers.
    private readonly List<CachedPart> grouped = new();
    private readonly List<PartGroup> groups = new();
    private Dictionary<CachedPart, PartGroup> runs = new(ReferenceEqualityComparer.Instance), nextRuns = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<PartGroup> spareGroups = new();
    private ushort[] groupIndices = new ushort[16384];
    private readonly List<(float depth, int order, CachedPart part)> transparent = new();
    private readonly ShadowBlobs shadows = new();
    private readonly List<Chunk> chunks = new();
    private readonly List<Mesh> staleMeshes = new();
    private readonly List<MeshRenderer> staleParts = new();
    private static readonly Material PlainMaterial = new();
    private static readonly Comparison<(float depth, int order, CachedPart part)> NearToFar =
        (a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.order.CompareTo(b.order);
    private static readonly Comparison<(float depth, int order, CachedPart part)> FarToNear =
        (a, b) => a.depth != b.depth ? b.depth.CompareTo(a.depth) : a.order.CompareTo(b.order);
    private BatchVertex[] vertices = new BatchVertex[16384];
    private ushort[] indices = new ushort[32768];
    private int vertexCount, indexCount;
    private int frame;
    private int partsMade;
    // The part uniforms last sent this pass: neighbouring parts often share a tint, a glow and a turn,
    // and every upload makes the software renderer set up the draw's constants anew.
    private Matrix4x4 sentNormal;
    private Vector4 sentDiffuse, sentEmission;
    private bool sentValid;
    // The mesh program bound: 0 the per-pixel one, 1 the corner-lit one, -1 neither.
    private int bound = -1;

    /// <summary>A run of triangles drawn in one call, up to where the next begins; its indices count from its first vertex.</summary>
    private record struct Chunk(int FirstVertex, int FirstIndex, bool Blended);

    public SceneLighting Lighting { get; set; } = SceneLighting.Default;
    /// <summary>
    /// Flat-faced meshes lit once a face (off: every mesh through the per-pixel program, as a reference
    /// picture). The two are uploaded differently, so switching lets go of every mesh's buffer.
    /// </summary>
    internal bool CornerLighting
    {
        get => cornerLighting;
        set
        {
            if (value == cornerLighting) return;
            cornerLighting = value;
            foreach (var g in meshes.Values) g.buffer?.Dispose();
            meshes.Clear();
            parts.Clear();
        }
    }
    private bool cornerLighting = true;
    /// <summary>Corners drawn in the last frame: the parts' meshes, shadows and particles.</summary>
    public int LastVertexCount { get; private set; }
    public int LastDrawCalls { get; private set; }
    public int LastRendererCount { get; private set; }
    /// <summary>Parts left out of the last frame because they lie wholly outside the camera's view.</summary>
    public int LastCulledCount { get; private set; }
    internal bool Cull { get; set; } = true;
    // Switches for measuring what each piece of the pass costs (bench-render --scene-split).
    internal bool Shadows { get; set; } = true;
    internal bool Particles { get; set; } = true;
    internal bool SortOpaque { get; set; } = true;
    /// <summary>Group buffers laid out again since the renderer was made (a change in the run of meshes).</summary>
    public int GroupRefills { get; private set; }
    // About how many parts a run of grouped parts holds (see DrawGroups).
    private const int GroupBreak = 12;
    /// <summary>
    /// The pass handed to the GPU every <see cref="FlushCorners"/> corners and at its end, so a software
    /// renderer's pixel threads fill the ground while the units are still being sent. On a machine with
    /// cores to spare that wins (the whole frame 1.12 × the like-for-like loop, 1.25 without); on an
    /// overloaded one each hand-over makes the next draw wait for those threads, and it loses (1.57–1.76
    /// against 1.13–1.14). bench-render --flush-every times the choices.
    /// </summary>
    internal bool FlushGroups { get; set; } = true;
    internal int FlushCorners { get; set; } = 4096;
    /// <summary>Opaque corner-lit parts several to a draw (off: one draw each, near to far).</summary>
    internal bool GroupParts { get; set; } = true;
    /// <summary>Meshes that have a buffer of their own on the GPU.</summary>
    public int UploadedMeshCount => meshes.Count;
    /// <summary>When set, each pass writes what it draws into it (bench-render draws the same picture from it).</summary>
    internal SceneDrawList? Recording { get; set; }

    public SceneRenderer(LitShader shader)
    {
        this.shader = shader;
        batches = new[] { new GpuBatch(shader), new GpuBatch(shader), new GpuBatch(shader) };
    }

    /// <summary>
    /// A mesh's corners in its local space (white where it has no colours of its own: the material tints
    /// them), then its triangles in both windings; the second run draws it mirrored.
    /// </summary>
    private sealed class GpuMesh
    {
        public GpuBatch? buffer;
        public int indexCount, vertexCount;
        public bool flatFaces;
        public int seen;
        // What a group's buffer copies for each part drawing this mesh (corner-lit meshes only).
        public BatchVertex[]? corners;
        public ushort[]? tris;
    }

    /// <summary>
    /// A buffer holding the corners of a run of parts in world space, tinted, as they were for the last frame
    /// that drew it, and the same corners on the CPU. Its layout (which mesh where, which winding) is made
    /// again only when the run's meshes or windings change; a part that moved or changed colour rewrites its
    /// own corners in place, and what changed goes up in one upload for the run.
    /// </summary>
    private sealed class PartGroup : IDisposable
    {
        public required GpuBatch buffer;
        public BatchVertex[] corners = Array.Empty<BatchVertex>();
        public readonly List<(GpuMesh mesh, bool mirrored)> key = new();
        // Each part's corners as written: the part, its place and tint stamps, where its corners start.
        public readonly List<(CachedPart part, int place, int tint, int firstVertex)> written = new();
        public int indexCount;
        public int usedFrame = -1;

        public bool Holds(List<CachedPart> parts, int start, int end)
        {
            if (key.Count != end - start) return false;
            for (int i = start; i < end; i++)
                if (!ReferenceEquals(key[i - start].mesh, parts[i].gpu) || key[i - start].mirrored != parts[i].mirrored) return false;
            return true;
        }

        public void Dispose() => buffer.Dispose();
    }

    private sealed class CachedPart
    {
        public int version = -1;
        public Mesh? mesh;
        public GpuMesh? gpu;
        public MeshData? data;
        public Vector3 offset;
        public Matrix4x4 world, normal;
        public bool mirrored;
        // A sphere around the mesh in Raylib space, for leaving out parts the camera cannot see.
        public Vector3 centre;
        public float radius;
        public Vector4 color, emission;
        public int seen;
        public bool breakAfter;
        // Stamps of the last change of place (matrices or mesh) and of colour: a run's buffer keeps the ones
        // its copy of the part's corners was written at.
        public int place, tint;
    }

    /// <summary>Draws the scene seen by <paramref name="cam"/> into the current target (colour and depth already cleared).</summary>
    public void Draw(Camera cam, int screenWidth, int screenHeight)
    {
        Collect(null, false);
        float aspect = screenHeight == 0 ? 1 : (float)screenWidth / screenHeight;
        var t = cam.transform;
        float near = MathF.Max(cam.nearClipPlane, 0.01f), far = MathF.Max(cam.farClipPlane, near + 0.1f);
        var proj = cam.orthographic
            ? Coords.Orthographic(cam.orthographicSize, aspect, near, far)
            : Coords.Perspective(cam.fieldOfView, aspect, near, far);
        Render(t.position, t.rotation, proj, true);
    }

    /// <summary>
    /// Draws one object tree (active or not, e.g. a unit model kept as a template) from an eye looking at a
    /// point, without shadows: for portraits rendered into a texture (see <see cref="PortraitStudio"/>).
    /// </summary>
    public void DrawObject(GameObject root, Vector3 engineEye, Vector3 engineTarget, float fovDegrees, float aspect)
    {
        Collect(root, true);
        var rot = MathX.LookRotation(engineTarget - engineEye, Vector3.UnitY);
        float dist = Vector3.Distance(engineEye, engineTarget);
        // A key light from over the viewer's shoulder, whatever way the model faces in the world.
        var saved = Lighting;
        var look = Vector3.Normalize(engineTarget - engineEye);
        Lighting = saved with { Direction = Vector3.Normalize(look + new Vector3(0.3f, -0.9f, 0)) };
        try { Render(engineEye, rot, Coords.Perspective(fovDegrees, aspect, MathF.Max(0.01f, dist * 0.05f), dist * 10f + 10f), false); }
        finally { Lighting = saved; }
    }

    private void Render(Vector3 eye, Quaternion rotation, Matrix4x4 proj, bool withShadows)
    {
        frame++;
        vertexCount = indexCount = 0;
        chunks.Clear();
        opaque.Clear();
        grouped.Clear();
        transparent.Clear();
        shadows.Clear();

        var view = Coords.ViewOf(eye, rotation);
        var camPos = Coords.ToRaylib(eye);
        var viewProj = view * proj;
        Span<Vector4> planes = stackalloc Vector4[6];
        FrustumPlanes(viewProj, planes);
        int partVertices = 0, culled = 0;
        bool groupParts = GroupParts && shader.HasCorner && cornerLighting;

        foreach (var r in renderers)
        {
            var part = Prepare(r);
            if (part.gpu == null) continue;
            // A part just off the screen may still cast a shadow onto it.
            if (withShadows && Shadows && r.castShadows) shadows.AddCaster(part.world, part.data!);
            // The software renderer shades every corner of a draw before it clips, so a part wholly off
            // the screen would cost as much as one on it.
            if (Cull && !InFrustum(planes, part.centre, part.radius)) { culled++; continue; }
            partVertices += part.gpu.vertexCount;
            if (part.color.W < 0.999f) transparent.Add((Vector3.DistanceSquared(part.world.Translation, camPos), transparent.Count, part));
            else if (groupParts && part.gpu.flatFaces && part.data!.OpaqueCorners) grouped.Add(part);
            else opaque.Add((Vector3.DistanceSquared(part.world.Translation, camPos), opaque.Count, part));
        }

        // Shadows sit on the ground under the opaque world, blended, without writing depth.
        shadows.Emit(this);
        var camRight = Coords.ToRaylib(Vector3.Transform(Vector3.UnitX, rotation));
        var camUp = Coords.ToRaylib(Vector3.Transform(Vector3.UnitY, rotation));
        if (Particles) foreach (var fx in effects) EmitParticles(fx, camRight, camUp);
        // Far to near; equal distances keep scene order, so nothing flickers between frames.
        transparent.Sort(FarToNear);

        LastVertexCount = partVertices + vertexCount;
        LastRendererCount = renderers.Count;
        LastCulledCount = culled;
        LastDrawCalls = 0;
        if (opaque.Count == 0 && grouped.Count == 0 && transparent.Count == 0 && indexCount == 0) { Forget(); return; }

        Rlgl.DrawRenderBatchActive();
        if (shader.HasCorner)
        {
            Rlgl.EnableShader(shader.CornerShader.Id);
            LitShader.SetLighting(Lighting, shader.Corner);
        }
        Rlgl.EnableShader(shader.Shader.Id);
        shader.SetLighting(Lighting);
        bound = 0;
        sentValid = false;
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Parts in runs keep scene order, so a run's buffer stays as it is from frame to frame. They are
        // wholly opaque, so blending them would only make every pixel read what it covers to keep none of it.
        if (grouped.Count > 0)
        {
            Rlgl.DisableColorBlend();
            DrawGroups(viewProj);
            Rlgl.EnableColorBlend();
        }
        // Near to far: what stands in front fills the depth buffer first, so the ground behind it skips
        // shading the pixels it covers. The same picture: every opaque pixel keeps the nearest surface.
        if (SortOpaque) opaque.Sort(NearToFar);
        if (Recording != null) Record(Recording, viewProj);
        foreach (var (_, _, part) in opaque) DrawPart(part, viewProj);

        if (indexCount > 0 && shader.HasDisc)
        {
            var batch = batches[frame % batches.Length];
            batch.Upload(vertices.AsSpan(0, vertexCount), indices.AsSpan(0, indexCount));
            Rlgl.EnableShader(shader.DiscShader.Id);
            LitShader.SetMatrix(shader.LocDiscMvp, viewProj);
            bound = -1;
            for (int k = 0; k < chunks.Count; k++)
            {
                var c = chunks[k];
                int count = (k + 1 < chunks.Count ? chunks[k + 1].FirstIndex : indexCount) - c.FirstIndex;
                if (count == 0) continue;
                if (c.Blended) { Rlgl.DisableDepthMask(); Rlgl.DisableBackfaceCulling(); }
                else { Rlgl.EnableDepthMask(); Rlgl.EnableBackfaceCulling(); }
                batch.Draw(c.FirstVertex, c.FirstIndex, count);
                LastDrawCalls++;
            }
        }

        if (transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            foreach (var (_, _, part) in transparent) DrawPart(part, viewProj);
        }
        EndPass();
        if (FlushGroups) GpuBatch.Flush();
        Forget();
    }

    private void Record(SceneDrawList list, Matrix4x4 viewProj)
    {
        list.Clear();
        list.ViewProjection = viewProj;
        list.Lighting = Lighting;
        static SceneDrawList.Part Of(CachedPart p, SceneDrawList.Pass pass) => new(p.data!, p.gpu!.flatFaces, pass, p.world, p.normal, p.color, p.emission, p.mirrored);
        foreach (var p in grouped) list.Parts.Add(Of(p, SceneDrawList.Pass.Grouped));
        foreach (var (_, _, p) in opaque) list.Parts.Add(Of(p, SceneDrawList.Pass.Opaque));
        foreach (var (_, _, p) in transparent) list.Parts.Add(Of(p, SceneDrawList.Pass.Transparent));
        if (indexCount == 0 || !shader.HasDisc) return;
        list.Spots = vertices.AsSpan(0, vertexCount).ToArray();
        list.SpotIndices = indices.AsSpan(0, indexCount).ToArray();
        for (int k = 0; k < chunks.Count; k++)
        {
            var c = chunks[k];
            int count = (k + 1 < chunks.Count ? chunks[k + 1].FirstIndex : indexCount) - c.FirstIndex;
            if (count > 0) list.SpotRuns.Add(new(c.FirstVertex, c.FirstIndex, count, c.Blended));
        }
    }

    private void DrawPart(CachedPart part, Matrix4x4 viewProj)
    {
        var gpu = part.gpu!;
        gpu.seen = frame;
        int want = gpu.flatFaces ? 1 : 0;
        if (want != bound)
        {
            Rlgl.EnableShader(want == 1 ? shader.CornerShader.Id : shader.Shader.Id);
            bound = want;
            sentValid = false;
        }
        var at = want == 1 ? shader.Corner : shader.Lit;
        LitShader.SetMatrix(at.Mvp, part.world * viewProj);
        if (!sentValid || part.normal != sentNormal) LitShader.SetMatrix(at.Normal, sentNormal = part.normal);
        if (!sentValid || part.color != sentDiffuse) LitShader.SetVec4(at.Diffuse, sentDiffuse = part.color);
        if (!sentValid || part.emission != sentEmission) LitShader.SetVec4(at.Emission, sentEmission = part.emission);
        sentValid = true;
        gpu.buffer!.DrawUploaded(part.mirrored ? gpu.indexCount : 0, gpu.indexCount);
        LastDrawCalls++;
    }

    /// <summary>
    /// The opaque corner-lit parts, in runs of up to <see cref="RunParts"/> parts a call. Their corners are
    /// in world space and tinted already, so the corner-lit program draws them with the camera's matrix
    /// alone, as it would one static buffer: a program that looked up each corner's part in an array of
    /// uniforms cost the software renderer, which shades corners on the thread that draws, about a third
    /// more than the corners' light and position.
    /// </summary>
    private void DrawGroups(Matrix4x4 viewProj)
    {
        Rlgl.EnableShader(shader.CornerShader.Id);
        LitShader.SetMatrix(shader.Corner.Mvp, viewProj);
        LitShader.SetMatrix(shader.Corner.Normal, Matrix4x4.Identity);
        LitShader.SetVec4(shader.Corner.Diffuse, Vector4.One);
        LitShader.SetVec4(shader.Corner.Emission, Vector4.Zero);
        bound = 1;
        sentValid = false;
        // First the runs and what each must have rewritten, then the rewriting handed to a helper thread
        // while this one uploads and draws the runs in turn, each as soon as its corners are ready.
        planned.Clear();
        writer.Clear();
        for (int start = 0; start < grouped.Count;)
        {
            int end = start, corners = 0;
            while (end < grouped.Count && end - start < RunParts && corners + grouped[end].gpu!.vertexCount <= ushort.MaxValue + 1)
            {
                grouped[end].gpu!.seen = frame;
                corners += grouped[end++].gpu!.vertexCount;
                // A run also ends after a part marked for it when it was first seen (one in GroupBreak): a
                // part that comes or goes (a thrown stone, a number popping up) then changes only the run
                // it is in, not every run after it.
                if (grouped[end - 1].breakAfter) break;
            }
            // The run's buffer is found by its first part, so a run that did not change keeps its buffer
            // whatever changed before it.
            var first = grouped[start];
            if (!runs.TryGetValue(first, out var group) || group.usedFrame == frame)
            {
                if (spareGroups.Count > 0) group = spareGroups.Pop();
                else groups.Add(group = new PartGroup { buffer = new GpuBatch(shader) });
            }
            group.usedFrame = frame;
            nextRuns[first] = group;
            bool fill = !group.Holds(grouped, start, end);
            var (lo, hi) = fill ? PlanFill(group, start, end, planned.Count) : PlanRefresh(group, start, end, planned.Count);
            planned.Add(new PlannedRun(group, start, end, corners, fill, lo, hi));
            start = end;
        }
        writer.Start(planned.Count);

        int unflushed = 0;
        for (int k = 0; k < planned.Count; k++)
        {
            var run = planned[k];
            var group = run.Group;
            writer.WaitFor(k);
            if (run.Fill) UploadFill(group, run.Start, run.End);
            else if (run.Hi > run.Lo) group.buffer.UpdateVertices(run.Lo, group.corners.AsSpan(run.Lo, run.Hi - run.Lo));
            group.buffer.DrawUploaded(0, group.indexCount);
            LastDrawCalls++;
            unflushed += run.Corners;
            if (FlushGroups && unflushed >= FlushCorners) { GpuBatch.Flush(); unflushed = 0; }
        }
        foreach (var (_, old) in runs) if (old.usedFrame != frame && !spareGroups.Contains(old)) spareGroups.Push(old);
        (runs, nextRuns) = (nextRuns, runs);
        nextRuns.Clear();
    }

    /// <summary>A run of this frame's grouped parts: its buffer, its parts, whether it is laid out anew, and the stretch of corners to upload otherwise.</summary>
    private readonly record struct PlannedRun(PartGroup Group, int Start, int End, int Corners, bool Fill, int Lo, int Hi);
    private readonly List<PlannedRun> planned = new();
    private readonly CornerWriter writer = new();
    /// <summary>Corners to rewrite in a frame from which the helper thread is woken: below it the wake-up costs more than it saves.</summary>
    internal static int HelpFrom { get; set; } = 4096;
    /// <summary>Times the helper was left asleep after a long wait for it (bench-render prints it).</summary>
    internal static int HelperRests { get; private set; }

    /// <summary>Parts a run of grouped parts holds at most.</summary>
    private const int RunParts = 48;

    /// <summary>Lays out a group for the parts from <paramref name="start"/> to <paramref name="end"/>: every part's corners to be written whole.</summary>
    private (int lo, int hi) PlanFill(PartGroup group, int start, int end, int run)
    {
        GroupRefills++;
        group.key.Clear();
        group.written.Clear();
        int nv = 0;
        for (int i = start; i < end; i++) nv += grouped[i].gpu!.vertexCount;
        // Room to spare: a group taken from the spares for another run then rarely needs a larger copy.
        if (group.corners.Length < nv) group.corners = new BatchVertex[Math.Max(4096, (int)BitOperations.RoundUpToPowerOf2((uint)nv))];
        nv = 0;
        for (int i = start; i < end; i++)
        {
            var part = grouped[i];
            var gpu = part.gpu!;
            group.key.Add((gpu, part.mirrored));
            group.written.Add((part, part.place, part.tint, nv));
            writer.Add(new CornerWrite(part, group.corners, nv, gpu.vertexCount, true, true, run));
            nv += gpu.vertexCount;
        }
        return (0, nv);
    }

    /// <summary>The group's buffer laid out for its parts, from the corners written into its copy.</summary>
    private void UploadFill(PartGroup group, int start, int end)
    {
        int nv = 0, ni = 0;
        for (int i = start; i < end; i++) ni += grouped[i].gpu!.indexCount;
        if (groupIndices.Length < ni) Array.Resize(ref groupIndices, Math.Max(ni, groupIndices.Length * 2));
        ni = 0;
        for (int i = start; i < end; i++)
        {
            var part = grouped[i];
            var gpu = part.gpu!;
            var tris = gpu.tris!.AsSpan(part.mirrored ? gpu.indexCount : 0, gpu.indexCount);
            for (int k = 0; k < tris.Length; k++) groupIndices[ni + k] = (ushort)(tris[k] + nv);
            nv += gpu.vertexCount;
            ni += tris.Length;
        }
        group.buffer.Upload(group.corners.AsSpan(0, nv), groupIndices.AsSpan(0, ni));
        group.indexCount = ni;
    }

    /// <summary>
    /// A run laid out as before: the corners of each part that moved or changed colour since are to be written
    /// in place in the run's copy, then the stretch from the first to the last of them uploaded in one go.
    /// </summary>
    private (int lo, int hi) PlanRefresh(PartGroup group, int start, int end, int run)
    {
        int lo = int.MaxValue, hi = 0;
        for (int i = start; i < end; i++)
        {
            var part = grouped[i];
            var (was, place, tint, at) = group.written[i - start];
            bool same = ReferenceEquals(was, part);
            bool moved = !same || place != part.place, tinted = !same || tint != part.tint;
            if (!moved && !tinted) continue;
            group.written[i - start] = (part, part.place, part.tint, at);
            int n = part.gpu!.vertexCount;
            writer.Add(new CornerWrite(part, group.corners, at, n, moved, tinted, run));
            lo = Math.Min(lo, at);
            hi = Math.Max(hi, at + n);
        }
        return (lo, hi);
    }

    /// <summary>One part's corners to write into a run's copy: its place, its tint or both.</summary>
    private readonly record struct CornerWrite(CachedPart Part, BatchVertex[] Target, int At, int Count, bool Place, bool Tint, int Run)
    {
        public void Do()
        {
            var dst = Target.AsSpan(At, Count);
            if (Place) WritePlace(Part, dst);
            if (Tint) WriteTint(Part, dst);
        }
    }

    /// <summary>
    /// Writes a frame's corners for the runs, shared between the drawing thread and one helper thread. The
    /// writes are taken in run order, one at a time, by whichever thread comes first; the drawing thread,
    /// waiting for a run, takes the next writes itself rather than sit idle, so it never waits longer than
    /// the helper's write in hand. Every write is done before the frame's runs are all drawn, and the
    /// corners are the same whoever writes them.
    /// </summary>
    private sealed class CornerWriter
    {
        private CornerWrite[] writes = new CornerWrite[256];
        private int count, published, next;
        private int[] pending = new int[64];
        private int runCount;
        private int corners;

        /// <summary>Ready for the next frame's writes, once none of the last frame's is still being done (only after a fault cut that frame short).</summary>
        public void Clear()
        {
            while (TryOne()) { }
            var spin = new SpinWait();
            for (int r = 0; r < runCount; r++)
                while (Volatile.Read(ref pending[r]) > 0) spin.SpinOnce(-1);
            count = 0;
            corners = 0;
        }

        public void Add(in CornerWrite w)
        {
            if (count == writes.Length) Array.Resize(ref writes, count * 2);
            writes[count++] = w;
            corners += w.Count;
        }

        /// <summary>Hands this frame's writes out: the helper is woken when there are enough of them.</summary>
        public void Start(int runs)
        {
            runCount = runs;
            if (pending.Length < runs) pending = new int[Math.Max(runs, pending.Length * 2)];
            Array.Clear(pending, 0, runs);
            for (int i = 0; i < count; i++) pending[writes[i].Run]++;
            // A helper still looking at the last frame's writes finds none until these are all in place.
            Volatile.Write(ref published, 0);
            Volatile.Write(ref next, 0);
            Volatile.Write(ref published, count);
            if (restFrames > 0) restFrames--;
            else if (corners >= HelpFrom) Helper.Wake(this);
        }

        /// <summary>Returns once run <paramref name="run"/>'s corners are all written, writing what is left of them here.</summary>
        public void WaitFor(int run)
        {
            if (run >= runCount) return;
            var spin = new SpinWait();
            long waitedFrom = 0;
            while (Volatile.Read(ref pending[run]) > 0)
            {
                if (TryOne()) continue;
                // Nothing left to take: the helper has the last of this run's writes in hand. On a machine
                // with no core to spare it may be put aside in the middle of one, and this thread would sit
                // out the system's time slice; after a wait that long the helper is left asleep a while.
                if (waitedFrom == 0) waitedFrom = System.Diagnostics.Stopwatch.GetTimestamp();
                spin.SpinOnce(-1);
            }
            if (waitedFrom != 0 && System.Diagnostics.Stopwatch.GetElapsedTime(waitedFrom).TotalMilliseconds > LongWaitMs) { restFrames = RestFrames; HelperRests++; }
        }

        // A wait for the helper longer than this (it writes a part in some microseconds) leaves it asleep for RestFrames frames.
        private const double LongWaitMs = 0.2;
        private const int RestFrames = 240;
        private int restFrames;

        /// <summary>Takes the next write not yet taken and does it; false when none is left.</summary>
        public bool TryOne()
        {
            while (true)
            {
                int n = Volatile.Read(ref next);
                if (n >= Volatile.Read(ref published)) return false;
                if (Interlocked.CompareExchange(ref next, n + 1, n) != n) continue;
                ref var w = ref writes[n];
                try { w.Do(); }
                finally { Interlocked.Decrement(ref pending[w.Run]); }
                return true;
            }
        }
    }

    /// <summary>The one helper thread that writes corners for whichever renderer woke it last (all drawing happens on one thread).</summary>
    private static class Helper
    {
        private static readonly SemaphoreSlim wake = new(0);
        private static CornerWriter? current;
        private static Thread? thread;

        public static void Wake(CornerWriter writer)
        {
            Volatile.Write(ref current, writer);
            if (thread == null)
            {
                thread = new Thread(Loop) { IsBackground = true, Name = "corner writer" };
                thread.Start();
            }
            wake.Release();
        }

        private static void Loop()
        {
            while (true)
            {
                wake.Wait();
                var w = Volatile.Read(ref current);
                try { while (w != null && w.TryOne()) { } }
                catch (Exception e) { Log.Exception(e, "writing corners"); }
            }
        }
    }

    /// <summary>
    /// The part's corners in world space, as the corner-lit program takes them with the camera's matrix and
    /// nothing added: positions moved, normals turned and made unit length.
    /// </summary>
    private static void WritePlace(CachedPart part, Span<BatchVertex> dst)
    {
        var pc = part.data!.Provoking!;
        var pos = pc.Positions.AsSpan(0, dst.Length);
        var nrm = pc.Normals.AsSpan(0, dst.Length);
        var world = part.world; var normal = part.normal;
        for (int i = 0; i < dst.Length; i++)
        {
            var w = Vector3.Transform(pos[i], world);
            var n = Vector3.TransformNormal(nrm[i], normal);
            float len = n.Length();
            if (len > 1e-8f) n /= len;
            ref var v = ref dst[i];
            v.X = w.X; v.Y = w.Y; v.Z = w.Z; v.NX = n.X; v.NY = n.Y; v.NZ = n.Z;
        }
    }

    /// <summary>The part's tint and glow folded into its corners (alpha 0 in the emission: unlit).</summary>
    private static void WriteTint(CachedPart part, Span<BatchVertex> dst)
    {
        var col = part.data!.Provoking!.Colors;
        var e = part.emission;
        uint emission = PackColor(new Vector4(e.X, e.Y, e.Z, e.W > 0.5f ? 0 : 1));
        if (col == null)
        {
            uint c = PackColor(part.color);
            for (int i = 0; i < dst.Length; i++) { dst[i].Color = c; dst[i].Emission = emission; }
        }
        else
            for (int i = 0; i < dst.Length; i++) { dst[i].Color = PackColor(UnpackColor(col[i]) * part.color); dst[i].Emission = emission; }
    }

    private static Vector4 UnpackColor(uint c) => new Vector4(c & 0xFF, c >> 8 & 0xFF, c >> 16 & 0xFF, c >> 24) / 255f;

    private static uint PackColor(Vector4 c)
    {
        static uint B(float v) => (uint)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return B(c.X) | B(c.Y) << 8 | B(c.Z) << 16 | B(c.W) << 24;
    }

    private void Collect(GameObject? only, bool includeInactive)
    {
        renderers.Clear();
        effects.Clear();
        if (only != null) { Walk(only.transform, includeInactive, true); return; }
        foreach (var root in SceneManager.AllRoots()) Walk(root.transform, false, true);
    }

    /// <param name="includeInactive">Draw a tree whose root is switched off (a template); parts switched off inside it stay hidden.</param>
    private void Walk(Engine.Transform t, bool includeInactive, bool isRoot)
    {
        var go = t.gameObject;
        if (go.IsDestroyed) return;
        if (includeInactive ? !go.activeSelf && !isRoot : !go.activeInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case MeshRenderer mr when mr.enabled && mr.mesh != null && !mr.IsDestroyed: renderers.Add(mr); break;
                // Effects on a canvas (confetti over a popup) are drawn with the UI.
                case ParticleEffect fx when fx.Count > 0 && (includeInactive || fx.isActiveAndEnabled) && fx.GetComponentInParent<Canvas>() == null: effects.Add(fx); break;
            }
        }
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), includeInactive, false);
    }

    /// <summary>The renderer's matrices (recomputed only when its transform moved) and its material.</summary>
    private CachedPart Prepare(MeshRenderer r)
    {
        if (!parts.TryGetValue(r, out var part))
            parts[r] = part = new CachedPart { breakAfter = ++partsMade % GroupBreak == 0 };
        part.seen = frame;
        // The material is read every frame: a flash of colour moves no transform, and it costs next to nothing.
        var m = r.material ?? PlainMaterial;
        var c = m.color; var e = m.emission;
        var color = new Vector4(Clamp01(c.r), Clamp01(c.g), Clamp01(c.b), Clamp01(c.a));
        var emission = new Vector4(Clamp01(e.r * e.a), Clamp01(e.g * e.a), Clamp01(e.b * e.a), m.unlit ? 1 : 0);
        if (color != part.color || emission != part.emission) { part.color = color; part.emission = emission; part.tint++; }
        int version = r.transform.version;
        if (part.version == version && ReferenceEquals(part.mesh, r.mesh) && part.offset == r.offset)
            return part;

        if (!ReferenceEquals(part.mesh, r.mesh)) part.tint++;
        part.place++;
        part.version = version; part.mesh = r.mesh; part.offset = r.offset;
        part.gpu = Upload(r.mesh!);
        part.data = MeshBuilder.Get(r.mesh!);
        var world = part.world = Coords.ObjectToRaylib(Matrix4x4.CreateTranslation(r.offset) * r.transform.localToWorldMatrix);
        Matrix4x4.Invert(world, out var inv);
        part.normal = Matrix4x4.Transpose(inv);
        // The z mirror of the conversion is a reflection, which is what turns the stored winding into
        // OpenGL's front faces; a transform that mirrors once more needs the other winding.
        float det = world.M11 * (world.M22 * world.M33 - world.M23 * world.M32) - world.M12 * (world.M21 * world.M33 - world.M23 * world.M31) + world.M13 * (world.M21 * world.M32 - world.M22 * world.M31);
        part.mirrored = det > 0;
        var data = part.data;
        var half = (data.BoundsMax - data.BoundsMin) * 0.5f;
        part.centre = Vector3.Transform((data.BoundsMin + data.BoundsMax) * 0.5f, world);
        // The longest of the three axes bounds how far the matrix stretches any direction.
        float stretch = MathF.Sqrt(MathF.Max(MathF.Max(
            world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13,
            world.M21 * world.M21 + world.M22 * world.M22 + world.M23 * world.M23),
            world.M31 * world.M31 + world.M32 * world.M32 + world.M33 * world.M33));
        part.radius = half.Length() * stretch;
        return part;
    }

    /// <summary>The six planes (inside: n·p + d ≥ 0, n of unit length) of a row-vector view-projection, OpenGL depth range.</summary>
    internal static void FrustumPlanes(in Matrix4x4 m, Span<Vector4> planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1;
        planes[2] = c4 + c2; planes[3] = c4 - c2;
        planes[4] = c4 + c3; planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            float len = MathF.Sqrt(p.X * p.X + p.Y * p.Y + p.Z * p.Z);
            planes[i] = len > 1e-12f ? p / len : new Vector4(0, 0, 0, 1);
        }
    }

    /// <summary>Whether a sphere touches the inside of every plane; anything unsure (not a number) counts as seen.</summary>
    internal static bool InFrustum(ReadOnlySpan<Vector4> planes, Vector3 centre, float radius)
    {
        foreach (var p in planes)
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius) return false;
        return true;
    }

    private static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    /// <summary>The mesh's own GPU buffer, made the first time it is drawn; null for a mesh that cannot be drawn.</summary>
    private GpuMesh? Upload(Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var g)) return g.buffer == null ? null : g;
        g = new GpuMesh { seen = frame };
        meshes[mesh] = g;
        var data = MeshBuilder.Get(mesh);
        if (!data.Drawable)
        {
            Log.Error($"mesh '{mesh.name}' has {data.SharedPositions.Length} distinct corners, more than one draw takes; not drawn");
            return null;
        }
        if (data.Indices.Length == 0) return null;
        g.buffer = new GpuBatch(shader);
        var provoking = shader.HasCorner && cornerLighting ? data.Provoking : null;
        if (provoking != null)
        {
            g.corners = LocalCorners(provoking.Positions, provoking.Normals, provoking.Colors);
            g.tris = BothWindings(provoking.Indices, provoking.IndicesFlipped);
            g.buffer.Upload(g.corners, g.tris);
            g.vertexCount = provoking.Positions.Length;
        }
        else
        {
            g.buffer.Upload(LocalCorners(data.SharedPositions, data.SharedNormals, data.SharedColors), BothWindings(data.Indices, data.IndicesFlipped));
            g.vertexCount = data.SharedPositions.Length;
        }
        g.indexCount = data.Indices.Length;
        g.flatFaces = provoking != null;
        return g;
    }

    /// <summary>Corners as uploaded: local space, lit, white unless the mesh has colours.</summary>
    internal static BatchVertex[] LocalCorners(Vector3[] pos, Vector3[] nrm, uint[]? col)
    {
        var verts = new BatchVertex[pos.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            var p = pos[i]; var n = nrm[i];
            verts[i] = new BatchVertex { X = p.X, Y = p.Y, Z = p.Z, NX = n.X, NY = n.Y, NZ = n.Z, Color = col?[i] ?? 0xFFFFFFFFu, Emission = 0xFF000000u };
        }
        return verts;
    }

    /// <summary>The triangles as stored, then wound the other way (drawn from index <c>indices.Length</c> on).</summary>
    internal static ushort[] BothWindings(ushort[] indices, ushort[] flipped)
    {
        var tris = new ushort[indices.Length * 2];
        indices.CopyTo(tris, 0);
        flipped.CopyTo(tris, indices.Length);
        return tris;
    }

    /// <summary>
    /// Makes room for <paramref name="newVertices"/> more corners in a chunk of the right kind and returns the
    /// chunk-relative number of the first one; add the vertices and indices right after.
    /// </summary>
    internal int Begin(int newVertices, int newIndices, bool blended)
    {
        if (chunks.Count == 0 || chunks[^1].Blended != blended || vertexCount - chunks[^1].FirstVertex + newVertices > ushort.MaxValue + 1)
            chunks.Add(new Chunk(vertexCount, indexCount, blended));
        if (vertexCount + newVertices > vertices.Length) Array.Resize(ref vertices, Math.Max(vertexCount + newVertices, vertices.Length * 2));
        if (indexCount + newIndices > indices.Length) Array.Resize(ref indices, Math.Max(indexCount + newIndices, indices.Length * 2));
        return vertexCount - chunks[^1].FirstVertex;
    }

    internal void Vertex(in BatchVertex v) => vertices[vertexCount++] = v;

    internal void Index(int chunkRelative) => indices[indexCount++] = (ushort)chunkRelative;

    private void EmitParticles(ParticleEffect fx, Vector3 right, Vector3 up)
    {
        // Fading evenly from the centre to nothing at the rim.
        uint falloff = Falloff(0.5f, 0.5f);
        foreach (var p in fx.Particles)
        {
            if (p.color.a <= 0.004f || p.size <= 0) continue;
            var c = Coords.ToRaylib(p.position);
            float r = p.size * 0.5f;
            uint colour = MeshData.Pack(p.color);
            Spot(c, right * r, up * r, colour, falloff);
        }
    }

    /// <summary>One soft round spot: a quad around <paramref name="centre"/> reaching <paramref name="u"/> and <paramref name="v"/> to its rim.</summary>
    internal void Spot(Vector3 centre, Vector3 u, Vector3 v, uint colour, uint falloff)
    {
        int b = Begin(4, 6, true);
        Vertex(SpotCorner(centre - u - v, -1, -1, colour, falloff));
        Vertex(SpotCorner(centre + u - v, 1, -1, colour, falloff));
        Vertex(SpotCorner(centre + u + v, 1, 1, colour, falloff));
        Vertex(SpotCorner(centre - u + v, -1, 1, colour, falloff));
        Index(b); Index(b + 1); Index(b + 2);
        Index(b); Index(b + 2); Index(b + 3);
    }

    /// <summary>
    /// A spot's fall-off as its corners carry it: full strength at the centre, <paramref name="mid"/> of it at
    /// <paramref name="knee"/> of the radius, straight lines between and on to nothing at the rim.
    /// </summary>
    internal static uint Falloff(float knee, float mid)
        => (uint)MathF.Round(Math.Clamp(knee, 0.01f, 0.99f) * 255) | (uint)MathF.Round(Math.Clamp(mid, 0f, 1f) * 255) << 8;

    private static BatchVertex SpotCorner(Vector3 p, float u, float v, uint colour, uint falloff)
        => new() { X = p.X, Y = p.Y, Z = p.Z, NX = u, NY = v, Color = colour, Emission = falloff };

    /// <summary>Lets go of what renderers and meshes not drawn for a while (destroyed or hidden) left behind.</summary>
    private void Forget()
    {
        if (frame % 120 != 0) return;
        staleParts.Clear();
        foreach (var (r, p) in parts) if (frame - p.seen > 120) staleParts.Add(r);
        foreach (var r in staleParts) parts.Remove(r);
        // A mesh's buffer stays longer: a unit of a kind that left the board may well come back.
        staleMeshes.Clear();
        foreach (var (mesh, g) in meshes) if (g.buffer != null && frame - g.seen > 1200) staleMeshes.Add(mesh);
        foreach (var mesh in staleMeshes) { meshes[mesh].buffer?.Dispose(); meshes.Remove(mesh); }
    }

    /// <summary>
    /// Draws one triangle nobody sees (alpha 0, on the far plane) through one of the pass states, 0 to
    /// <see cref="PrimeSteps"/> − 1: grouped opaque parts, shadows and particles, see-through corner-lit
    /// parts, opaque and see-through parts lit per pixel. A driver that builds a program for each state on
    /// first use (the software renderer takes some 8 ms for one) then does it in an idle frame rather than
    /// the first frame that shows the world. It changes no pixel and no depth, and leaves GL state as
    /// <see cref="Draw"/> does.
    /// </summary>
    public void Prime(int step)
    {
        if (primer == null)
        {
            primer = new GpuBatch(shader);
            Span<BatchVertex> tri = stackalloc BatchVertex[3];
            // On the far plane: it fails the depth test against a cleared buffer, so it leaves no depth either.
            tri[0] = new BatchVertex { X = -1f, Y = -1f, Z = 1f, NY = 1, Emission = 0xFF000000u };
            tri[1] = new BatchVertex { X = -0.9f, Y = -1f, Z = 1f, NY = 1, Emission = 0xFF000000u };
            tri[2] = new BatchVertex { X = -1f, Y = -0.9f, Z = 1f, NY = 1, Emission = 0xFF000000u };
            primer.Upload(tri, stackalloc ushort[] { 0, 1, 2, 0, 2, 1 });
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        bool opaque = step == 0 || step == 3;
        if (opaque) { Rlgl.EnableDepthMask(); Rlgl.EnableBackfaceCulling(); }
        else { Rlgl.DisableDepthMask(); Rlgl.DisableBackfaceCulling(); }
        switch (step)
        {
            case 0 when shader.HasCorner:
                Rlgl.EnableShader(shader.CornerShader.Id);
                LitShader.SetLighting(Lighting, shader.Corner);
                PrimeParts(shader.Corner);
                Rlgl.DisableColorBlend();
                primer.DrawUploaded(0, 3);
                Rlgl.EnableColorBlend();
                break;
            case 1 when shader.HasDisc:
                Rlgl.EnableShader(shader.DiscShader.Id);
                LitShader.SetMatrix(shader.LocDiscMvp, Matrix4x4.Identity);
                primer.Draw(0, 0, 3);
                break;
            case 2 when shader.HasCorner:
                Rlgl.EnableShader(shader.CornerShader.Id);
                LitShader.SetLighting(Lighting, shader.Corner);
                PrimeParts(shader.Corner);
                primer.DrawUploaded(0, 6);
                break;
            case 3 or 4:
                Rlgl.EnableShader(shader.Shader.Id);
                shader.SetLighting(Lighting);
                PrimeParts(shader.Lit);
                primer.DrawUploaded(0, opaque ? 3 : 6);
                break;
        }
        sentValid = false;
        EndPass();
    }

    private static void PrimeParts(in LitShader.PartLocations at)
    {
        LitShader.SetMatrix(at.Mvp, Matrix4x4.Identity);
        LitShader.SetMatrix(at.Normal, Matrix4x4.Identity);
        LitShader.SetVec4(at.Diffuse, Vector4.Zero);
        LitShader.SetVec4(at.Emission, Vector4.Zero);
    }

    public const int PrimeSteps = 5;
    private GpuBatch? primer;

    /// <summary>
    /// Leaves GL as the rest of the frame expects it: the part uniforms back to adding nothing (for whoever
    /// draws a plain mesh with this shader next), depth writes and culling on, no program, no depth test.
    /// </summary>
    private void EndPass()
    {
        Rlgl.EnableShader(shader.Shader.Id);
        LitShader.SetVec4(shader.LocPartEmission, Vector4.Zero);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
    }

    public void Dispose()
    {
        primer?.Dispose();
        foreach (var b in batches) b.Dispose();
        foreach (var g in meshes.Values) g.buffer?.Dispose();
        meshes.Clear();
        foreach (var g in groups) g.Dispose();
        groups.Clear();
        runs.Clear();
        spareGroups.Clear();
    }
}
