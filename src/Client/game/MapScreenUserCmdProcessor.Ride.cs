using Config2;
using ProtoCmd;
using tq.game.model;
using tq.util;

namespace tq.game
{
    /// <summary>A player getting on or off its mount.</summary>
    public sealed partial class MapScreenUserCmdProcessor
    {
        /// <summary>The mount shown when the switch names none: the first of the mount table, the one the world gives.</summary>
        public static uint DefaultHorse()
        {
            try
            {
                return ConfigAsset2.Instance.ready && ConfigAsset2.Instance.getAll<HorseConfig>() is { Count: > 0 } rows
                    ? (uint)rows.Where(r => r.id > 0).Select(r => r.id).DefaultIfEmpty(0).Min()
                    : 0;
            }
            catch (InvalidOperationException) { return 0; }
        }

        private void onRide(stRideMapScreenUserCmd cmd)
        {
            var id = cmd.dwUserTempID;
            var on = cmd.bySwitch != 0;
            var data = Repo.isSelf(id) ? Repo.mainPlayerData.mapData : Repo.getUser(id)?.mapData;
            if (data?.parentfield is not { } user)
            {
                LoggerHelper.Debug($"ride switch for no user:{id}");
                return;
            }
            // the switch carries no mount: a rider keeps the one its record names
            if (on && (user.sculpt?.dwHorseID ?? 0) == 0)
            {
                user.sculpt ??= new t_MapUserSculpt();
                user.sculpt.dwHorseID = DefaultHorse();
            }
            if (UState.Check(data.state, USTATE.USTATE_RIDE) == on) return;
            onState(enumMapDataType.MAPDATATYPE_USER, id, USTATE.USTATE_RIDE, on);
        }
    }
}
