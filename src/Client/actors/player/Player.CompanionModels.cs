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
            guardid = m;
            RemoveGuardCb();
            if (m.Length > 0)
            {
                guardCbId = ModelPool.Spawn(BundleOf(m), m, onLoadGuard);
                return;
            }
            if (guard is null) return;
            if (guard.GetComponent<SpringFollow>() is { } f) Engine.Destroy(f);
            ModelPool.Despawn(guard);
            guard = null;
        }

        public void onLoadGuard(SceneObject? obj, object?[]? param)
        {
            guardCbId = -1;
            if (!Accepted(obj, param, guardid)) return;
            setGuard(null, obj);
            SetGuardScale(Vector3.Zero);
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
            // the same treasure shown or on its way is not asked for again
            if (m.Length > 0 && string.Equals(m, fabaoid, StringComparison.Ordinal) && (fabao.IsAlive() || fabaoCbId >= 0)) return;
            fabaoid = m;
            RemoveFaBaoCb();
            if (fabaoid.Length > 0)
            {
                fabaoCbId = ModelPool.Spawn(BundleOf(m), m, onLoadFabao);
                return;
            }
            if (fabao is null) return;
            if (fabao.GetComponent<SpringFollow>() is { } f) Engine.Destroy(f);
            ModelPool.Despawn(fabao);
            fabao = null;
        }

        public void onLoadFabao(SceneObject? obj, object?[]? param)
        {
            fabaoCbId = -1;
            if (Accepted(obj, param, fabaoid)) setFabao(null, obj);
        }

        /// <summary>
        /// Whether a companion's arrival is the one still wanted; a superseded arrival, or one after the player
        /// went, goes back to the pool.
        /// </summary>
        private bool Accepted(SceneObject? obj, object?[]? param, string current)
        {
            if (obj is null) return false;
            if (!disposed && string.Equals(RequestedAsset(param), current, StringComparison.Ordinal)) return true;
            ModelPool.Despawn(obj);
            return false;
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
            RemoveFollowNPCCb();
            if (m.Length > 0)
            {
                followNPCCbId = ModelPool.Spawn(BundleOf(m), m, onLoadFollowNPC);
                return;
            }
            if (followNPC is null) return;
            if (followNPC.GetComponent<NPCFollow>() is { } f) Engine.Destroy(f);
            ModelPool.Despawn(followNPC);
            followNPC = null;
        }

        public void onLoadFollowNPC(SceneObject? obj, object?[]? param)
        {
            followNPCCbId = -1;
            if (Accepted(obj, param, followNPCId)) SetFollowNPC(null, obj);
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
            follow.connect2Target = FollowTarget();
            follow.ReStart();
        }

        // ---- refinement glow and body effects ----

        /// <summary>The refinement glow effect <paramref name="id"/> (its substitute while not on the device; empty: none).</summary>
        public void updateCuiLian(string? id)
        {
            var real = string.IsNullOrEmpty(id) ? "" : DefaultModelMgr.GetRealModelName(id, 1);
            cuilianid = real;
            RemoveCuiLianCb();
            if (real.Length > 0) cuilianCbId = ModelPool.Spawn(EffectBundleOf(real), real, onLoadCuiLian);
        }

        public void onLoadCuiLian(SceneObject? obj, object?[]? param)
        {
            cuilianCbId = -1;
            if (Accepted(obj, param, cuilianid)) setCuiLianEffect(cuilianid, obj);
        }

        /// <summary>The body effect of one kind; one request at a time for all kinds, the last one wins.</summary>
        public void updatePlayerBodyEffect(string typename, string? effectid)
        {
            bodyeffectids[typename] = effectid ?? "";
            RemoveEffectCb();
            if (!string.IsNullOrEmpty(effectid)) effectCbId = ModelPool.Spawn(EffectBundleOf(effectid), effectid, OnBodyEffectLoad);
        }

        public void OnBodyEffectLoad(SceneObject? obj, object?[]? param)
        {
            effectCbId = -1;
            if (obj is null) return;
            var name = RequestedAsset(param);
            if (!disposed && bodyeffectids.Count > 0)
                foreach (var (type, effect) in bodyeffectids)
                    if (string.Equals(effect, name, StringComparison.Ordinal))
                    {
                        setBodyEffect(type, name, obj);
                        return;
                    }
            ModelPool.Despawn(obj);
        }

        private static string EffectBundleOf(string id) => ("fx/" + id + Realm.Engine.Bundles.AssetBundle.Suffix).ToLowerInvariant();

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
            RemoveFollowNPCCb();
        }
    }
}
