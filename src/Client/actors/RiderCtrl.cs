using Realm.Engine.Scene;
using tq.util;

/// <summary>The click receiver of a mount: tapping the mount counts as tapping its rider.</summary>
public sealed class RiderCtrl : Behaviour
{
    public const string ClickEvent = "player.click.user";

    /// <summary>The temp id of the player who rides the mount.</summary>
    public uint id;

    public void OnClick() => EventDispatcher.DispatchEvent(ClickEvent, [id]);
}
