/*
 * Tests the variant of the split quad mesh that fills its slots from parallel jobs.
 * ScheduleJobToCollectVertData prepares the slots and starts one job for each slot in use;
 * CompletJobAndSetMeshData waits for them, uploads unless told not to, and brings the count of
 * scheduled jobs back to zero. A schedule made before that completion is refused with an error.
 * The last two tests use GatedJob, whose static fields control when its jobs may go on and where
 * one fails, so each sets those fields before scheduling.
 */
using QuenEngine.Platform.Logging;
using Xunit;

namespace QuenEngine.Core.Tests.Mesh;

[Collection(EngineStateCollection.Name)]
public sealed class QuenUIBaseMeshWithJobTests
{
    [Fact]
    public void Parallel_fill_of_30001_quads_uploads_what_a_sequential_fill_does()
    {
        // Same count and seed on both sides, so the sequential fill serves as the reference for
        // the parallel one.
        var parallel = new TestQuadMeshWithJob { quadCount = 30001, seed = 5 };
        var sequential = new TestQuadMesh { quadCount = 30001, seed = 5 };
        try
        {
            parallel.ScheduleJobToCollectVertData();
            Assert.Equal(3, parallel.ScheduledJobs);
            parallel.CompletJobAndSetMeshData();
            sequential.Refill();

            Assert.Equal(0, parallel.ScheduledJobs);
            Assert.Equal(3, parallel.SlotCount);
            Assert.Equal(3, parallel.JobListLength);
            // 30001 quads split into 15000, 15000 and 1, times 4 vertices each.
            Assert.Equal([60000, 60000, 4], Enumerable.Range(0, 3).Select(m => parallel.MeshOf(m)!.vertexCount));
            for (int m = 0; m < 3; m++)
            {
                var p = parallel.MeshOf(m)!;
                var s = sequential.MeshOf(m)!;
                // Comparing raw bytes covers the whole vertex, not just positions, and would
                // expose a job that wrote into the wrong place.
                Assert.True(p.GetVertexBufferBytes(0).SequenceEqual(s.GetVertexBufferBytes(0)), $"vertices of slot {m} differ");
                Assert.True(p.GetIndexBufferBytes().SequenceEqual(s.GetIndexBufferBytes()), $"indices of slot {m} differ");
                Assert.Equal(s.GetSubMesh(0), p.GetSubMesh(0));
                Assert.True(parallel.RendererOf(m)!.enabled);
            }
        }
        finally
        {
            parallel.Release();
            sequential.Release();
        }
    }

    [Fact]
    public void A_second_schedule_before_completion_is_refused_once_and_a_later_one_works()
    {
        using var cap = LogCapture.Start();
        var hud = new TestQuadMeshWithJob { quadCount = 20000, seed = 1 };
        try
        {
            hud.ScheduleJobToCollectVertData();
            // The count is raised before the refused call: 45000 quads would need three jobs, so a
            // count that stays at 2 proves nothing new was started.
            hud.quadCount = 45000;
            hud.ScheduleJobToCollectVertData();
            Assert.Equal(2, hud.ScheduledJobs);
            Assert.Equal(["[QuenUIBaseMeshWithJob](ScheduleJobToCollectVertData)Jobs had not Completed"], cap.Errors);

            hud.CompletJobAndSetMeshData();
            // The upload uses the count from scheduling time, not the 45000 set since. 20000 quads
            // leave 5000 for slot 1, which gives 20000 vertices and 30000 indices.
            Assert.Equal((20000, 30000), (hud.MeshOf(1)!.vertexCount, hud.MeshOf(1)!.GetSubMesh(0).indexCount));

            hud.ScheduleJobToCollectVertData();
            Assert.Equal(3, hud.ScheduledJobs);
            hud.CompletJobAndSetMeshData();
            // 45000 quads fill three slots exactly, so slot 2 is full at 60000 vertices.
            Assert.Equal(60000, hud.MeshOf(2)!.vertexCount);
            Assert.Single(cap.Errors);
        }
        finally
        {
            hud.Release();
        }
    }

    [Fact]
    public void Completing_without_upload_waits_and_keeps_the_previous_upload()
    {
        var hud = new TestQuadMeshWithJob { quadCount = 100, seed = 1 };
        try
        {
            hud.ScheduleJobToCollectVertData();
            hud.CompletJobAndSetMeshData();
            var mesh = hud.MeshOf(0)!;
            // ToArray takes a copy, so the expected bytes cannot change along with the mesh.
            byte[] shown = mesh.GetVertexBufferBytes(0).ToArray();
            int version = mesh.version;

            hud.seed = 2;
            hud.ScheduleJobToCollectVertData();
            // Waits for the jobs with seed 2 but does not upload, so the mesh must still hold the
            // bytes made with seed 1.
            hud.CompletJobAndSetMeshData(true);

            Assert.Equal(0, hud.ScheduledJobs);
            Assert.Equal(version, mesh.version);
            Assert.Equal(shown, mesh.GetVertexBufferBytes(0).ToArray());
        }
        finally
        {
            hud.Release();
        }
    }

