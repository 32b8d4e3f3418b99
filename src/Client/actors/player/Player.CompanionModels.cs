using System.Numerics;
using Realm.Engine.Scene;
using tq.res;
using tq.util;

namespace tq.scene.view
{
    /// <summary>
    /// Guard, magic treasure and follow NPC by model id: a model whose bundle is not on the device yet shows its
    /// substitute (or nothing) while its real bundle is fetched first, and is asked for again once it has arrived.
    /// </summary>
    public partial class Player
    {
        public double followNPCCbId = -1;

        /// <summary>The guard <paramref name="modelId"/> at <paramref name="offset"/> (the kept one without); empty removes it.</summary>
        public void updateGuard(string? modelId, Vector3? offset = null)
        {
            var m = modelId ?? "";
            if (m.Length > 0)
            {
                var real = DefaultModelMgr.GetRealModelName(m, 1);
                if (string.Equals(real, guardid, StringComparison.Ordinal)) return;
                if (!string.Equals(real, m, StringComparison.Ordinal)) AwaitReal(ref realGuardData, ref guardLoadListenerId, m, OnGuardFirstLoaded);
                m = real;
            }
            guardRelativePostion = offset ?? guardRelativePostion;
            setGuard(m);
        }

        /// <summary>The magic treasure <paramref name="modelId"/> at <paramref name="offset"/> (the kept one without); empty removes it.</summary>
        public void updateFabao(string? modelId, Vector3? offset = null)
        {
            var m = modelId ?? "";
            if (m.Length > 0)
            {
                var real = DefaultModelMgr.GetRealModelName(m, 1);
                if (!string.Equals(real, m, StringComparison.Ordinal)) AwaitReal(ref realFabaoData, ref fabaoLoadListenerId, m, OnFabaoFirstLoaded);
                m = real;
            }
            fabaoRelativePostion = offset ?? fabaoRelativePostion;
            setFabao(m);
        }

        /// <summary>The follow NPC <paramref name="modelId"/>; a zero offset keeps the stored one; empty removes it.</summary>
        public void updateFollowNPC(string? modelId, Vector3? offset = null, double? npcCfgId = null)
        {
            var m = modelId ?? "";
            if (m.Length > 0)
            {
                var real = DefaultModelMgr.GetRealModelName(m, 1);
                if (!string.Equals(real, m, StringComparison.Ordinal)) AwaitReal(ref realFollowNPCData, ref npcLoadListenerId, m, OnFollowNPCFirstLoaded);
                m = real;
            }
            followNPCCfgId = npcCfgId ?? followNPCCfgId;
            if (offset is { } o && o != Vector3.Zero) npcRelativePostion = o;
            followNPCId = m;
            CancelSpawn(ref followNPCCbId);
            if (m.Length > 0)
            {
                var wanted = m;
                followNPCCbId = ModelPool.Spawn(BundleOf(m), m, (obj, _) =>
                {
                    followNPCCbId = -1;
                    if (obj is null) return;
                    if (disposed || !string.Equals(wanted, followNPCId, StringComparison.Ordinal))
                    {
                        ModelPool.Despawn(obj);
                        return;
                    }
                    SetFollowNPC(null, obj);
                });
                return;
            }
            if (followNPC is null) return;
            if (followNPC.GetComponent<NPCFollow>() is { } f) Engine.Destroy(f);
            ModelPool.Despawn(followNPC);
            followNPC = null;
        }

        /// <summary>Seats a follow NPC instance behind the player (a passenger's behind its carrier).</summary>
        public void SetFollowNPC(string? handid, SceneObject? obj)
        {
            if (disposed) return;
            if (followNPC is not null && !ReferenceEquals(followNPC, obj))
            {
                if (followNPC.GetComponent<PoolGameObject>() is { } pooled) pooled.Dispose();
                else ModelPool.Despawn(followNPC);
            }
            followNPC = obj;
            if (obj is null) return;
            LayerUtil.SetLayer(obj, _layer);
            var follow = obj.GetComponent<NPCFollow>();
            if (follow is null)
            {
                follow = obj.AddComponent<NPCFollow>();
                follow.scale = Vector3.One;
            }
            follow.npcId = followNPCCfgId;
            follow.RelativePostion = npcRelativePostion;
            follow.connect2Target = _doubleRideState == 2 && Registry?.getPlayer(mutiPlayerID) is { } carrier && carrier != this ? carrier.trans : trans;
            follow.ReStart();
        }

        // ---- awaiting the real model ----

        private static void AwaitReal(ref AssetBundleModelData? record, ref double listener, string model, EventDispatcher.EventBack arrived)
        {
            record ??= new AssetBundleModelData();
            record.assetName = model;
            record.assetBundleName = BundleOf(model);
            StopAwaiting(ref listener);
            listener = EventDispatcher.AddEventListener(FirstLoadCompleteEvent, arrived);
            EventDispatcher.DispatchEvent(AddToFirstLoadEvent, [record.assetBundleName]);
        }

        private static void StopAwaiting(ref double listener)
        {
            if (listener < 0) return;
            EventDispatcher.RemoveEventListener(FirstLoadCompleteEvent, listener);
            listener = -1;
        }

        /// <summary>True when <paramref name="param"/> names the awaited bundle (the listener is then gone); a missing record stops listening.</summary>
        private static bool Arrived(AssetBundleModelData? record, ref double listener, object?[]? param)
        {
            if (record is null)
            {
                StopAwaiting(ref listener);
                return false;
            }
            if (param is not [string bundle, ..] || !string.Equals(bundle, record.assetBundleName, StringComparison.Ordinal)) return false;
            StopAwaiting(ref listener);
            return true;
        }

        private void OnGuardFirstLoaded(object?[]? param)
        {
            if (Arrived(realGuardData, ref guardLoadListenerId, param)) updateGuard(realGuardData!.assetName, guardRelativePostion);
        }

        private void OnFabaoFirstLoaded(object?[]? param)
        {
            if (Arrived(realFabaoData, ref fabaoLoadListenerId, param)) updateFabao(realFabaoData!.assetName, fabaoRelativePostion);
        }

        private void OnFollowNPCFirstLoaded(object?[]? param)
        {
            if (Arrived(realFollowNPCData, ref npcLoadListenerId, param)) updateFollowNPC(realFollowNPCData!.assetName, npcRelativePostion, followNPCCfgId);
        }

        /// <summary>The companions' arrival listeners go with the actor.</summary>
        private void StopAwaitingCompanions()
        {
            StopAwaiting(ref guardLoadListenerId);
            StopAwaiting(ref fabaoLoadListenerId);
            StopAwaiting(ref npcLoadListenerId);
            CancelSpawn(ref followNPCCbId);
        }
    }
}
