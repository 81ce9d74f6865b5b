using System.Diagnostics;
using System.Numerics;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Scene;
using Raylib_cs;
using Material = QuenEngine.Platform.Rendering.Material;
using Mesh = QuenEngine.Platform.Rendering.Mesh;
using PlatformTexture2D = QuenEngine.Platform.Rendering.Texture2D;

namespace QuenEngine.Desktop.Rendering;

/// <summary>
/// The OpenGL side of drawing: GPU copies of meshes and textures, material bindings, and the
/// draw of one renderer. Needs the window's GL context; the headless host never makes one.
/// </summary>
internal sealed unsafe class GpuDevice : IDisposable
{
    private const int k_SweepInterval = 60;

    // Made with the device: static fields (and cached lambdas) would be made by the first sweep, inside a frame.
    private readonly Action<GpuMesh> m_ReleaseMesh = static g => g.Release();
    private readonly Action<GpuTexture> m_ReleaseTexture = static g => g.Release();
    private readonly Action<MaterialBinding> m_ReleaseNothing = static _ => { };

    private readonly Dictionary<Mesh, GpuMesh> m_Meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PlatformTexture2D, GpuTexture> m_Textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Material, MaterialBinding> m_Materials = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineObject> m_Dead = new();
    private readonly ShaderLibrary m_Shaders;
    private uint m_CurrentProgram;
    private Matrix4x4 m_ViewProjection;
    private Vector4 m_ScreenParams;
    private float m_Time;

    public GpuDevice(string shaderDirectory) => m_Shaders = new ShaderLibrary(shaderDirectory);

    public int MeshCount => m_Meshes.Count;

    /// <summary>Sets the state every camera pass draws with: blended, no culling, no depth.</summary>
    public void BeginCamera(Camera camera, int width, int height, float time)
    {
        // Whatever raylib has batched so far belongs under this pass.
        Rlgl.DrawRenderBatchActive();
        // The HUD's quads wind clockwise with y up and the line quads either way round, so no
        // face is culled; everything here is see-through and ordered by sorting order, so depth
        // is neither tested nor written.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        // Meshes without colours draw as if white.
        var white = Vector4.One;
        Rlgl.SetVertexAttributeDefault((int)GpuMesh.LocationOf(VertexAttribute.Color), &white, (int)ShaderAttributeDataType.Vec4, 1);
        m_ViewProjection = Matrix4x4.Transpose(camera.worldToClipMatrix);
        m_ScreenParams = new Vector4(width, height, 1f / width, 1f / height);
        m_Time = time;
        m_CurrentProgram = 0;
    }

