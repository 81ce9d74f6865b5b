/*
 * Exercises the record behind one head UI: its sprite and label elements and the flat list of quad
 * indices they occupy. All tests but the ordering theory, which builds bare instances, begin with
 * NewPlate, which restarts the fixture and creates a head UI from the Plate template. They then
 * compare the record's list, the indices held by each element and the quads themselves, which must
 * agree. The batcher and HudMesh are shared state whose flags setup can raise, so a test that
 * watches RebuildMesh, dirty or titleMove clears them first, mostly by running UpdateLogic.
 */
using System.Numerics;
using QuenEngine.Platform.Logging;
using QuenEngine.UI.MeshHUD;
using Xunit;
using static QuenEngine.Core.Tests.MeshHUD.HeadUIFixture;

namespace QuenEngine.Core.Tests.MeshHUD;

[Collection(EngineStateCollection.Name)]
public sealed class MeshHUDHeadUIInfoTests
{
    private static MeshHUDHeadUIInfo NewPlate(Vector3 at = default)
    {
        Start();
        return Manager.CreateHeadUI(Plate, at)!.HeadUIInfo!;
    }

    /// <summary>
    /// Cut at size, so entries beyond the live count never enter a comparison. The range makes a
    /// copy, which is why a result taken earlier can serve as the "before" picture.
    /// </summary>
    private static int[] List(MeshHUDHeadUIInfo info) => info.spriteQuadIdxList.ToArray()[..info.spriteQuadIdxList.size];

    private static int[] Quads(MeshHUDElement e) => e.quadIndexList.ToArray()[..e.quadIndexList.size];

    [Fact]
    public void A_new_instance_has_empty_element_slots_and_no_quads()
    {
        var info = NewPlate();
        Assert.Equal((2, 2), (info.Node!.sprites.Length, info.Node.labels.Length));
        Assert.All(info.Node.sprites, Assert.Null);
        Assert.All(info.Node.labels, Assert.Null);
        Assert.Empty(List(info));
        Assert.Null(info.GetSpriteName(0));
        Assert.Null(info.GetLabelText(1));
    }

    [Fact]
    public void Indices_outside_the_template_log_where_elements_are_made_and_change_nothing()
    {
        var info = NewPlate();
        // Uses up any rebuild request left by the creation, so the last assertion speaks only
        // about the calls below.
        Manager.Batcher.UpdateLogic(false, default);
        using var cap = LogCapture.Start();
        info.ShowSprite(5, "s0");
        info.ShowLabel(-1, "x");
        // The message gives the requested index and then the number of slots: 5 of 2, and -1 of 2.
        Assert.Equal(["[MeshHUDHeadUIInfo](ShowSprite) index error 5 2", "[MeshHUDHeadUIInfo](ShowLabel) index error -1 2"], cap.Errors);

        // The unchecked reads and switches are neutral too.
        info.HideLabel(7);
        // The first argument chooses sprites (true) or labels (false), the last the visibility.
        // Index 7 lies outside the sprite slots, while label 0 is in range but has no element yet.
        info.SetItemShow(true, 7, true);
        info.SetItemShow(false, 0, false);
        Assert.Null(info.GetSpriteName(-3));
        Assert.Null(info.GetLabelText(9));
        Assert.Equal(2, cap.Errors.Count);
        Assert.Empty(List(info));
        Assert.False(Manager.Batcher.RebuildMesh);
    }

    [Fact]
    public void The_same_icon_again_changes_nothing_and_another_icon_refills_the_same_quad_for_the_next_refill()
    {
        var info = NewPlate();
        info.ShowSprite(0, "s3");
        int quad = Assert.Single(List(info));
        // The step consumes the change made by the first icon; without it the flags checked next
        // would still be set from that.
        Manager.Batcher.UpdateLogic(false, default);
        Assert.False(HudMesh.dirty);

        info.ShowSprite(0, "s3");
        Assert.False(Manager.Batcher.RebuildMesh || HudMesh.dirty);

        info.ShowSprite(0, "s5");
        Assert.Equal([quad], List(info));
        Assert.Equal(5, HudFixture.Quad(quad).spriteID);
        Assert.False(Manager.Batcher.RebuildMesh);
        // The refilled quad must reach the vertices even though no list changed.
        Assert.True(HudMesh.dirty);
    }

    [Fact]
    public void A_label_given_a_new_text_keeps_the_sprites_of_its_head_UI_in_the_list()
    {
        var info = NewPlate();
        info.ShowSprite(1, "s1");
        info.ShowLabel(0, "abc");
        info.ShowSprite(0, "s2");
        var bar = info.GetSprite(1)!;
        var icon = info.GetSprite(0)!;
        var name = info.GetLabel(0)!;
        // The list follows the order of the Show calls (sprite 1, label 0, sprite 0), not the
        // element kind or index.
        Assert.Equal(Quads(bar).Concat(Quads(name)).Concat(Quads(icon)), List(info));

        info.ShowLabel(0, "longer text");
        // Eleven characters, the space included, each get a quad, so the label's stretch in the
        // middle of the list grows from 3 entries to 11 while its neighbours stay on either side.
        Assert.Equal(11, name.quadIndexList.size);
        // Elements keep the order in which they first got quads.
        Assert.Equal(Quads(bar).Concat(Quads(name)).Concat(Quads(icon)), List(info));
        // The position slot repeats the list's length, so the two have to change together whenever
        // quads are added or freed.
        Assert.Equal(List(info).Length, Manager.Batcher.titlePosArray[info.posIndex].spriteQuadCount);
        Assert.True(Manager.Batcher.RebuildMesh && Manager.Batcher.NeedPreCountQuadCount);
    }

