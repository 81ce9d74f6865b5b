/*
 * Checks that the schedule and complete entry points of two mesh bases, the slotted quad mesh and
 * the single stable-list mesh, dispatch virtually. Each traced subclass records the call and then
 * runs the base's own work. The tests call through a variable of the base type and compare the
 * recorded order, so a method that merely hid the base's would leave the list empty. Release sits
 * in a finally block so the mesh is given back even when an assertion fails.
 */
using QuenEngine.Core.AOT;
using QuenEngine.Platform.Jobs;
using Xunit;

namespace QuenEngine.Core.Tests.Mesh;

/// <summary>Derived meshes wrap the job entry points (timing, extra work); calls through the base type must reach them.</summary>
[Collection(EngineStateCollection.Name)]
public sealed class JobEntryOverrideTests
{
    private sealed class TracedQuadMesh : QuenUIBaseMeshWithJob<TestVertex, TestQuadJob>
    {
        public readonly List<string> calls = new();

        public TracedQuadMesh()
        {
            // The layout is set first, because InitArrays goes on to create slot 0 and its mesh.
            SetVertexDescriptors(TestVertex.Layout);
            InitArrays();
        }

        protected override void CreateOneMeshInSubClass(int meshIndex) => DoCreateOneMesh(meshIndex, TestQuadMesh.SharedMaterial, "HUD", 0, "Traced");

        /// <summary>
        /// Three quads make 3 * 4 = 12 vertices, the number the test reads back to see that the
        /// base's work ran as well.
        /// </summary>
        protected override int GetQuadCount() => 3;

        protected override void FillJobData(ref TestQuadJob job, int meshIndex)
        {
            // Only the arrays are filled in. The quad numbers and seed do not matter here, as the
            // test looks at the vertex count alone.
            job.vertices = m_VertexDatasList[meshIndex]!.array;
            job.indices = m_IndexDatasList[meshIndex]!.array;
        }

        public override void ScheduleJobToCollectVertData()
        {
            calls.Add("schedule");
            base.ScheduleJobToCollectVertData();
        }

        public override void CompletJobAndSetMeshData(bool onlyComplete = false)
        {
            // Recording the argument as well shows that the override receives what the caller
            // passed.
            calls.Add("complete " + onlyComplete);
            base.CompletJobAndSetMeshData(onlyComplete);
        }

        public Platform.Rendering.Mesh? First => m_MeshList[0];
    }

    private sealed class TracedStableMesh : QuenUIBaseMeshUseStableVertsListWithJob<TestVertex, StableMoveJob>
    {
        public readonly List<string> calls = new();

        public TracedStableMesh()
        {
            SetVertexDescriptors(TestVertex.Layout);
            InitMesh();
        }

        protected override void CreateOneMeshInSubClass() => DoCreateOneMesh(TestQuadMesh.SharedMaterial, "Default", 0, "TracedStable");

        protected override void FillJobDataAndSchedule()
        {
            m_RebuildJob.vertices = m_VertDataList;
            // One iteration per vertex, in batches of 64. The handle goes into the base's field so
            // that the base can complete the job.
            m_RebuildJobHandle = m_RebuildJob.Schedule(m_VertDataList.Length, 64);
        }

        public override void ScheduleJobToCollectVertData()
        {
            calls.Add("schedule");
            base.ScheduleJobToCollectVertData();
        }

        public override void CompletJobAndSetMeshData(bool onlyComplete = false)
        {
            calls.Add("complete " + onlyComplete);
            base.CompletJobAndSetMeshData(onlyComplete);
        }

        public bool IsScheduling => m_IsScheduling;
    }

    [Fact]
    public void Quad_mesh_job_entries_called_through_the_base_reach_the_override()
    {
        var traced = new TracedQuadMesh();
        QuenUIBaseMeshWithJob<TestVertex, TestQuadJob> asBase = traced;
        try
        {
            asBase.ScheduleJobToCollectVertData();
            asBase.CompletJobAndSetMeshData();
            // C# takes an omitted argument from the static type, here the base, so "complete
            // False" also pins the default declared there.
            Assert.Equal(["schedule", "complete False"], traced.calls);
            Assert.Equal(12, traced.First!.vertexCount);
        }
        finally
        {
            asBase.Release();
        }
    }

    [Fact]
    public void Stable_mesh_job_entries_called_through_the_base_reach_the_override()
    {
        var traced = new TracedStableMesh();
        QuenUIBaseMeshUseStableVertsListWithJob<TestVertex, StableMoveJob> asBase = traced;
        try
        {
            asBase.ScheduleJobToCollectVertData();
            Assert.True(traced.IsScheduling);
            // With true the call completes the job only, and the scheduling flag must drop in that
            // case as well.
            asBase.CompletJobAndSetMeshData(true);
            Assert.Equal(["schedule", "complete True"], traced.calls);
            Assert.False(traced.IsScheduling);
        }
        finally
        {
            asBase.Release();
        }
    }
}
