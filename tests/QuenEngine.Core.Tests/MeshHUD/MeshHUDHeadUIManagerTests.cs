/*
 * Covers the manager that creates, finds and removes head UIs and drives their batching into the
 * mesh. A test calls Start, changes head UIs through their adapters, advances with Frame or with
 * Update, and reads the result from HudMesh, the batcher or the quad factory. Update does its work
 * again only after the main camera's rendering was reported through CompleteMeshJobs or
 * EndOfFrame, so tests that call it by hand depend on that order. The manager, settings and atlas
 * material are shared between tests; the Init test therefore restarts the fixture after using a
 * manager of its own.
 */
using System.Numerics;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Scene;
using QuenEngine.UI.MeshHUD;
using Xunit;
using static QuenEngine.Core.Tests.MeshHUD.HeadUIFixture;

namespace QuenEngine.Core.Tests.MeshHUD;

[Collection(EngineStateCollection.Name)]
public sealed class MeshHUDHeadUIManagerTests
{
    /// <summary>
    /// An orthographic camera the manager does not treat as its own. The visible height is twice
    /// halfHeight, so the default of 5 gives 10 units.
    /// </summary>
    private static Camera OtherCamera(float halfHeight = 5) =>
        new GameObject("other camera").AddComponent<Camera>(c => { c.orthographic = true; c.orthographicSize = halfHeight; });

    [Fact]
    public void Identifiers_count_up_from_one_and_are_never_reused()
    {
        Start();
        var a = Manager.CreateHeadUI(Plate, default)!;
        var b = Manager.CreateHeadUI(Plate, default)!;
        Assert.Equal(a.HUDId + 1, b.HUDId);
        Assert.True(a.HUDId >= 1);
        Assert.Equal(2, Manager.GetCount());

        Manager.RemoveHeadUI(a);
        Assert.Equal(1, Manager.GetCount());
        // The removed identifier is worked out from b, because removal sets a.HUDId to 0.
        // Identifier 0 stands for no head UI, so looking it up finds nothing.
        Assert.Null(Manager.GetHeadUIAdapter(b.HUDId - 1));
        Assert.Same(b, Manager.GetHeadUIAdapter(b.HUDId));
        // The counter moves on from the last identifier instead of filling the gap: after a = n
        // and b = n + 1, the next one is n + 2.
        Assert.Equal(b.HUDId + 1, Manager.CreateHeadUI(Plate, default)!.HUDId);
        Assert.Null(Manager.GetHeadUIAdapter(0));
    }

    [Fact]
    public void Removing_twice_or_removing_nothing_changes_nothing()
    {
        Start();
        var a = Manager.CreateHeadUI(Plate, default)!;
        var b = Manager.CreateHeadUI(Plate, default)!;
        // Gives the surviving head UI quads of its own, so a second release that touched them
        // would show in the counts or in the text.
        b.GetLabel(0)!.Text = "keep";
        Manager.RemoveHeadUI(a);
        // Both numbers are taken after the first removal, since that one is meant to change them.
        int quads = Manager.HUDQuadFactory.QuadValidLength;
        int freeSlots = Manager.Batcher.FreePosCount;

        using var cap = LogCapture.Start();
        Manager.RemoveHeadUI(a);
        Manager.RemoveHeadUI(null);
        Assert.Empty(cap.Errors);
        Assert.Equal((1, quads, freeSlots), (Manager.GetCount(), Manager.HUDQuadFactory.QuadValidLength, Manager.Batcher.FreePosCount));
        Assert.Equal("keep", b.GetLabel(0)!.Text);
    }

    [Fact]
    public void A_rejected_template_is_an_error_naming_it_and_an_unregistered_one_a_not_found_error()
    {
        Start();
        // Remembers the batcher's array size, because a failed creation must not leave an entry
        // behind there.
        int pushed = Manager.Batcher.HeadUIInfos.size;
        using (var cap = LogCapture.Start())
        {
            Assert.Null(Manager.CreateHeadUI(Rejected, default));
            Assert.Contains("[MeshHUDHeadUIManager](CreateHeadUI)", Assert.Single(cap.Errors));
            Assert.Contains(Rejected.ToString(), cap.Errors[0]);
        }
        // An unknown template identifier throws out of CreateHeadUI, whereas a rejected template
        // is logged and returns null.
        Assert.Throws<KeyNotFoundException>(() => Manager.CreateHeadUI(99, default));
        Assert.Equal((0, pushed), (Manager.GetCount(), Manager.Batcher.HeadUIInfos.size));
    }

