using System.Runtime.ExceptionServices;
using QuenEngine.Platform.Jobs;
using QuenEngine.Platform.Logging;

namespace QuenEngine.Core.AOT;

/// <summary>
/// Quad mesh base whose slots are filled by worker jobs, one parallel-for job per slot and one
/// quad per iteration. The refill is split so that the jobs run while the main thread does other
/// work: schedule early in the frame, complete and upload later.
/// </summary>
public class QuenUIBaseMeshWithJob<T, K> : QuenUIBaseMesh<T>
    where T : unmanaged
    where K : struct, IJobParallelFor
{
    private const int k_InnerBatchCount = 32;

    // Initialisers run before the base constructor, which is the order the arrays need.
    protected K[] m_RebuildJobList = new K[1];
    protected JobHandle[] m_RebuildJobHandleList = new JobHandle[1];
    protected int m_SceduleJobCount;
    protected int m_LastJobElementCount;

    protected override void ExpandArrays(int needCount)
    {
        base.ExpandArrays(needCount);
        if (m_RebuildJobList.Length < needCount)
        {
            Array.Resize(ref m_RebuildJobList, needCount);
            Array.Resize(ref m_RebuildJobHandleList, needCount);
        }
    }

    /// <summary>Sets up the job of one slot; its storages are already reserved for this refill.</summary>
    protected virtual void FillJobData(ref K job, int meshIndex)
    {
        Log.Error("(QuenUIBaseMeshWithJob)[FillJobData]子类未实现此函数");
    }

    public virtual void ScheduleJobToCollectVertData()
    {
        if (m_SceduleJobCount >= 1)
        {
            Log.Error("[QuenUIBaseMeshWithJob](ScheduleJobToCollectVertData)Jobs had not Completed");
            return;
        }
        int n = GetQuadCount();
        if (n < 1)
        {
            SetEnable(false, -1);
            return;
        }
        int needCount = GetNeedMeshCount(n);
        ExpandArrays(needCount);
        m_SceduleJobCount = needCount;
        for (int m = 0; m < needCount; m++)
        {
            int c = GetSlotQuadCount(n, m);
            m_LastJobElementCount = c;
            m_VertexDatasList[m]!.Reserve(4 * c, false);
            m_IndexDatasList[m]!.Reserve(6 * c, false);
            FillJobData(ref m_RebuildJobList[m], m);
            m_RebuildJobHandleList[m] = m_RebuildJobList[m].Schedule(c, k_InnerBatchCount);
        }
        // Emptied now rather than at completion, so completion only touches fresh slots.
        for (int k = needCount; k < m_CurrentMeshCount; k++)
            SetVertexDataToMesh(k, 0);
    }

    /// <summary>
    /// Waits for the scheduled jobs in slot order and, unless <paramref name="onlyComplete"/>,
    /// uploads each slot. A job that failed is rethrown only after every job has finished, so
    /// no worker is still writing a storage when the caller goes on (or releases).
    /// </summary>
    public virtual void CompletJobAndSetMeshData(bool onlyComplete = false)
    {
        int count = m_SceduleJobCount;
        ExceptionDispatchInfo? failure = null;
        for (int m = 0; m < count; m++)
        {
            try
            {
                m_RebuildJobHandleList[m].Complete();
            }
            catch (Exception e)
            {
                failure ??= ExceptionDispatchInfo.Capture(e);
                continue;
            }
            if (onlyComplete || failure is not null)
                continue;
            int quads = m == count - 1 ? m_LastJobElementCount : k_MaxQuadCountOneMesh;
            SetVertexDataToMesh(m, 4 * quads);
        }
        m_SceduleJobCount = 0;
        failure?.Throw();
    }

    public override void Release()
    {
        try
        {
            if (m_SceduleJobCount > 0)
                CompletJobAndSetMeshData(true);
        }
        finally
        {
            base.Release();
            m_RebuildJobList = [];
        }
    }
}
