using System.Numerics;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Scene;
using QuenEngine.Platform.Sprites;

namespace QuenEngine.Core;

/// <summary>
/// Owner of the line renderer: the configuration, one strip mesh per kind and the marker mesh
/// (both made on demand), their materials and the marker texture-coordinate cache. The script
/// layer drives it once per frame, after the lines' own updates.
/// </summary>
public class LineRenderManager
{
    private static LineRenderManager? m_Instance;

    public static LineRenderManager Instance => m_Instance ??= new LineRenderManager();

    private static readonly Vector2[] s_NoSpriteUVs = new Vector2[4];

    public bool Inited;

    private bool m_Enable = true;
    private LineMeshAssetConfig? m_LineMeshAssetConfig;
    private LineMeshConfig?[]? m_LineMeshConfigArray;
    private LineRenderMesh?[]? m_LineRenderLineMeshArray;
    private LineRenderMesh? m_LineRenderPointMesh;
    private readonly Dictionary<string, Material> m_LineMatMap = new(StringComparer.Ordinal);
    private Material? m_PointMat;

    // Keyed by the sprite object itself: identity hashes of distinct sprites may collide, which
    // would hand one marker another's texture coordinates.
    private readonly Dictionary<Sprite, Vector2[]> m_CacheSpriteUVMap = new(ReferenceEqualityComparer.Instance);

    // Kinds already reported as unconfigured, so that each is logged once.
    private readonly HashSet<int> m_ReportedKinds = new();

    // Bumped by Destroy: quad indices that lines took from an earlier set of meshes are void.
    private int m_Generation;

    public bool GetEnable => m_Enable;

    public void Init() { }

    public void InitWithConfig(LineMeshAssetConfig lineMeshAssetConfig)
    {
        if (Inited)
            return;
        if (lineMeshAssetConfig is null)
        {
            Log.Error("[LineRenderManager](InitWithConfig)config is null");
            return;
        }
        m_LineMeshAssetConfig = lineMeshAssetConfig;
        var records = new LineMeshConfig?[(int)LineMeshType.Max];
        foreach (var record in lineMeshAssetConfig.configList ?? [])
        {
            if (record != null && IsKind(record.lineType))
                records[(int)record.lineType] = record;
        }
        m_LineMeshConfigArray = records;
        for (var kind = LineMeshType.MyArmyMoveLine; kind < LineMeshType.Max; kind++)
        {
            if (records[(int)kind] == null)
                ReportMissing(kind, "InitWithConfig");
        }
        Inited = true;
        GetLineMesh(LineMeshType.MyArmyMoveLine);
        GetPointMesh();
    }

    public void Update()
    {
        if (!Inited || m_LineRenderLineMeshArray == null)
            return;
        foreach (var mesh in m_LineRenderLineMeshArray)
            mesh?.ScheduleJob();
    }

    public void LateUpdate()
    {
        if (!Inited)
            return;
        if (m_LineRenderLineMeshArray != null)
        {
            foreach (var mesh in m_LineRenderLineMeshArray)
                mesh?.LateUpdate();
        }
        m_LineRenderPointMesh?.LateUpdate();
    }

    public void Destroy()
    {
        if (!Inited)
            return;
        Inited = false;
        m_Generation++;
        if (m_LineRenderLineMeshArray != null)
        {
            foreach (var mesh in m_LineRenderLineMeshArray)
                mesh?.Release();
            m_LineRenderLineMeshArray = null;
        }
        m_LineRenderPointMesh?.Release();
        m_LineRenderPointMesh = null;
        foreach (var material in m_LineMatMap.Values)
            GameObject.Destroy(material);
        m_LineMatMap.Clear();
        if (m_PointMat != null)
            GameObject.Destroy(m_PointMat);
        m_PointMat = null;
        m_LineMeshAssetConfig = null;
        m_LineMeshConfigArray = null;
        m_ReportedKinds.Clear();
    }

    public void Restart() => Destroy();

    public void FixedUpdate() { }

    public void BeforeChangeScene(int prevSceneType, int nextSceneType) { }

    public void AfterChangeScene(int prevSceneType, int nextSceneType) { }

    public bool IsAutoUpdate() => true;

    /// <summary>
    /// Shows or hides every line: strips and markers, including meshes made later, until the
    /// opposite call. A rebuild does not undo it.
    /// </summary>
    public void SetEnable(bool value)
    {
        if (value == m_Enable)
            return;
        m_Enable = value;
        if (m_LineRenderLineMeshArray != null)
        {
            foreach (var mesh in m_LineRenderLineMeshArray)
                ApplyEnable(mesh);
        }
        ApplyEnable(m_LineRenderPointMesh);
    }

    public void HideAllLineRender(bool isHide) => SetEnable(!isHide);

    /// <summary>
    /// The record of a kind. A configurable kind without one gets a default record (logged
    /// once); a value that is no kind at all gets a shared default and draws nothing.
    /// </summary>
    public LineMeshConfig GetLineConfig(LineMeshType type)
    {
        if (!IsKind(type))
        {
            ReportMissing(type, "GetLineConfig");
            return s_UnknownKind;
        }
        if (m_LineMeshConfigArray == null)
            return s_UnknownKind;
        if (m_LineMeshConfigArray[(int)type] is { } record)
            return record;
        ReportMissing(type, "GetLineConfig");
        return m_LineMeshConfigArray[(int)type] = new LineMeshConfig { lineType = type };
    }