    /// <summary>Hands the GL state back to raylib as it expects it.</summary>
    public void EndCamera()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        m_CurrentProgram = 0;
    }

    /// <summary>
    /// Uploads what changed of the mesh and of the material's textures, each once per frame,
    /// counting the bytes and the time in <paramref name="stats"/>.
    /// </summary>
    public void Upload(Mesh mesh, Material material, int frame, ref FrameStats stats)
    {
        var gpu = Entry(mesh);
        if (gpu.SyncedFrame != frame)
        {
            long start = Stopwatch.GetTimestamp();
            stats.UploadBytes += gpu.Sync(mesh, frame);
            stats.UploadTicks += Stopwatch.GetTimestamp() - start;
        }
        if (!gpu.HasBuffers)
            return;
        var slots = Bind(material, frame, ref stats).Textures;
        for (int i = 0; i < slots.Length; i++)
        {
            if (material.GetTexture(slots[i].PropertyId) is PlatformTexture2D tex)
                SyncTexture(tex, frame, ref stats);
        }
    }

    /// <summary>
    /// Makes the cache entries of a drawable mesh that is still empty, so the frame it first gets
    /// vertices (a line that starts marching) allocates nothing on the main thread.
    /// </summary>
    public void Prepare(Mesh mesh, Material material, int frame, ref FrameStats stats)
    {
        Entry(mesh);
        Bind(material, frame, ref stats);
    }

    /// <summary>The mesh's GPU copy, made (without buffers) on first use.</summary>
    private GpuMesh Entry(Mesh mesh)
    {
        if (!m_Meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            m_Meshes.Add(mesh, gpu);
        }
        return gpu;
    }

    /// <summary>Draws every sub-mesh of an uploaded mesh with the renderer's material; returns the draw calls made.</summary>
    public int Draw(MeshRenderer renderer, Mesh mesh, Material material, int frame, ref FrameStats stats)
    {
        if (!m_Meshes.TryGetValue(mesh, out var gpu) || !gpu.HasBuffers)
            return 0;
        var binding = Bind(material, frame, ref stats);
        var program = binding.Program;
        if (program.Id != m_CurrentProgram)
        {
            Rlgl.EnableShader(program.Id);
            m_CurrentProgram = program.Id;
            SetMatrix(program.MatrixVP, m_ViewProjection);
            SetVector(program.ScreenParams, m_ScreenParams);
            SetFloat(program.Time, m_Time);
        }
        var go = renderer.gameObject;
        SetMatrix(program.ObjectToWorld, Matrix4x4.Transpose(Matrix4x4.CreateScale(go.localScale) * Matrix4x4.CreateTranslation(go.position)));
        SetFloat(program.ObjectScale, go.localScale);
        foreach (ref readonly var f in binding.Floats)
            SetFloat(f.Location, f.Value);
        // Uploads and sampler settings bind the texture on the active unit and unbind it after, so
        // every texture is brought up to date (normally already in the pass's uploads) before any
        // unit is bound for the draw.
        var slots = binding.Textures;
        Span<uint> ids = stackalloc uint[slots.Length];
        Span<Vector4> texels = stackalloc Vector4[slots.Length];
        for (int i = 0; i < slots.Length; i++)
        {
            ids[i] = Rlgl.GetTextureIdDefault();
            texels[i] = Vector4.One;
            if (material.GetTexture(slots[i].PropertyId) is PlatformTexture2D tex)
            {
                ids[i] = SyncTexture(tex, frame, ref stats);
                texels[i] = new Vector4(1f / tex.width, 1f / tex.height, tex.width, tex.height);
            }
        }
        for (int i = 0; i < slots.Length; i++)
        {
            ref readonly var t = ref slots[i];
            Rlgl.ActiveTextureSlot(t.Unit);
            Rlgl.EnableTexture(ids[i]);
            int unit = t.Unit;
            Rlgl.SetUniform(t.Sampler, &unit, (int)ShaderUniformDataType.Int, 1);
            SetVector(t.ScaleOffset, t.ScaleOffsetValue);
            SetVector(t.TexelSize, texels[i]);
        }

        Rlgl.EnableVertexArray(gpu.Vao);
        int calls = 0;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var desc = mesh.GetSubMesh(s);
            if (desc.indexCount == 0)
                continue;
            if (desc.baseVertex != 0)
                gpu.SetBaseVertex(mesh, desc.baseVertex);
            GlNative.DrawElements(Mode(desc.topology), desc.indexCount, gpu.IndexType, (nint)desc.indexStart * gpu.IndexSize);
            if (desc.baseVertex != 0)
                gpu.SetBaseVertex(mesh, 0);
            calls++;
        }
        return calls;
    }

    /// <summary>Frees GPU copies of meshes, textures and materials that were destroyed.</summary>
    public void Sweep(int frame)
    {
        if (frame % k_SweepInterval != 0)
            return;
        SweepDead(m_Meshes, m_ReleaseMesh);
        SweepDead(m_Textures, m_ReleaseTexture);
        SweepDead(m_Materials, m_ReleaseNothing);
    }

    public void Dispose()
    {
        foreach (var m in m_Meshes.Values)
            m.Release();
        foreach (var t in m_Textures.Values)
            t.Release();
        m_Meshes.Clear();
        m_Textures.Clear();
        m_Materials.Clear();
        m_Shaders.Dispose();
    }

    private MaterialBinding Bind(Material material, int frame, ref FrameStats stats)
    {
        if (!m_Materials.TryGetValue(material, out var binding))
        {
            binding = new MaterialBinding();
            m_Materials.Add(material, binding);
        }
        if (binding.Version != material.version)
        {
            long start = Stopwatch.GetTimestamp();
            binding.Rebuild(material, m_Shaders);
            m_CurrentProgram = 0;
            stats.UploadTicks += Stopwatch.GetTimestamp() - start;
        }
        binding.SyncedFrame = frame;
        return binding;
    }

    private uint SyncTexture(PlatformTexture2D texture, int frame, ref FrameStats stats)
    {
        if (!m_Textures.TryGetValue(texture, out var gpu))
        {
            gpu = new GpuTexture();
            m_Textures.Add(texture, gpu);
        }
        if (gpu.SyncedFrame != frame)
        {
            long start = Stopwatch.GetTimestamp();
            stats.UploadBytes += gpu.Sync(texture, frame);
            stats.UploadTicks += Stopwatch.GetTimestamp() - start;
        }
        return gpu.Id;
    }

    private void SweepDead<TKey, TValue>(Dictionary<TKey, TValue> cache, Action<TValue> release) where TKey : EngineObject
    {
        // The pair enumerator is a struct; Keys would allocate its collection on the first sweep.
        m_Dead.Clear();
        foreach (var pair in cache)
        {
            if (pair.Key.IsDestroyed)
                m_Dead.Add(pair.Key);
        }
        foreach (var key in m_Dead)
        {
            release(cache[(TKey)key]);
            cache.Remove((TKey)key);
        }
        m_Dead.Clear();
    }

    private static uint Mode(MeshTopology topology) => topology switch
    {
        MeshTopology.Lines => GlNative.Lines,
        MeshTopology.LineStrip => GlNative.LineStrip,
        MeshTopology.Points => GlNative.Points,
        _ => GlNative.Triangles,
    };

    private static void SetMatrix(int location, Matrix4x4 value)
    {
        if (location >= 0)
            Rlgl.SetUniformMatrix(location, value);
    }

    private static void SetVector(int location, Vector4 value)
    {
        if (location >= 0)
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);
    }

    private static void SetFloat(int location, float value)
    {
        if (location >= 0)
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);
    }
}
