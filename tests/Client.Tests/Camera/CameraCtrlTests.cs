/*
 * Tests the camera rig: map distances and their limits, the two kinds of NPC view, colour grading
 * rows, and the life of its event listeners. Each test builds a CameraWorld, sets the hooks in
 * ClientRuntime.Current.Camera that it needs, and drives w.Ctrl by method or by dispatched event.
 * SetOrigCamParam supplies the map values that later calls clamp to or return to. A nonzero
 * movingToNpc marks a close-up, which blocks distance changes and is what StopCamToNpc undoes.
 */
using Client.Tests.Core;
using Realm.Engine.Scene;

namespace Client.Tests.Cameras;

[Collection(CoreCollection.Name)]
public sealed class CameraCtrlTests(CoreFixture core)
{
    [Fact]
    public void Map_distances_follow_the_quality_rate_and_the_reset_gives_the_unscaled_default()
    {
        using var w = new CameraWorld(core);
        ClientRuntime.Current.Camera.CamDisRate = () => 0.8f;
        var raised = new List<object?>();
        EventDispatcher.AddEventListener(CameraCtrl.UpdateCamDistanceByScale, a => raised.Add(a![0]));
        // The arguments are the two angles, distance 8, field of view 50, and limits 5 and 10. At
        // a rate of 0.8 the three distances become 6.4, 4 and 8, while the field of view is not
        // scaled.
        w.Ctrl.SetOrigCamParam(135, 45, 8, 50, 5, 10);
        Assert.Equal((6.4f, 4f, 8f), (w.Ctrl.distance, w.Ctrl.minDistance, w.Ctrl.maxDistance));
        Assert.Equal(50, w.Ctrl.camera!.FieldOfView);
        w.Ctrl.ResetCamDistance();
        Assert.Equal(8, w.Ctrl.distance);
        // Two events: one from setting the map parameters and one from the reset, both reporting
        // the default distance.
        Assert.Equal([true, true], raised);
    }

    /// <summary>
    /// With limits 5 and 10, 20 becomes 10 and 1 becomes 5. The event's argument says whether the
    /// resulting distance is the default of 8.
    /// </summary>
    [Theory]
    [InlineData(20, 10, false)]
    [InlineData(1, 5, false)]
    [InlineData(8, 8, true)]       // only the unscaled default says true
    [InlineData(7, 7, false)]
    public void SetCamDistance_clamps_to_the_limits(float asked, float expected, bool isDefault)
    {
        using var w = new CameraWorld(core);
        w.Ctrl.SetOrigCamParam(135, 45, 8, 50, 5, 10);
        // Starts as null, so a missing event fails the comparison as well as a wrong one.
        object? said = null;
        EventDispatcher.AddEventListener(CameraCtrl.UpdateCamDistanceByScale, a => said = a![0]);
        w.Ctrl.SetCamDistance(asked);
        Assert.Equal(expected, w.Ctrl.distance);
        Assert.Equal(isDefault, said);
    }

    [Fact]
    public void SetCamDistance_during_a_close_up_changes_nothing_and_raises_nothing()
    {
        using var w = new CameraWorld(core);
        w.Ctrl.SetOrigCamParam(135, 45, 8, 50, 5, 10);
        // Set by hand to enter the close-up state without an NPC or any camera movement.
        w.Ctrl.movingToNpc = 2;
        var raised = 0;
        EventDispatcher.AddEventListener(CameraCtrl.UpdateCamDistanceByScale, _ => raised++);
        w.Ctrl.SetCamDistance(6);
        Assert.Equal((8f, 0), (w.Ctrl.distance, raised));
    }

    /// <summary>
    /// The expected yaws are 170 minus npcYaw, moved by a full turn where that lies more than 180
    /// from 135. For 350 that is -180, which is 315 away, so it becomes 180; for -300 it is 470,
    /// which becomes 110; for 0 it stays 170.
    /// </summary>
    [Theory]
    [InlineData(170, 350, 135, 180)]
    [InlineData(170, 0, 135, 170)]
    [InlineData(170, -300, 135, 110)]
    public void A_close_up_yaw_is_brought_within_half_a_turn_of_the_default(float rowYaw, float npcYaw, float defaultYaw, float expected)
    {
        core.Reset();
        // As rowYaw is 170 in every row, the last argument comes to npcYaw itself.
        var r = CameraCtrl.GetNearTargetCamData(new CamParamData { angleX = defaultYaw, angleY = 45 }, 1, npcYaw - 0 + (rowYaw - 170));
        Assert.Equal(expected, r.angleX, 3);
        // These four values belong to the close-up row, not to the default passed in, whose angleY
        // is 45.
        Assert.Equal((90f, 3f, 35f, 1.3f), (r.angleY, r.distance, r.fov, r.height));
    }