    /// <summary>
    /// Three ways to end without quads: an empty name, null, and a name the atlas does not hold.
    /// </summary>
    public static TheoryData<string?> Clearing() => new() { "", null, "no such icon" };

    [Theory]
    [MemberData(nameof(Clearing))]
    public void A_sprite_left_without_quads_takes_its_freed_indices_out_of_the_list(string? icon)
    {
        var info = NewPlate();
        info.ShowSprite(1, "s1");
        info.ShowLabel(0, "ab");
        using (LogCapture.Start())
            info.ShowSprite(1, icon);

        Assert.Equal(0, info.GetSprite(1)!.quadIndexList.size);
        Assert.Equal(Quads(info.GetLabel(0)!), List(info));
        // Shown again, it comes after the label.
        info.ShowSprite(1, "s1");
        // Losing its quads also cost the sprite its place. It started ahead of the label and is
        // now appended behind it.
        Assert.Equal(Quads(info.GetLabel(0)!).Concat(Quads(info.GetSprite(1)!)), List(info));
    }

    [Fact]
    public void The_same_text_again_only_shows_the_label_again()
    {
        var info = NewPlate();
        info.ShowLabel(0, "hp");
        var before = List(info);
        info.HideLabel(0);
        // Hiding only marks the quads invalid. The label keeps its indices, so showing it again
        // needs neither new quads nor a rebuild.
        Assert.All(before, q => Assert.True(HudFixture.Quad(q).bInvalid));
        Manager.Batcher.UpdateLogic(false, default);

        info.ShowLabel(0, "hp");
        Assert.Equal(before, List(info));
        Assert.All(before, q => Assert.False(HudFixture.Quad(q).bInvalid));
        Assert.False(Manager.Batcher.RebuildMesh);
        Assert.Equal("hp", info.GetLabelText(0));
    }

    [Fact]
    public void Show_follows_the_first_quad_of_the_head_UI()
    {
        // Show compares the wanted state with the first listed quad only. Here the label's two
        // quads lead the list and the icon's comes last, so hiding the label alone makes
        // Show(false) look already done, and Show(true) then reveals everything.
        var info = NewPlate();
        info.ShowLabel(0, "ab");
        info.ShowSprite(0, "s0");
        var list = List(info);
        info.SetItemShow(false, 0, false);
        Manager.Batcher.UpdateLogic(false, default);

        // The first quad is already hidden, so the visible icon stays.
        info.Show(false);
        Assert.False(HudFixture.Quad(list[^1]).bInvalid);
        Assert.False(HudMesh.dirty);

        info.Show(true);
        Assert.All(list, q => Assert.False(HudFixture.Quad(q).bInvalid));
        info.Show(false);
        Assert.All(list, q => Assert.True(HudFixture.Quad(q).bInvalid));
        Assert.True(HudMesh.dirty);
    }

    [Fact]
    public void Moves_within_the_threshold_in_x_and_y_are_ignored_whatever_z_does()
    {
        var info = NewPlate(new Vector3(1, 2, 3));
        var batcher = Manager.Batcher;
        // Lowered by hand so that a later true can only come from SetPos.
        batcher.titleMove = false;

        // x and y differ by 0.001 and are ignored, and the jump in z from 3 to 9 does not count.
        // The second move differs by 0.01 in y alone, which is enough.
        var near = new Vector3(1.001f, 2.001f, 9);
        info.SetPos(ref near);
        Assert.Equal((new Vector3(1, 2, 3), false), (info.Position, batcher.titleMove));

        var far = new Vector3(1, 2.01f, 3);
        info.SetPos(ref far);
        // The sort key becomes 2.01, the new y, so an accepted move updates position, key and flag
        // together.
        Assert.Equal((far, 2.01f, true), (info.Position, info.distToCamera, batcher.titleMove));
        Assert.Equal(far, batcher.titlePosArray[info.posIndex].pos);
    }

    /// <summary>
    /// Negative means that this instance sorts first. With equal keys of 4, identifier 7 goes
    /// before 4 and gives -1; only equal key and equal identifier give 0.
    /// </summary>
    public static TheoryData<float, int, float, int, int> Orders() => new()
    {
        // key and id of this, key and id of the other, comparison
        { 5, 1, 3, 2, -1 },
        { 3, 1, 5, 2, 1 },
        { 4, 7, 4, 4, -1 },
        { 4, 4, 4, 7, 1 },
        { 4, 4, 4, 4, 0 },
        { float.NaN, 1, 2, 2, 1 },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Larger_keys_come_first_then_larger_identifiers(float key, int id, float otherKey, int otherId, int expected)
    {
        Start();
        // The keys are set before Init and must survive it. Had 5 and 3 been reset to equal
        // values, identifiers 1 and 2 would give 1 instead of -1.
        var a = new MeshHUDHeadUIInfo { distToCamera = key };
        var b = new MeshHUDHeadUIInfo { distToCamera = otherKey };
        a.Init(id, Plate, false, 0, 0);
        b.Init(otherId, Plate, false, 0, 0);
        Assert.Equal(expected, a.CompareTo(b));
        // A key that is not a number is never equal, not even to itself.
        Assert.Equal(float.IsNaN(key) ? 1 : 0, a.CompareTo(a));
    }
}
