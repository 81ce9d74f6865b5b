/*
 * Checks the batcher's position slots: taking and freeing them, rejecting bad indices and
 * clearing. Each test builds its own batcher instead of using the manager's, so slot numbers start
 * at 0 without the fixture.
 */
using System.Numerics;
using QuenEngine.Platform.Logging;
using QuenEngine.UI.MeshHUD;
using Xunit;

namespace QuenEngine.Core.Tests.MeshHUD;

public sealed class MeshHUDHeadUIBatcherTests
{
    [Fact]
    public void Freed_slots_come_back_last_in_first_out_with_their_old_position()
    {
        var batcher = new MeshHUDHeadUIBatcher();
        Assert.Equal([0, 1, 2], new[] { batcher.GetOneFreePosIdx(), batcher.GetOneFreePosIdx(), batcher.GetOneFreePosIdx() });
        var at = new Vector3(5, 6, 7);
        batcher.SetTitlePos(1, ref at);
        batcher.DeleteOnePos(1);
        Assert.Equal(1, batcher.GetOneFreePosIdx());
        // A recycled slot still holds (5, 6, 7), so whoever takes one has to set its position.
        Assert.Equal(at, batcher.titlePosArray[1].pos);

        for (int i = 3; i < 8; i++)
            batcher.GetOneFreePosIdx();
        batcher.DeleteOnePos(4);
        batcher.DeleteOnePos(7);
        // The loop has brought the count to 8, slots 0 to 7. Freeing 4 and then 7 stacks them, so
        // 7 comes out first, then 4, and only then does the array grow with 8.
        Assert.Equal((7, 4, 8), (batcher.GetOneFreePosIdx(), batcher.GetOneFreePosIdx(), batcher.GetOneFreePosIdx()));
    }

    /// <summary>
    /// Three slots make 0 to 2 valid, so -1 and 3 lie just outside.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void Out_of_range_slots_log_and_change_nothing(int index)
    {
        var batcher = new MeshHUDHeadUIBatcher();
        for (int i = 0; i < 3; i++)
            batcher.GetOneFreePosIdx();
        var at = new Vector3(1, 2, 3);
        using var cap = LogCapture.Start();
        batcher.DeleteOnePos(index);
        batcher.SetTitlePos(index, ref at);
        Assert.Equal($"[HUDTitleBatcher](DeleteOnePos)DeleteOnePos 索引越界, index : {index}, count:3", cap.Errors[0]);
        Assert.StartsWith("[HUDTitleBatcher](SetTitlePos)", cap.Errors[1]);
        Assert.Contains($"index : {index}, count:3", cap.Errors[1]);
        // An empty free list shows that the 3 handed out next is a new slot and not the rejected
        // index coming back.
        Assert.Equal(0, batcher.FreePosCount);
        Assert.Equal(3, batcher.GetOneFreePosIdx());
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(Vector3.Zero, batcher.titlePosArray[i].pos));
    }

    [Fact]
    public void After_clear_the_next_slot_is_0_at_the_origin_and_the_flags_stay()
    {
        var batcher = new MeshHUDHeadUIBatcher();
        var at = new Vector3(9, 9, 9);
        batcher.SetTitlePos(batcher.GetOneFreePosIdx(), ref at);
        batcher.GetOneFreePosIdx();
        batcher.DeleteOnePos(1);
        batcher.SetRebuild();
        batcher.SetQuadMaxCountGrow();

        // Clear forgets both the held slot 0 and the freed slot 1, so numbering restarts with an
        // array of one, and the position is zero, unlike that of a recycled slot. The flags still
        // read true, so a rebuild requested before the clear stays pending.
        batcher.Clear();

        Assert.Equal(0, batcher.GetOneFreePosIdx());
        Assert.Equal(Vector3.Zero, batcher.titlePosArray[0].pos);
        Assert.Equal(1, batcher.titlePosArray.size);
        Assert.True(batcher.RebuildMesh && batcher.NeedPreCountQuadCount);
    }
}