    [Fact]
    public void The_quick_npc_view_finds_its_npc_by_temp_id_not_by_configuration_id()
    {
        using var w = new CameraWorld(core);
        var npc = new SceneObject(w.Engine, "npc");
        var played = new List<string>();
        // Both lookups lead to the same NPC, so only the choice of lookup decides whether an id
        // finds it.
        ClientRuntime.Current.Camera.NpcByConfigId = id => id == 7 ? npc : null;
        ClientRuntime.Current.Camera.NpcByTempId = id => id == 4000000001u ? npc : null;
        ClientRuntime.Current.Camera.PlayState = (o, s) => { if (o == npc) played.Add(s); };
        var normal = w.Ctrl.camera!.CullingMask;

        // a configuration id in the temp id's place finds nothing
        EventDispatcher.DispatchEvent("cam.target.to.npc.temp", new object?[] { true, 500d, 7d });
        Assert.Empty(played);
        Assert.Equal(normal, w.Ctrl.camera.CullingMask);

        // The id arrives as a double and exceeds the largest int, 2147483647, so it has to be
        // converted as an unsigned value to match.
        EventDispatcher.DispatchEvent("cam.target.to.npc.temp", new object?[] { true, 500d, 4000000001d });
        Assert.Equal(["talk1"], played);
        Assert.Equal((50f, tq.util.LayerUtil.GetNpcCamLayer()), (w.Ctrl.camera.FieldOfView, w.Ctrl.camera.CullingMask));
        // This view switches the culling mask and plays the state at once without entering the
        // close-up state, so distance changes are not blocked by it.
        Assert.Equal(0, w.Ctrl.movingToNpc);

        EventDispatcher.DispatchEvent("cam.target.to.npc.temp", new object?[] { false, 500d, 4000000001d });
        Assert.Equal(tq.util.LayerUtil.GetNormalMapLayer(), w.Ctrl.camera.CullingMask);
    }

    [Fact]
    public void A_named_shake_event_reaches_the_camera_shake()
    {
        using var w = new CameraWorld(core);
        string? asked = null;
        ClientRuntime.Current.Camera.ShakeOnDevice = _ => true;
        // Returning null is enough, as only the name asked for matters; it arrives lower-cased.
        ClientRuntime.Current.Camera.LoadShake = n => { asked = n; return null; };
        EventDispatcher.DispatchEvent("CAM_SHAKE", new object?[] { "Skill_01" });
        Assert.Equal("skill_01", asked);
    }

    [Fact]
    public void Color_rows_build_three_curves_and_the_last_saturation_wins()
    {
        // The two S rows carry 0.8 and then 1.2, and the later one stands. The R and G rows give
        // one key each, and the unknown X row adds nothing to them.
        var g = ColorGrading.From([("R", 0, 0, 1, 1), ("S", 0, 0.8f, 0, 0), ("G", 0.5f, 0.6f, 0, 0), ("S", 0, 1.2f, 0, 0), ("X", 0, 9, 0, 0)]);
        Assert.Equal(1.2f, g.Saturation);
        Assert.Single(g.Red.Keys);
        Assert.Single(g.Green.Keys);
        Assert.Equal(2, g.Blue.Keys.Length);      // no blue rows: the identity line
    }

    // each camera event and the field its listener's id is kept in
    private static readonly (string name, Func<CameraCtrl, double> id)[] ListenerIds =
    [
        ("start.camera.blur", c => c.camBlurListenId),
        ("change.camctrl.show", c => c.camCtrlListenId),
        ("cam.target.to.npc", c => c.camToNpcListenId),
        ("CAM_SHAKE", c => c.camShakeListenId),
        ("CAM_SHAKE_STOP", c => c.camShakeStopListenId),
        ("MOVE_JOY_STICK", c => c.camMoveJoyId),
        ("OPEN_PHOTOGRAP", c => c.camOpen_phptograp),
        ("SET_CAMERE_PORO", c => c.set_camera_poro),
        ("CLOSE_PHOTOGRAP", c => c.camClose_phptograp),
        ("OPEN_TASK_PHOTOGRAP", c => c.Open_task_phptograp),
        ("CLOSE_TASK_PHOTOGRAP", c => c.Close_task_phptograp),
        ("PHOTOGRAP_MOVING", c => c.phptograp_move),
        ("CAMERA__CHANGE_SCENE_OVER", c => c.change_scence),
        ("SET_PHOTOGRAP_COLOR", c => c.change_phptograp_color),
        ("SET_PHOTOGRAP_DISTANCE", c => c.set_phptograp_diatance),
        ("RECOVER_PHOTOGRAP_DISTANCE", c => c.recover_phptograp_diatance),
        ("TASK_LOOKINGFOR", c => c.task_lookingfor),
    ];