    [Fact]
    public void The_step_runs_once_per_frame_that_the_main_camera_rendered()
    {
        Start();
        var hud = Manager.CreateHeadUI(Plate, default)!;
        hud.GetSprite(0)!.SpriteName = "s0";
        // The first Update after Start runs without any render report and draws the icon's single
        // quad.
        Manager.Update();
        Assert.Equal(1, HudMesh.QuadNum);

        hud.GetLabel(0)!.Text = "ab";
        Manager.Update();
        // None of these reports names the HUD camera: a foreign camera through either route, then
        // a null list. The Update that follows is skipped and the two new glyphs stay out of the
        // mesh.
        Manager.CompleteMeshJobs(OtherCamera());
        Manager.EndOfFrame([OtherCamera()]);
        Manager.EndOfFrame(null);
        Manager.Update();
        Assert.Equal(1, HudMesh.QuadNum);

        // One matching camera in the list is enough. The step now picks up "ab", giving 1 + 2 = 3
        // quads.
        Manager.EndOfFrame([OtherCamera(), HudCamera]);
        Manager.Update();
        Assert.Equal(3, HudMesh.QuadNum);

        hud.GetLabel(1)!.Text = "c";
        // The other route opens the next step just as well, and the one new glyph makes 4.
        Manager.CompleteMeshJobs(HudCamera);
        Manager.Update();
        Assert.Equal(4, HudMesh.QuadNum);
    }

    [Fact]
    public void Init_takes_the_scale_from_the_half_height_once_and_Update_before_it_does_nothing()
    {
        Start();
        var fresh = new MeshHUDHeadUIManager();
        try
        {
            fresh.Update();
            Assert.False(fresh.IsInited());
            using (var cap = LogCapture.Start())
            {
                // A missing camera and a screen height of 0 are each refused with one error, and
                // the manager stays uninitialised so that a valid Init can still follow.
                fresh.Init(Resource(), null!, 1080);
                fresh.Init(Resource(), OtherCamera(), 0);
                Assert.Equal(2, cap.Errors.Count);
                Assert.False(fresh.Inited);
            }

            var first = OtherCamera(5);
            fresh.Init(Resource(), first, 1080);
            // The scale is the visible height over the pixel height, 2 x 5 / 1080. The second Init
            // would give 1400 / 720 if it were not ignored.
            Assert.Equal((10f / 1080f, true), (fresh.UIScale, fresh.IsInited()));
            fresh.Init(Resource(), OtherCamera(700), 720);
            Assert.Same(first, fresh.MainCamera);
            Assert.Equal(10f / 1080f, fresh.UIScale);
        }
        finally
        {
            // Runs even when an assertion above fails, so the shared manager is set up again for
            // the last check and for later tests.
            Start();
        }
        // The game's own arrangement: half-height 540 over a 1080-pixel screen is one unit per pixel.
        Assert.Equal(1f, Manager.UIScale);
    }

    [Fact]
    public void Only_an_outline_change_refreshes_the_materials_outline_at_once()
    {
        Start();
        var material = MeshHUDAtlasDataManager.Instance.GetMaterial()!;
        Assert.Contains(MeshHUDAtlasDataManager.k_KeyWordOutLine, material.enabledKeywords);

        // No frame runs between this call and the check, so the keyword has to be removed within
        // SetSetting itself.
        Assert.True(MeshHUDSetting.SetSetting(new MeshHUDSetting { onlyText = false, layer = 9, enableOutLine = false }));
        Assert.DoesNotContain(MeshHUDAtlasDataManager.k_KeyWordOutLine, material.enabledKeywords);

        // Put the keyword out of step: a sort-type change alone must not touch the material.
        material.EnableKeyword(MeshHUDAtlasDataManager.k_KeyWordOutLine);
        Assert.True(MeshHUDSetting.SetSetting(new MeshHUDSetting { onlyText = false, layer = 9, enableOutLine = false, sortType = MeshHUDSortType.QuickSort }));
        Assert.Contains(MeshHUDAtlasDataManager.k_KeyWordOutLine, material.enabledKeywords);
        Assert.Equal(MeshHUDSortType.QuickSort, MeshHUDSetting.SortType);
    }

