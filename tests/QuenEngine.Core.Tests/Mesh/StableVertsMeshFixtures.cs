/*
 * Test subclasses of the two mesh classes built on a stable vertex list. They set up layout and
 * mesh in the constructor and expose protected members, so tests can write vertices, grow the list
 * and inspect the result. TestStableMesh can leave out the layout, initialisation or mesh to reach
 * the error paths, and TestStableJobMesh runs StableMoveJob over the list.
 */
using System.Numerics;
using QuenEngine.Core.AOT;
using QuenEngine.Platform.Jobs;
using QuenEngine.Platform.Rendering;

namespace QuenEngine.Core.Tests.Mesh;

internal sealed class TestStableMesh : QuenUIBaseMeshUseStableVertsList<TestVertex>
{
    public int createCalls;
    public bool createMesh = true;

    public TestStableMesh(bool setLayout = true, bool init = true)
    {
        // The layout has to come before InitMesh, which otherwise logs an error and creates no
        // mesh.
        if (setLayout)
            SetVertexDescriptors(TestVertex.Layout);
        if (init)
            InitMesh();
    }

    /// <summary>
    /// With createMesh false the call falls through to the base method, which reports the missing
    /// override.
    /// </summary>
    protected override void CreateOneMeshInSubClass()
    {
        createCalls++;
        if (createMesh)
            DoCreateOneMesh(TestQuadMesh.SharedMaterial, "Default", 0, "LineMeshLine");
        else
            base.CreateOneMeshInSubClass();
    }

    public void Init() => InitMesh();
    public void Grow() => AllocateMore();
    public void Invalidate(int startVert) => SetVertsInvalid(startVert);

    public TestVertex[] Vertices => m_VertDataList;
    public ushort[] Triangles => m_Triangle;
    public Platform.Rendering.Mesh? Mesh => m_Mesh;
    public MeshRenderer? Renderer => m_MeshRender;
}

/// <summary>Moves every vertex to (v, seed, 0), as a line job would recompute positions.</summary>
internal struct StableMoveJob : IJobParallelFor
{
    /// <summary>
    /// An array is a reference, so copies of this struct still write into the mesh's own list.
    /// </summary>
    public TestVertex[] vertices;
    public float seed;

    public void Execute(int index) => vertices[index].pos = new Vector3(index, seed, 0);
}

internal sealed class TestStableJobMesh : QuenUIBaseMeshUseStableVertsListWithJob<TestVertex, StableMoveJob>
{
    public float seed;

    public TestStableJobMesh()
    {
        SetVertexDescriptors(TestVertex.Layout);
        InitMesh();
    }

    protected override void CreateOneMeshInSubClass() =>
        DoCreateOneMesh(TestQuadMesh.SharedMaterial, "Default", 0, "LineMeshPoints");

    protected override void FillJobDataAndSchedule()
    {
        // Assigned again for each schedule, because a grown list is a new array and the job would
        // otherwise keep writing to the old one.
        m_RebuildJob.vertices = m_VertDataList;
        m_RebuildJob.seed = seed;
        m_RebuildJobHandle = m_RebuildJob.Schedule(m_VertDataList.Length, 64);
    }

    public TestVertex[] Vertices => m_VertDataList;
    public Platform.Rendering.Mesh? Mesh => m_Mesh;
    public MeshRenderer? Renderer => m_MeshRender;
    public bool IsScheduling => m_IsScheduling;
}