    [Fact]
    public void Schedule_with_no_quads_hides_everything_and_completion_does_nothing()
    {
        var hud = new TestQuadMeshWithJob { quadCount = 15001 };
        try
        {
            hud.ScheduleJobToCollectVertData();
            hud.CompletJobAndSetMeshData();
            int[] versions = [hud.MeshOf(0)!.version, hud.MeshOf(1)!.version];

            hud.quadCount = 0;
            // With zero quads no job is started, and the renderers are hidden without an upload,
            // so both mesh versions stay the same.
            hud.ScheduleJobToCollectVertData();
            Assert.Equal(0, hud.ScheduledJobs);
            hud.CompletJobAndSetMeshData();

            Assert.False(hud.RendererOf(0)!.enabled);
            Assert.False(hud.RendererOf(1)!.enabled);
            Assert.Equal(versions, new[] { hud.MeshOf(0)!.version, hud.MeshOf(1)!.version });
        }
        finally
        {
            hud.Release();
        }
    }

    [Fact]
    public void Schedule_empties_slots_the_refill_no_longer_uses()
    {
        var hud = new TestQuadMeshWithJob { quadCount = 30001 };
        try
        {
            hud.ScheduleJobToCollectVertData();
            hud.CompletJobAndSetMeshData();

            hud.quadCount = 10;
            hud.ScheduleJobToCollectVertData();
            // Before completion: the unused slots are already empty and hidden.
            Assert.Equal([0, 0], new[] { hud.MeshOf(1)!.vertexCount, hud.MeshOf(2)!.vertexCount });
            Assert.False(hud.RendererOf(1)!.enabled || hud.RendererOf(2)!.enabled);
            hud.CompletJobAndSetMeshData();
            // Slot 0 keeps its large buffer but draws only 10 * 6 = 60 indices.
            Assert.Equal(60, hud.MeshOf(0)!.GetSubMesh(0).indexCount);
        }
        finally
        {
            hud.Release();
        }
    }

    [Fact]
    public void Missing_FillJobData_is_reported_for_every_slot_and_the_jobs_still_run()
    {
        using var cap = LogCapture.Start();
        // 15001 quads use two slots, so the missing override is reported twice.
        var hud = new TestQuadMeshWithJob { quadCount = 15001, fillJobs = false };
        try
        {
            hud.ScheduleJobToCollectVertData();
            Assert.Equal(2, hud.ScheduledJobs);
            Assert.Equal(Enumerable.Repeat("(QuenUIBaseMeshWithJob)[FillJobData]子类未实现此函数", 2), cap.Errors);
            // Unfilled records point at no storage, so their writes fail, and that reaches the caller.
            Assert.Throws<IndexOutOfRangeException>(() => hud.CompletJobAndSetMeshData());
            // The count goes back to zero even though completion threw; otherwise later schedules
            // would be refused.
            Assert.Equal(0, hud.ScheduledJobs);
        }
        finally
        {
            hud.Release();
        }
    }

    [Fact]
    public void Release_while_jobs_run_waits_for_them_then_frees_everything()
    {
        // The gate is closed before scheduling, so the jobs are still held when Release is called.
        GatedJob.Gate.Reset();
        GatedJob.Finished = 0;
        GatedJob.ThrowAt = -1;
        var hud = new GatedQuadMesh { quadCount = 15001 };
        var mesh = hud.MeshOf(0)!;
        hud.ScheduleJobToCollectVertData();
        Assert.Equal(2, hud.ScheduledJobs);

        // Release blocks this thread until the jobs end, so another thread has to open the gate.
        // The 200 ms delay gives Release time to start waiting first.
        var opener = new Thread(() =>
        {
            Thread.Sleep(200);
            GatedJob.Gate.Set();
        });
        opener.Start();
        hud.Release();

        // The counter reaches the full number of quads only if every one was processed before
        // Release returned.
        Assert.Equal(15001, Volatile.Read(ref GatedJob.Finished));
        Assert.True(mesh.IsDestroyed);
        Assert.Equal(0, hud.ScheduledJobs);
        opener.Join();
    }

    [Fact]
    public void A_failing_job_surfaces_at_completion_after_every_job_has_finished()
    {
        // The gate is opened in advance, so these jobs run straight through and only the failure
        // at index 3 matters.
        GatedJob.Gate.Set();
        GatedJob.Finished = 0;
        GatedJob.ThrowAt = 3;
        using var cap = LogCapture.Start();
        var hud = new GatedQuadMesh { quadCount = 15001 };
        try
        {
            hud.ScheduleJobToCollectVertData();
            // The job's own exception type and message must reach the caller.
            var e = Assert.Throws<InvalidOperationException>(() => hud.CompletJobAndSetMeshData());
            Assert.Equal("job failed at 3", e.Message);
            Assert.Equal(0, hud.ScheduledJobs);

            // The next frame's refill is accepted rather than refused forever.
            GatedJob.ThrowAt = -1;
            hud.ScheduleJobToCollectVertData();
            hud.CompletJobAndSetMeshData();
            Assert.Empty(cap.Errors);
        }
        finally
        {
            // The field is static, so it is reset even when an assertion fails; otherwise the
            // failure would carry over to later jobs.
            GatedJob.ThrowAt = -1;
            hud.Release();
        }
    }
}
