using QuenEngine.Platform.Jobs;
using QuenEngine.Platform.Logging;

namespace QuenEngine.Core.AOT;

/// <summary>
/// Stable-vertex mesh whose vertices are computed by one worker job between the schedule and the
/// completion call; completion uploads the whole list.
/// </summary>
public class QuenUIBaseMeshUseStableVertsListWithJob<T, K> : QuenUIBaseMeshUseStableVertsList<T>
    where T : unmanaged, IQuenUIBaseUseStableVertexData
    where K : struct, IJobParallelFor
{
    protected K m_RebuildJob;
    protected JobHandle m_RebuildJobHandle;
    protected bool m_IsScheduling;

    /// <summary>Fills <see cref="m_RebuildJob"/>, schedules it and keeps its handle in <see cref="m_RebuildJobHandle"/>.</summary>
    protected virtual void FillJobDataAndSchedule()
    {
        Log.Error("(QuenUIBaseMeshUseStableVertsListWithJob)[FillJobDataAndSchedule]子类未实现此函数");
    }

    public virtual void ScheduleJobToCollectVertData()
    {
        if (m_IsScheduling)
        {
            Log.Error("[QuenUIBaseMeshUseStableVertsListWithJob](ScheduleJobToCollectVertData)Jobs had not Completed");
            return;
        }
        m_IsScheduling = true;
        FillJobDataAndSchedule();
    }

    public virtual void CompletJobAndSetMeshData(bool onlyComplete = false)
    {
        try
        {
            if (m_IsScheduling)
            {
                m_RebuildJobHandle.Complete();
                if (!onlyComplete)
                    SetVertexDataToMesh(-1);
            }
        }
        finally
        {
            m_IsScheduling = false;
        }
    }

    public override void Release()
    {
        try
        {
            if (m_IsScheduling)
                CompletJobAndSetMeshData(true);
        }
        finally
        {
            base.Release();
        }
    }
}