    [Fact]
    public void Clear_empties_the_HUD_and_leaves_it_ready_for_new_head_UIs()
    {
        Start();
        var a = Manager.CreateHeadUI(Plate, new Vector3(0, 5, 0))!;
        a.GetLabel(0)!.Text = "abc";
        Frame();
        // Read before Clear, which sets the adapter's HUDId to 0. The counter itself survives
        // Clear, so the next head UI gets lastId + 1.
        int lastId = a.HUDId;

        Manager.Clear();
        Assert.Equal((0, 0, 0), (Manager.GetCount(), a.HUDId, Manager.HUDQuadFactory.QuadValidLength));
        Assert.False(Manager.HUDMeshFactory.HasMesh);

        var b = Manager.CreateHeadUI(Plate, new Vector3(0, 5, 0))!;
        Assert.Equal(lastId + 1, b.HUDId);
        b.GetSprite(0)!.SpriteName = "s1";
        Frame();
        Assert.Equal(1, HudMesh.QuadNum);
        Assert.True(HudMesh.RendererOf(0)!.enabled);
    }

    [Fact]
    public void A_pooled_head_UI_writes_its_creation_position_into_its_new_slot()
    {
        Start();
        var at = new Vector3(12, 34, 0);
        Manager.CreateHeadUI(Plate, at);
        // The instance goes back to its pool holding that position; the slots start again at the origin.
        Manager.Clear();

        // The same coordinates on purpose: SetPos ignores a move within its threshold, so a reused
        // instance that already holds this position would leave its slot at the origin if creation
        // relied on that comparison.
        var again = Manager.CreateHeadUI(Plate, at)!;
        var info = again.HeadUIInfo!;
        Assert.Equal(at, Manager.Batcher.titlePosArray[info.posIndex].pos);
        again.GetSprite(0)!.SpriteName = "s0";
        Frame();
        Assert.Equal(new Vector4(at, 1), HudMesh.MeshOf(0)!.GetVertexBufferData<VertexData>()[0].pos);
    }

    [Fact]
    public void Steady_frames_with_every_head_UI_moving_allocate_nothing()
    {
        Start();
        var huds = new MeshHUDHeadUIAdapter[300];
        for (int i = 0; i < huds.Length; i++)
        {
            // 7 and 300 share no factor, so i * 7 % 300 gives the 300 head UIs distinct heights
            // and hence distinct sort keys.
            huds[i] = Manager.CreateHeadUI(Plate, new Vector3(i, i * 7 % 300, 0))!;
            huds[i].GetSprite(0)!.SpriteName = "s0";
            huds[i].GetSprite(1)!.SpriteName = "s1";
            huds[i].GetLabel(0)!.Text = "name" + i % 10;
        }
        // Runs before the measurement, so the work of building the mesh and its buffers for the
        // first time is not counted.
        Frame();
        int frame = 0;
        long bytes = Allocations.AllocatedBy(() =>
        {
            frame++;
            // Every frame adds 13 to each height and wraps at 300, so the order changes as well as
            // the positions. In frame 1, number 0 rises from 0 to 13 while number 41 wraps from
            // 287 to 0.
            for (int i = 0; i < huds.Length; i++)
                huds[i].Position = new Vector3(i, (i * 7 + frame * 13) % 300, 0);
            Frame();
        });
        Assert.Equal(0, bytes);
        // Icon, nine slices and five glyphs each.
        Assert.Equal(300 * 15, HudMesh.QuadNum);
    }
}