    private static readonly LineMeshConfig s_UnknownKind = new();

    /// <summary>
    /// The strip mesh of a kind, made on first request; none before initialisation or for a value
    /// that is no strip kind. `None` is the marker mesh's kind, and a strip mesh made for it would be
    /// a second marker mesh (a fresh line asks with `None` while it resets, before its kind is set).
    /// </summary>
    public LineRenderMesh? GetLineMesh(LineMeshType lineType)
    {
        if (!Inited || lineType <= LineMeshType.None || lineType >= LineMeshType.Max)
            return null;
        m_LineRenderLineMeshArray ??= new LineRenderMesh?[(int)LineMeshType.Max];
        ref var mesh = ref m_LineRenderLineMeshArray[(int)lineType];
        if (mesh == null)
        {
            mesh = new LineRenderMesh();
            mesh.Init(lineType);
            if (!m_Enable)
                ApplyEnable(mesh);
        }
        return mesh;
    }

    /// <summary>The marker mesh, made on first request; none before initialisation.</summary>
    public LineRenderMesh? GetPointMesh()
    {
        if (!Inited)
            return null;
        if (m_LineRenderPointMesh == null)
        {
            m_LineRenderPointMesh = new LineRenderMesh();
            m_LineRenderPointMesh.Init(LineMeshType.None);
            if (!m_Enable)
                ApplyEnable(m_LineRenderPointMesh);
        }
        return m_LineRenderPointMesh;
    }

    /// <summary>The strip material of a kind, shared by kinds whose textures have the same name; none without a strip shader.</summary>
    public Material? GetLineMat(LineMeshType lineType)
    {
        var texture = GetLineConfig(lineType).lineTex;
        string key = texture != null ? texture.name : string.Empty;
        if (m_LineMatMap.TryGetValue(key, out var material))
            return material;
        var shader = m_LineMeshAssetConfig?.lineShader;
        if (shader == null)
            return null;
        material = new Material(shader) { mainTexture = texture };
        m_LineMatMap.Add(key, material);
        return material;
    }

    /// <summary>The marker material, showing the texture of the marker atlas's first sprite; none without a marker shader.</summary>
    public Material? GetPointMat()
    {
        if (m_PointMat == null)
        {
            var shader = m_LineMeshAssetConfig?.pointShader;
            if (shader == null)
                return null;
            m_PointMat = new Material(shader);
            var atlas = m_LineMeshAssetConfig!.pointAtlas;
            if (atlas != null && atlas.spriteCount > 0)
            {
                var sprites = new Sprite[atlas.spriteCount];
                atlas.GetSprites(sprites);
                m_PointMat.mainTexture = sprites[0].texture;
            }
        }
        return m_PointMat;
    }

    /// <summary>
    /// Texture coordinates of a marker sprite: lower left, upper left, upper right, lower right.
    /// The same sprite object always gets the same array.
    /// </summary>
    public Vector2[] GetPointSpriteUVsFromCache(Sprite? sprite)
    {
        if (sprite is null)
            return s_NoSpriteUVs;
        if (m_CacheSpriteUVMap.TryGetValue(sprite, out var uvs))
            return uvs;
        var r = sprite.rect;
        float uMin = r.x, vMin = r.y, uSize = r.width, vSize = r.height;
        var texture = sprite.texture;
        if (texture != null)
        {
            float w = texture.width, h = texture.height;
            uMin = r.x / w;
            vMin = r.y / h;
            uSize = (r.x + r.width) / w - uMin;
            vSize = (r.y + r.height) / h - vMin;
        }
        uvs =
        [
            new Vector2(uMin, vMin),
            new Vector2(uMin, vMin + vSize),
            new Vector2(uMin + uSize, vMin + vSize),
            new Vector2(uMin + uSize, vMin),
        ];
        m_CacheSpriteUVMap.Add(sprite, uvs);
        return uvs;
    }

    internal int generation => m_Generation;
    internal int cachedSpriteCount => m_CacheSpriteUVMap.Count;
    internal int lineMaterialCount => m_LineMatMap.Count;
    internal LineRenderMesh? CreatedLineMesh(LineMeshType lineType) =>
        IsKind(lineType) ? m_LineRenderLineMeshArray?[(int)lineType] : null;
    internal LineRenderMesh? CreatedPointMesh => m_LineRenderPointMesh;

    private void ApplyEnable(LineRenderMesh? mesh)
    {
        if (mesh == null)
            return;
        mesh.SetMeshEnable(m_Enable);
        // Applied now rather than at the next late update, so a hide shows at once.
        mesh.UpdateMesh();
    }

    private void ReportMissing(LineMeshType kind, string method)
    {
        if (m_ReportedKinds.Add((int)kind))
            Log.ErrorFormat("[LineRenderManager](" + method + ")LineType:{0} Dont has config", kind);
    }

    private static bool IsKind(LineMeshType type) => type >= LineMeshType.None && type < LineMeshType.Max;
}
