using System.Numerics;
using Glyphmoor.Engine;
using Raylib_cs;
using Mesh = Glyphmoor.Engine.Mesh;
using Material = Glyphmoor.Engine.Material;

namespace Glyphmoor.Desktop.Render;

/// <summary>
/// Draws the 3D part of the scene from the main camera: every active mesh renderer, soft shadow blobs
/// under shadow casters, and particles. All geometry of a frame goes into one vertex buffer in world space
/// (Raylib's right-handed convention, see <see cref="Coords"/>) and is drawn in a few ranges: opaque,
/// then shadows, particles and see-through meshes with depth writes off. A renderer whose transform,
/// mesh and material have not changed since last frame reuses its transformed vertices.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly LitShader shader;
    // Three buffers in turn: refilling the one the previous frame is still drawing from would wait for it.
    private readonly GpuBatch[] batches;
    private GpuBatch batch;
    private readonly Dictionary<MeshRenderer, CachedPart> parts = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<ParticleEffect> effects = new();
    private readonly List<(float depth, CachedPart part)> transparent = new();
    private readonly ShadowBlobs shadows = new();
    private BatchVertex[] vertices = new BatchVertex[16384];
    private int count;
    private int frame;

    public SceneLighting Lighting { get; set; } = SceneLighting.Default;
    public int LastVertexCount { get; private set; }
    public int LastDrawCalls { get; private set; }
    public int LastRendererCount { get; private set; }

    public SceneRenderer(LitShader shader)
    {
        this.shader = shader;
        batches = new[] { new GpuBatch(shader), new GpuBatch(shader), new GpuBatch(shader) };
        batch = batches[0];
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
        public int seen;
    }

    /// <summary>Draws the scene seen by <paramref name="cam"/> into the current target (colour and depth already cleared).</summary>
    public void Draw(Camera cam, int screenWidth, int screenHeight)
    {
        Collect(null, false);
        float aspect = screenHeight == 0 ? 1 : (float)screenWidth / screenHeight;
        var t = cam.transform;
        Render(t.position, t.rotation, cam.fieldOfView, aspect, MathF.Max(cam.nearClipPlane, 0.01f), MathF.Max(cam.farClipPlane, cam.nearClipPlane + 0.1f), true);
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
        try { Render(engineEye, rot, fovDegrees, aspect, MathF.Max(0.01f, dist * 0.05f), dist * 10f + 10f, false); }
        finally { Lighting = saved; }
    }

    private void Render(Vector3 eye, Quaternion rotation, float fov, float aspect, float near, float far, bool withShadows)
    {
        frame++;
        count = 0;
        transparent.Clear();
        shadows.Clear();

        var view = Coords.ViewOf(eye, rotation);
        var proj = Coords.Perspective(fov, aspect, near, far);
        var camPos = Coords.ToRaylib(eye);

        foreach (var r in renderers)
        {
            var part = Prepare(r);
            if (part.verts.Length == 0) continue;
            if (withShadows && r.castShadows) shadows.AddCaster(part.world, MeshBuilder.Get(part.mesh!));
            if (part.color.a < 0.999f) transparent.Add((Vector3.DistanceSquared(part.world.Translation, camPos), part));
            else Append(part.verts);
        }
        int opaqueCount = count;

        // Shadows sit on the ground under the opaque world, blended, without writing depth.
        shadows.Emit(this);
        var camRight = Coords.ToRaylib(Vector3.Transform(Vector3.UnitX, rotation));
        var camUp = Coords.ToRaylib(Vector3.Transform(Vector3.UnitY, rotation));
        foreach (var fx in effects) EmitParticles(fx, camRight, camUp);
        transparent.Sort((a, b) => b.depth.CompareTo(a.depth));
        foreach (var (_, part) in transparent) Append(part.verts);

        LastVertexCount = count;
        LastRendererCount = renderers.Count;
        LastDrawCalls = 0;
        if (count == 0) { Forget(); return; }

        Rlgl.DrawRenderBatchActive();
        batch = batches[frame % batches.Length];
        batch.Upload(vertices.AsSpan(0, count));
        Rlgl.EnableShader(shader.Shader.Id);
        LitShader.SetMatrix(shader.LocMvp, view * proj);
        LitShader.SetMatrix(shader.LocNormal, Matrix4x4.Identity);
        var white = Vector4.One;
        unsafe { Rlgl.SetUniform(shader.LocDiffuse, &white, (int)ShaderUniformDataType.Vec4, 1); }
        shader.SetLighting(Lighting);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        batch.Draw(0, opaqueCount);
        LastDrawCalls++;
        if (count > opaqueCount)
        {
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            batch.Draw(opaqueCount, count - opaqueCount);
            LastDrawCalls++;
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }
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
        var local = Matrix4x4.CreateTranslation(r.offset) * r.transform.localToWorldMatrix;
        part.world = Coords.ObjectToRaylib(local);
        if (part.verts.Length != data.VertexCount) part.verts = new BatchVertex[data.VertexCount];
        Transform(data, part.world, m, part.verts);
        return part;
    }

    private static void Transform(MeshData data, Matrix4x4 world, Material m, BatchVertex[] dst)
    {
        Matrix4x4.Invert(world, out var inv);
        var normalM = Matrix4x4.Transpose(inv);
        // A mirroring transform turns the winding inside out; swap two corners of each triangle back.
        float det = world.M11 * (world.M22 * world.M33 - world.M23 * world.M32) - world.M12 * (world.M21 * world.M33 - world.M23 * world.M31) + world.M13 * (world.M21 * world.M32 - world.M22 * world.M31);
        // The z mirror of the conversion is a reflection, which is what turns the engine's clockwise fronts
        // into OpenGL's counter-clockwise ones; a transform that mirrors once more needs the corners swapped.
        bool swap = det > 0;
        uint baseColor = MeshData.Pack(m.color);
        var e = m.emission;
        uint emission = MeshData.Pack(new Engine.Color(e.r * e.a, e.g * e.a, e.b * e.a, m.unlit ? 0 : 1));
        var pos = data.Positions; var nrm = data.Normals; var col = data.Colors;
        for (int i = 0; i < pos.Length; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int src = i + k;
                int o = swap && k > 0 ? i + 3 - k : src;
                var p = Vector3.Transform(pos[src], world);
                var n = Vector3.TransformNormal(nrm[src], normalM);
                float len = n.Length();
                if (len > 1e-8f) n /= len;
                dst[o] = new BatchVertex
                {
                    X = p.X, Y = p.Y, Z = p.Z, NX = n.X, NY = n.Y, NZ = n.Z,
                    Color = col == null ? baseColor : Multiply(baseColor, col[src]),
                    Emission = emission,
                };
            }
        }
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

    internal void Append(ReadOnlySpan<BatchVertex> v)
    {
        Reserve(v.Length);
        v.CopyTo(vertices.AsSpan(count));
        count += v.Length;
    }

    internal void Append(in BatchVertex v)
    {
        Reserve(1);
        vertices[count++] = v;
    }

    private void Reserve(int n)
    {
        if (count + n <= vertices.Length) return;
        Array.Resize(ref vertices, Math.Max(count + n, vertices.Length * 2));
    }

    private void EmitParticles(ParticleEffect fx, Vector3 right, Vector3 up)
    {
        const int Sides = 6;
        foreach (var p in fx.Particles)
        {
            if (p.color.a <= 0.004f || p.size <= 0) continue;
            var c = Coords.ToRaylib(p.position);
            float r = p.size * 0.5f;
            uint centre = MeshData.Pack(p.color);
            uint edge = MeshData.Pack(p.color.WithAlpha(0));
            for (int s = 0; s < Sides; s++)
            {
                float a0 = MathF.Tau * s / Sides, a1 = MathF.Tau * (s + 1) / Sides;
                var e0 = c + (right * MathF.Cos(a0) + up * MathF.Sin(a0)) * r;
                var e1 = c + (right * MathF.Cos(a1) + up * MathF.Sin(a1)) * r;
                Append(Flat(c, centre)); Append(Flat(e0, edge)); Append(Flat(e1, edge));
            }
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