    [Fact]
    public void Each_camera_event_listener_keeps_its_id_until_the_rig_goes()
    {
        using var w = new CameraWorld(core);
        // The ids are copied out now because the fields are back at -1 once the rig is gone.
        var ids = ListenerIds.Select(l => (l.name, id: l.id(w.Ctrl))).ToList();
        foreach (var (name, id) in ids)
            Assert.True(id >= 0 && EventDispatcher.HasEventListener(name, id), name + " " + id);
        // Distinct ids show that no two fields were filled from the same registration.
        Assert.Equal(ids.Count, ids.Select(l => l.id).Distinct().Count());

        w.Engine.Destroy(w.Ctrl.SceneObject);
        // Destruction is awaited by running frames, since the listeners are checked only after the
        // rig reports itself destroyed.
        Realm.Tests.Shared.HostRunner.RunUntil(w.Host, () => w.Ctrl.IsDestroyed, "the rig destroyed", paced: false);
        foreach (var (name, id) in ids)
        {
            Assert.False(EventDispatcher.HasEventListener(name, id), name);
            Assert.Equal(-1, ListenerIds.Single(l => l.name == name).id(w.Ctrl));
        }
    }

    [Fact]
    public void Leaving_a_close_up_gives_back_the_map_parameters_at_once()
    {
        using var w = new CameraWorld(core);
        var npc = new SceneObject(w.Engine, "npc");
        var played = new List<string>();
        ClientRuntime.Current.Camera.PlayState = (o, s) => { if (o == npc) played.Add(s); };
        w.Ctrl.SetOrigCamParam(135, 45, 8, 50, 5, 10);
        // Enters the close-up; the tuple assignment after it then overwrites all five live values,
        // so matching the map values later can only come from StopCamToNpc.
        w.Ctrl.StartCamToNpc(npc, 3);
        (w.Ctrl.angleX, w.Ctrl.angleY, w.Ctrl.distance, w.Ctrl.fov, w.Ctrl.playerHeight) = (1, 2, 3, 4, 5);
        w.Ctrl.camDepth!.Enabled = true;

        w.Ctrl.StopCamToNpc();
        Assert.Equal((135f, 45f, 8f, 50f, 1f), (w.Ctrl.angleX, w.Ctrl.angleY, w.Ctrl.distance, w.Ctrl.fov, w.Ctrl.playerHeight));
        Assert.Equal((0, null, null), (w.Ctrl.movingToNpc, w.Ctrl.targetCamParam, w.Ctrl.tempTarget));
        // A single "ready": leaving returns the NPC to its idle state, and entering the close-up
        // played nothing through this hook.
        Assert.Equal(["ready"], played);
        Assert.False(w.Ctrl.camDepth.Enabled);
        Assert.Equal(tq.util.LayerUtil.GetNormalMapLayer(), w.Ctrl.camera!.CullingMask);

        // out of a close-up there is nothing to give back
        (w.Ctrl.angleX, w.Ctrl.distance) = (10, 6);
        // With movingToNpc already 0 the call must return early; otherwise it would overwrite the
        // 10 and 6 and play "ready" again.
        w.Ctrl.StopCamToNpc();
        Assert.Equal((10f, 6f), (w.Ctrl.angleX, w.Ctrl.distance));
        Assert.Equal(["ready"], played);
    }

    [Fact]
    public void The_first_comp_computes_the_offset_and_rotation_from_the_angles()
    {
        using var w = new CameraWorld(core);
        (w.Ctrl.angleX, w.Ctrl.angleY, w.Ctrl.distance, w.Ctrl.playerHeight) = (0, 90, 4, 1);
        w.Ctrl.Comp();
        // At angleX 0 and angleY 90 the view is level, so the whole distance of 4 lies along -z
        // and the height comes from playerHeight alone, giving (0, 1, -4) and no rotation. The
        // small tolerance absorbs float error from the trigonometry.
        Assert.True(System.Numerics.Vector3.Distance(new(0, 1, -4), w.Ctrl.curpos) < 1e-4f, w.Ctrl.curpos.ToString());
        Assert.Equal(new System.Numerics.Vector3(0, 0, 0), w.Ctrl.rotaVec);
    }
}
