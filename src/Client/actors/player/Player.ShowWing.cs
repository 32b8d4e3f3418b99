/*
 * Dresses a player for a wing preview straight from a map-user record, resolving model names
 * through the config tables. A record in the cart state ends the work early; otherwise the mount
 * is put away first, then body, wing and weapons are compared with what is worn, and only a
 * missing or different part is requested. Pose flags are reset at the end.
 */
using System.Globalization;
using tq.res;

namespace tq.scene.view
{
    /// <summary>The scripts' wing preview: a player built from a map-user record with body, wing and weapons as whole models.</summary>
    public partial class Player
    {
        /// <summary>
        /// Bit number for UState: 34 is bit 2 of byte 4, so a state array shorter than five bytes
        /// reads as not set.
        /// </summary>
        public const int StateCart = 34;

        /// <summary>Dresses this player from <paramref name="data"/> for a wing preview (<paramref name="state"/> absent: the record's).</summary>
        public void createShowWing(ProtoCmd.t_MapUserData? data, byte[]? state, int wingId, string? wingLv, int isShenhua)
        {
            if (disposed || data?.parentfield is not { } u) return;
            state ??= data.state;
            var cfg = Config2.ConfigAsset2.Instance;
            var sculpt = u.sculpt;
            if (UState(state, StateCart))
            {
                // a cart stands in for the player: nothing of the rider's own is shown
                if (sculpt is { dwHorseID: not 0 } && cfg.GetById<Config2.NpcConfig>((int)sculpt.dwHorseID) is not null)
                {
                    _horseBody = null;
                    fabao = weapon1 = weapon2 = null;
                }
                // Leaves even when the cart's id has no NPC row, so body, wing and pose stay
                // untouched.
                return;
            }

            var model = "";
            if (sculpt is { dwBodyID: not 0 } && cfg.GetById<Config2.ItemConfig>((int)sculpt.dwBodyID) is not null)
                model = tq.util.ConfigTools.getBodyId((int)sculpt.dwBodyID, (int)u.type);
            // An absent body item, or one resolving to empty or "0", falls back to the career's
            // model.
            if (model.Length == 0 || model == "0") model = cfg.GetById<Config2.CareerConfig>((int)u.type)?.modelId ?? "";
            onZuoqi = false;
            // On the main player this setter also dispatches RideStateEvent, even if the value was
            // already false.
            _ride = false;
            setHorse("", null);
            if (body is null || !string.Equals(bodyid, model, StringComparison.Ordinal)) updateBody(model);

            if (wingId > 0 || wingId == -1)
            {
                // Stays null when the level does not parse, and the wing worn is then kept. For
                // wingId -1, wingLv is itself the model name.
                string? wingModel = null;
                if (wingId == -1) wingModel = wingLv ?? "";
                else if (int.TryParse(wingLv, NumberStyles.Integer, CultureInfo.InvariantCulture, out var lv))
                    wingModel = tq.util.ConfigTools.GetWingModid(wingId, lv, isShenhua, false);
                else tq.util.LoggerHelper.Error("createShowWing: wing " + wingId + " of player " + id + " has a level that is not a whole number: \"" + wingLv + "\"");
                if (wingModel is not null && (wing is null || !string.Equals(wingid, wingModel, StringComparison.Ordinal))) updateWingNode(wingModel);
            }

            if (fabao is not null) setFabao(null, null);

            var hand = sculpt?.dwLeftHandID ?? 0;
            if (hand != 0)
            {
                if (cfg.GetById<Config2.ItemConfig>((int)hand)?.modelId is { } weapons)
                {
                    // "a,b" puts a in slot 1 and b in slot 2; a name without a comma concerns slot
                    // 1 alone.
                    var pieces = weapons.Split(',');
                    if (weapon1 is null || !string.Equals(weaponId1, pieces[0], StringComparison.Ordinal)) updateWeapon(pieces[0], "1");
                    if (pieces.Length > 1 && (weapon2 is null || !string.Equals(weaponId2, pieces[1], StringComparison.Ordinal))) updateWeapon(pieces[1], "2");
                }
            }
            else
            {
                setWeapon("1", null);
                setWeapon("2", null);
            }

            if (_frozen) frozen = false;
            if (_waiting) waiting = false;
            death = false;
            _walk = false;
            hurt = false;
        }
    }
}
