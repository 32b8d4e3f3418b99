/*
 * Runs the subsystems' Register methods one after another on the caller's thread, with no state or
 * error handling of its own, so an exception from one leaves the later ones unregistered.
 */
namespace tq.startup;

/// <summary>Every subsystem's script exports, once into the process's export table (the program's boot and the
/// script reference read it).</summary>
public static class ClientExports
{
    /// <summary>
    /// Same registrations in the same order as ClientWiring.Install, without its Install calls and
    /// login delegates; a subsystem added to one list belongs in the other.
    /// </summary>
    public static void Register()
    {
        tq.ui.UiExports.Register();
        tq.ui.UiExtExports.Register();
        global::Common.NetExports.Register();
        tq.util.CoreExports.Register();
        tq.ConfigExports.Register();
        tq.startup.StartupExports.Register();
        tq.game.GameExports.Register();
        tq.res.AssetExports.Register();
        tq.game.SceneExports.Register();
        tq.res.UpdateExports.Register();
        tq.game.SkillExports.Register();
        tq.scene.view.ActorExports.Register();
        tq.camera.CameraExports.Register();
        tq.render.RenderExports.Register();
        tq.audio.AudioExports.Register();
        tq.platform.PlatformExports.Register();
        tq.scene.view.PlayerExports.Register();
        tq.game.ControlExports.Register();
        tq.game.play.PlayExports.Register();
    }
}
