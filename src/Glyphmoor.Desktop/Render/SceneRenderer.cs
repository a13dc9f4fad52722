using System.Numerics;
using Glyphmoor.Engine;
using Raylib_cs;
using Mesh = Glyphmoor.Engine.Mesh;
using Material = Glyphmoor.Engine.Material;

namespace Glyphmoor.Desktop.Render;

/// <summary>
/// Draws the 3D part of the scene from the main camera: every active mesh renderer, soft shadow blobs
/// under shadow casters, and particles. All geometry of a frame goes into one indexed buffer in world space
/// (Raylib's right-handed convention, see <see cref="Coords"/>) and is drawn in a few chunks: opaque,
/// then shadows, particles and see-through meshes with depth writes off. A renderer whose transform,
/// mesh and material have not changed since last frame reuses its transformed vertices.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly LitShader shader;
    // Three buffers in turn: refilling the one the previous frame is still drawing from would wait for it.
    private readonly GpuBatch[] batches;
    private readonly Dictionary<MeshRenderer, CachedPart> parts = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<ParticleEffect> effects = new();
    private readonly List<(float depth, int order, CachedPart part)> transparent = new();
    private readonly ShadowBlobs shadows = new();
    private readonly List<Chunk> chunks = new();
    private readonly HashSet<Mesh> undrawable = new(ReferenceEqualityComparer.Instance);
    private BatchVertex[] vertices = new BatchVertex[16384];
    private ushort[] indices = new ushort[32768];
    private int vertexCount, indexCount;
    private int frame;

    /// <summary>A run of triangles drawn in one call; its indices count from its first vertex.</summary>
    private record struct Chunk(int FirstVertex, int FirstIndex, int IndexCount, bool Blended);

    public SceneLighting Lighting { get; set; } = SceneLighting.Default;
    public int LastVertexCount { get; private set; }
    public int LastDrawCalls { get; private set; }
    public int LastRendererCount { get; private set; }

    public SceneRenderer(LitShader shader)
    {
        this.shader = shader;
        batches = new[] { new GpuBatch(shader), new GpuBatch(shader), new GpuBatch(shader) };
    }

    private sealed class CachedPart
    {
        public int version = -1;
        public Mesh? mesh;
        public Engine.Color color, emission;
        public bool unlit;
        public Vector3 offset;
        public Matrix4x4 world;
        public BatchVertex[] verts = Array.Empty<BatchVertex>();
        public ushort[] tris = Array.Empty<ushort>();
        public int seen;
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
        transparent.Clear();
        shadows.Clear();

        var view = Coords.ViewOf(eye, rotation);
        var camPos = Coords.ToRaylib(eye);

        foreach (var r in renderers)
        {
            var part = Prepare(r);
            if (part.verts.Length == 0) continue;
            if (withShadows && r.castShadows) shadows.AddCaster(part.world, MeshBuilder.Get(part.mesh!));
            if (part.color.a < 0.999f) transparent.Add((Vector3.DistanceSquared(part.world.Translation, camPos), transparent.Count, part));
            else Append(part.verts, part.tris, false);
        }

        // Shadows sit on the ground under the opaque world, blended, without writing depth.
        shadows.Emit(this);
        var camRight = Coords.ToRaylib(Vector3.Transform(Vector3.UnitX, rotation));
        var camUp = Coords.ToRaylib(Vector3.Transform(Vector3.UnitY, rotation));
        foreach (var fx in effects) EmitParticles(fx, camRight, camUp);
        // Far to near; equal distances keep scene order, so nothing flickers between frames.
        transparent.Sort((a, b) => a.depth != b.depth ? b.depth.CompareTo(a.depth) : a.order.CompareTo(b.order));
        foreach (var (_, _, part) in transparent) Append(part.verts, part.tris, true);

        LastVertexCount = vertexCount;
        LastRendererCount = renderers.Count;
        LastDrawCalls = 0;
        if (indexCount == 0) { Forget(); return; }

        Rlgl.DrawRenderBatchActive();
        var batch = batches[frame % batches.Length];
        batch.Upload(vertices.AsSpan(0, vertexCount), indices.AsSpan(0, indexCount));
        Rlgl.EnableShader(shader.Shader.Id);
        LitShader.SetMatrix(shader.LocMvp, view * proj);
        LitShader.SetMatrix(shader.LocNormal, Matrix4x4.Identity);
        var white = Vector4.One;
        unsafe { Rlgl.SetUniform(shader.LocDiffuse, &white, (int)ShaderUniformDataType.Vec4, 1); }
        shader.SetLighting(Lighting);

        Rlgl.EnableDepthTest();
        foreach (var c in chunks)
        {
            if (c.IndexCount == 0) continue;
            if (c.Blended) { Rlgl.DisableDepthMask(); Rlgl.DisableBackfaceCulling(); }
            else { Rlgl.EnableDepthMask(); Rlgl.EnableBackfaceCulling(); }
            batch.Draw(c.FirstVertex, c.FirstIndex, c.IndexCount);
            LastDrawCalls++;
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
        Forget();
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

    /// <summary>The renderer's vertices in world space, recomputed only when something about it changed.</summary>
    private CachedPart Prepare(MeshRenderer r)
    {
        if (!parts.TryGetValue(r, out var part)) parts[r] = part = new CachedPart();
        part.seen = frame;
        var m = r.material ?? new Material();
        int version = r.transform.version;
        if (part.version == version && ReferenceEquals(part.mesh, r.mesh) && part.color == m.color && part.emission == m.emission
            && part.unlit == m.unlit && part.offset == r.offset)
            return part;

        part.version = version; part.mesh = r.mesh; part.color = m.color; part.emission = m.emission; part.unlit = m.unlit; part.offset = r.offset;
        var data = MeshBuilder.Get(r.mesh!);
        if (!data.Drawable)
        {
            if (undrawable.Add(r.mesh!)) Log.Error($"mesh '{r.mesh!.name}' has {data.SharedPositions.Length} distinct corners, more than one draw takes; not drawn");
            part.verts = Array.Empty<BatchVertex>();
            return part;
        }
        var local = Matrix4x4.CreateTranslation(r.offset) * r.transform.localToWorldMatrix;
        part.world = Coords.ObjectToRaylib(local);
        if (part.verts.Length != data.SharedPositions.Length) part.verts = new BatchVertex[data.SharedPositions.Length];
        part.tris = Transform(data, part.world, m, part.verts);
        return part;
    }

    /// <summary>Transforms the shared corners; returns the triangle order to draw them in.</summary>
    private static ushort[] Transform(MeshData data, Matrix4x4 world, Material m, BatchVertex[] dst)
    {
        Matrix4x4.Invert(world, out var inv);
        var normalM = Matrix4x4.Transpose(inv);
        uint baseColor = MeshData.Pack(m.color);
        var e = m.emission;
        uint emission = MeshData.Pack(new Engine.Color(e.r * e.a, e.g * e.a, e.b * e.a, m.unlit ? 0 : 1));
        var pos = data.SharedPositions; var nrm = data.SharedNormals; var col = data.SharedColors;
        for (int i = 0; i < pos.Length; i++)
        {
            var p = Vector3.Transform(pos[i], world);
            var n = Vector3.TransformNormal(nrm[i], normalM);
            float len = n.Length();
            if (len > 1e-8f) n /= len;
            dst[i] = new BatchVertex
            {
                X = p.X, Y = p.Y, Z = p.Z, NX = n.X, NY = n.Y, NZ = n.Z,
                Color = col == null ? baseColor : Multiply(baseColor, col[i]),
                Emission = emission,
            };
        }
        // The z mirror of the conversion is a reflection, which is what turns the stored winding into
        // OpenGL's front faces; a transform that mirrors once more needs the other winding.
        float det = world.M11 * (world.M22 * world.M33 - world.M23 * world.M32) - world.M12 * (world.M21 * world.M33 - world.M23 * world.M31) + world.M13 * (world.M21 * world.M32 - world.M22 * world.M31);
        return det > 0 ? data.IndicesFlipped : data.Indices;
    }

    private static uint Multiply(uint a, uint b)
    {
        uint r = 0;
        for (int s = 0; s < 32; s += 8)
        {
            uint x = (a >> s) & 0xFF, y = (b >> s) & 0xFF;
            r |= ((x * y + 127) / 255) << s;
        }
        return r;
    }

    /// <summary>
    /// Makes room for <paramref name="vertices"/> more corners in a chunk of the right kind and returns the
    /// chunk-relative number of the first one; add the vertices and indices right after.
    /// </summary>
    internal int Begin(int newVertices, int newIndices, bool blended)
    {
        if (chunks.Count == 0 || chunks[^1].Blended != blended || vertexCount - chunks[^1].FirstVertex + newVertices > ushort.MaxValue + 1)
            chunks.Add(new Chunk(vertexCount, indexCount, 0, blended));
        if (vertexCount + newVertices > vertices.Length) Array.Resize(ref vertices, Math.Max(vertexCount + newVertices, vertices.Length * 2));
        if (indexCount + newIndices > indices.Length) Array.Resize(ref indices, Math.Max(indexCount + newIndices, indices.Length * 2));
        return vertexCount - chunks[^1].FirstVertex;
    }

    internal void Vertex(in BatchVertex v) => vertices[vertexCount++] = v;

    internal void Index(int chunkRelative)
    {
        indices[indexCount++] = (ushort)chunkRelative;
        var c = chunks[^1];
        chunks[^1] = c with { IndexCount = c.IndexCount + 1 };
    }

    private void Append(BatchVertex[] v, ushort[] tris, bool blended)
    {
        int b = Begin(v.Length, tris.Length, blended);
        v.CopyTo(vertices, vertexCount);
        vertexCount += v.Length;
        for (int i = 0; i < tris.Length; i++) indices[indexCount + i] = (ushort)(tris[i] + b);
        indexCount += tris.Length;
        var c = chunks[^1];
        chunks[^1] = c with { IndexCount = c.IndexCount + tris.Length };
    }

    private void EmitParticles(ParticleEffect fx, Vector3 right, Vector3 up)
    {
        const int Sides = 6;
        foreach (var p in fx.Particles)
        {
            if (p.color.a <= 0.004f || p.size <= 0) continue;
            var c = Coords.ToRaylib(p.position);
            float r = p.size * 0.5f;
            uint edge = MeshData.Pack(p.color.WithAlpha(0));
            int b = Begin(Sides + 1, Sides * 3, true);
            Vertex(Flat(c, MeshData.Pack(p.color)));
            for (int s = 0; s < Sides; s++)
            {
                float a = MathF.Tau * s / Sides;
                Vertex(Flat(c + (right * MathF.Cos(a) + up * MathF.Sin(a)) * r, edge));
            }
            for (int s = 0; s < Sides; s++) { Index(b); Index(b + 1 + s); Index(b + 1 + (s + 1) % Sides); }
        }
    }

    /// <summary>An unlit vertex (particles, shadows).</summary>
    internal static BatchVertex Flat(Vector3 p, uint color) => new() { X = p.X, Y = p.Y, Z = p.Z, NY = 1, Color = color, Emission = 0 };

    /// <summary>Drops cached vertices of renderers not drawn for a while (destroyed or hidden).</summary>
    private void Forget()
    {
        if (frame % 120 != 0) return;
        List<MeshRenderer>? stale = null;
        foreach (var (r, p) in parts) if (frame - p.seen > 120) (stale ??= new()).Add(r);
        if (stale != null) foreach (var r in stale) parts.Remove(r);
    }

    public void Dispose() { foreach (var b in batches) b.Dispose(); }
}
