using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using tq.res;
using tq.scene.model;
using tq.util;
using LayerConst = tq.scene.util.LayerConst;

namespace tq.scene.view
{
    /// <summary>Kinds of the part slots a placeholder stands in for until the real bundle is on the device.</summary>
    public enum PlayerPartType { body = 0, bodyB = 1, wing = 2, horse = 3, leftWeapon = 4, rightWeapon = 5 }

    /// <summary>
    /// Parts loaded as whole models (a body without the dress road, a wing, two weapons) and the attachments the
    /// scripts hand in (weapons, body effects, the refinement glow, a body material). A part that arrives before the
    /// body waits, parked under the inactive hide root, and is seated when the body is taken. A part whose bundle is
    /// not on the device yet shows its substitute and is asked for again when the real bundle has arrived.
    /// </summary>
    public partial class Player
    {
        public static class BodyEffect
        {
            public const string CUILIAN = "player.cuilian", FULING = "player.fuling";
        }

        public const string HideRootName = "hideRoot";
        public static readonly Vector3 CUILIAN_EFFECT_OFFSET = new(0, 0.1f, 0), DUJIE_EFFECT_OFFSET = new(0, 0.1f, 0);

        public readonly Dictionary<string, SceneObject?> bodyeffects = new(StringComparer.Ordinal);
        public double bodyCbId = -1, wingCbId = -1, leftWeaponCbId = -1, rightWeaponCbId = -1, effectCbId = -1, cuilianCbId = -1;
        /// <summary>Requests of a second body and a second wing; nothing in the client makes them.</summary>
        public double bodyBCbId = -1, wingBCbId = -1;

        /// <summary>Work that needs the body waits for it.</summary>
        public override void DelayCallback(Action? cb) => ConditionDelayCallback(body is not null, cb);

        // ---- parking and seating ----

        /// <summary>Parks <paramref name="p"/> under the hidden root until the body it belongs on exists.</summary>
        public void addHideBind(SceneObject go, Transform p)
        {
            GameObjectUtil.ChangeLayersExcept(p.SceneObject, _layer, LayerConst.LAYER_NODE_EFFECT);
            p.SetParent(HideRoot() ?? go.Transform, false);
            p.LocalPosition = Vector3.Zero;
            p.LocalRotation = Quaternion.Identity;
        }

        private Transform? HideRoot()
        {
            if (hideRoot.IsAlive()) return hideRoot;
            if (trans is null) return null;
            var o = new SceneObject(Engine, HideRootName);
            o.Transform.SetParent(trans, false);
            o.SetActive(false);
            return hideRoot = o.Transform;
        }

        /// <summary>A replaced part leaves through its pool component when it has one, else it is destroyed.</summary>
        private void DisposePart(SceneObject? part)
        {
            if (part is null || part.IsDestroyed) return;
            if (part.GetComponent<PoolGameObject>() is { } p) p.Dispose();
            else Engine.Destroy(part);
        }

        /// <summary>Seats the wing and the weapons on their bind points again (after a new body).</summary>
        public void updateWeaponWing()
        {
            if (wing is not null && wingBindTrans is not null) addBodyBind(wingBindTrans, wing.Transform, false);
            if (weapon1 is not null && weapon1BindTrans is not null) addBodyBind(weapon1BindTrans, weapon1.Transform, false);
            if (weapon2 is not null && weapon2BindTrans is not null) addBodyBind(weapon2BindTrans, weapon2.Transform, true);
        }

        // ---- attachments ----

        /// <summary>Takes a weapon for hand "1" (<see cref="weapon1"/>) or "2" (<see cref="weapon2"/>, mirrored); none removes it.</summary>
        public void setWeapon(string? handid, SceneObject? obj)
        {
            if (disposed) return;
            if (obj is null)
            {
                if (handid == "1") weaponId1 = "";
                else if (handid == "2") weaponId2 = "";
                if (body is not null) RemoveWeapon(handid);
                return;
            }
            addHideBind(SceneObject, obj.Transform);
            DelayCallback(() =>
            {
                if (disposed || obj.IsDestroyed) return;
                if (handid == "1")
                {
                    weapon1BindTrans = roleData?.weapon1Bind;
                    updateWeapon(weapon1, obj, weapon1BindTrans, false);
                }
                else if (handid == "2")
                {
                    weapon2BindTrans = roleData?.weapon2Bind;
                    updateWeapon(weapon2, obj, weapon2BindTrans, true);
                }
            });
        }

        public void RemoveWeapon(string? handid)
        {
            if (roleData is null) return;
            Transform? bind;
            if (handid == "1") bind = weapon1BindTrans = roleData.weapon1Bind;
            else if (handid == "2") bind = weapon2BindTrans = roleData.weapon2Bind;
            else return;
            if (bind is null || bind.ChildCount == 0) return;
            var held = bind.GetChild(0).SceneObject;
            if (ReferenceEquals(held, weapon1)) weapon1 = null;
            if (ReferenceEquals(held, weapon2)) weapon2 = null;
            DisposePart(held);
        }

        public void updateWeapon(SceneObject? node, SceneObject? obj, Transform? bind, bool mirror)
        {
            if (bind is null) return;
            if (node is not null && !ReferenceEquals(node, obj)) DisposePart(node);
            if (mirror) weapon2 = obj;
            else weapon1 = obj;
            if (obj is not null) addBodyBind(bind, obj.Transform, mirror);
        }

        /// <summary>Takes the body effect of a kind; a "player.fuling" one sits on the hit point, the others on the actor.</summary>
        public void setBodyEffect(string type, string? name, SceneObject? obj)
        {
            if (bodyeffects.TryGetValue(type, out var old) && old is not null && !ReferenceEquals(old, obj)) ModelPool.Despawn(old);
            bodyeffects[type] = obj;
            if (obj is null) return;
            addHideBind(SceneObject, obj.Transform);
            DelayCallback(() =>
            {
                if (disposed || obj.IsDestroyed || !bodyeffects.TryGetValue(type, out var now) || !ReferenceEquals(now, obj)) return;
                if (type == BodyEffect.FULING) addPart(obj, hitBind ?? trans);
                else addPart(obj);
            });
        }

        /// <summary>Puts a material on the body's main mesh, the descendant named like the body.</summary>
        public void setBodyMat(string? bodymat, Material? material)
        {
            if (material is null) return;
            DelayCallback(() =>
            {
                if (body is null) return;
                var name = body.Name.EndsWith("(Clone)", StringComparison.Ordinal) ? body.Name[..^"(Clone)".Length] : body.Name;
                if (Find(body.Transform, name) is { } t && t.SceneObject.GetComponent<Renderer>() is { } r) r.Material = material;
            });
        }

        private static Transform? Find(Transform t, string name)
        {
            for (var i = 0; i < t.ChildCount; i++)
            {
                var c = t.GetChild(i);
                if (string.Equals(c.Name, name, StringComparison.Ordinal)) return c;
                if (Find(c, name) is { } found) return found;
            }
            return null;
        }

        /// <summary>Takes the refinement glow, bound just above the actor's feet.</summary>
        public void setCuiLianEffect(string? cuilian, SceneObject? obj)
        {
            if (disposed) return;
            if (cuilianEffect is not null && !ReferenceEquals(cuilianEffect, obj)) DisposePart(cuilianEffect);
            cuilianEffect = obj;
            if (obj is not null) addBodyBind(trans, obj.Transform, CUILIAN_EFFECT_OFFSET);
        }

        // ---- parts as whole models ----

        private static string PartBundle(string model) => "model/" + model + Realm.Engine.Bundles.AssetBundle.Suffix;

        public override void updateBody(string modelId, Dictionary<string, string>? modeleffectidArray) => updateBody(modelId);

        /// <summary>Shows a whole body model (a player built without the dress road); its substitute until it is on the device.</summary>
        public void updateBody(string modelId)
        {
            var real = DefaultModelMgr.GetRealModelName(modelId, 1);
            if (!string.Equals(real, modelId, StringComparison.Ordinal)) AddModelFirstListen(modelId, PlayerPartType.body);
            else bodyFirstLoadData = null;
            bodyid = real;
            RemoveBodyCb();
            RemoveParts(false);
            if (real.Length == 0) return; // nothing to show until the real bundle arrives
            bodyCbId = ModelPool.Spawn(BundleOf(real), real, onLoadBody);
        }

        private void onLoadBody(SceneObject? obj, object?[]? param)
        {
            bodyCbId = -1;
            if (obj is null) return;
            if (disposed || RequestedAsset(param) is not { } name || !string.Equals(name, bodyid, StringComparison.Ordinal))
            {
                ModelPool.Despawn(obj);
                return;
            }
            setBody(name, obj);
            if (isSelf) game.DataRepository.Instance.playerModelReady();
            UpdateRideModel();
            updateStatus();
        }

        /// <summary>Takes a whole body model: seated, its events bound, the parked parts attached.</summary>
        public virtual void setBody(string? bodyName, SceneObject? obj)
        {
            if (disposed) return;
            var old = body;
            changeBody = old is not null && !ReferenceEquals(old, obj);
            body = obj;
            if (obj is not null)
            {
                TakeBody(obj);
                if (!_m_ride || changeBody && !onZuoqi || !_horseBody.IsAlive()) AttachBody();
                else
                {
                    riderHorse(_horseBody!, obj.Transform, 0);
                    onZuoqi = true;
                }
                if (bodyAnim is { IsInitialized: true } a)
                {
                    if (_horseBody.IsAlive())
                    {
                        a.SetBool("zuoqi", _m_ride);
                        a.SetInteger("horseType", _horseType);
                    }
                    else a.SetBool("zuoqi", false);
                }
                BindRelays(obj, full: true);
                onDelayAddObj();
                ResetBind();
                if (changeBody) updateWeaponWing();
                if (isSelf) game.PlayerController.UseXRayMat(obj, true);
            }
            bodyHight = 2;
            setLayer(_layer);
            if (changeBody) DisposePart(old);
            if (obj is not null) ReapplyShow();
            if (isRenderPlayer || shadow.IsAlive()) return;
            RemoveShadowCb();
            shadowCbId = ModelPool.Spawn(ShadowBundle, "shadow", onloadShadow);
        }

        /// <summary>Shows wing model <paramref name="id"/>; its substitute until it is on the device.</summary>
        public void updateWingNode(string id)
        {
            var real = DefaultModelMgr.GetRealModelName(id, 1);
            if (!string.Equals(real, id, StringComparison.Ordinal)) AddModelFirstListen(id, PlayerPartType.wing);
            else wingFirstLoadData = null;
            wingid = real;
            RemoveWingCb();
            if (real.Length == 0) return;
            wingCbId = ModelPool.Spawn(PartBundle(real), real, onLoadWing);
        }

        private void onLoadWing(SceneObject? obj, object?[]? param)
        {
            wingCbId = -1;
            if (obj is null) return;
            if (disposed || !string.Equals(RequestedAsset(param), wingid, StringComparison.Ordinal))
            {
                ModelPool.Despawn(obj);
                return;
            }
            // the arrived wing is kept and worn on the body's first wing point
            if (wing is not null && !ReferenceEquals(wing, obj)) ModelPool.Despawn(wing);
            wing = obj;
            addHideBind(SceneObject, obj.Transform);
            DelayCallback(() =>
            {
                if (disposed || !ReferenceEquals(wing, obj) || obj.IsDestroyed) return;
                if ((wingBindTrans ?? roleData?.GetWingBind(0)) is { } bind) addBodyBind(bind, obj.Transform, false);
            });
            RefreshShowWing();
        }

        /// <summary>Other players' whole-model wing follows the wing switch.</summary>
        public void RefreshShowWing()
        {
            var on = isSelf || RoleQuality.Current.isShowOtherWing;
            if (wing.IsAlive() && wing!.ActiveSelf != on) wing.SetActive(on);
        }

        /// <summary>Shows weapon model <paramref name="modelId"/> in hand "1" or "2"; its substitute until it is on the device.</summary>
        public void updateWeapon(string modelId, string? handId)
        {
            var real = DefaultModelMgr.GetRealModelName(modelId, 1);
            var kind = handId == "1" ? PlayerPartType.leftWeapon : PlayerPartType.rightWeapon;
            if (!string.Equals(real, modelId, StringComparison.Ordinal)) { if (handId is "1" or "2") AddModelFirstListen(modelId, kind); }
            else if (handId == "1") leftWeaponFirstLoadData = null;
            else if (handId == "2") rightWeaponFirstLoadData = null;
            if (handId == "1")
            {
                weaponId1 = real;
                RemoveLeftWeaponCb();
                if (real.Length > 0) leftWeaponCbId = ModelPool.Spawn(PartBundle(real), real, OnLoadLeftWeapon);
            }
            else if (handId == "2")
            {
                weaponId2 = real;
                RemoveRightWeaponCb();
                if (real.Length > 0) rightWeaponCbId = ModelPool.Spawn(PartBundle(real), real, OnLoadRightWeapon);
            }
        }

        public void OnLoadLeftWeapon(SceneObject? obj, object?[]? param)
        {
            leftWeaponCbId = -1;
            OnLoadWeapon("1", obj, param);
        }

        public void OnLoadRightWeapon(SceneObject? obj, object?[]? param)
        {
            rightWeaponCbId = -1;
            OnLoadWeapon("2", obj, param);
        }

        private void OnLoadWeapon(string hand, SceneObject? obj, object?[]? param)
        {
            if (obj is null) return;
            var current = hand == "1" ? weaponId1 : weaponId2;
            if (disposed || !string.Equals(RequestedAsset(param), current, StringComparison.Ordinal))
            {
                ModelPool.Despawn(obj);
                return;
            }
            setWeapon(hand, obj);
            updateStatus();
        }

        // ---- placeholders ----

        /// <summary>Waits for the real bundle of a part shown by its substitute, and moves it up the download list.</summary>
        public void AddModelFirstListen(string modelId, PlayerPartType type)
        {
            var wanted = new AssetBundleModelData { assetName = modelId, assetBundleName = BundleOf(modelId) };
            switch (type)
            {
                case PlayerPartType.body: bodyFirstLoadData = wanted; break;
                case PlayerPartType.bodyB: bodyBFirstLoadData = wanted; break;
                case PlayerPartType.wing: wingFirstLoadData = wanted; break;
                case PlayerPartType.horse: horseFirstLoadData = wanted; break;
                case PlayerPartType.leftWeapon: leftWeaponFirstLoadData = wanted; break;
                case PlayerPartType.rightWeapon: rightWeaponFirstLoadData = wanted; break;
            }
            EventDispatcher.DispatchEvent(AddToFirstLoadEvent, [wanted.assetBundleName]);
            if (modelListenerId < 0) modelListenerId = EventDispatcher.AddEventListener(FirstLoadCompleteEvent, OnFirstLoad);
        }

        /// <summary>A bundle arrived: each part waiting for it is asked for again, now as the real model.</summary>
        public void OnFirstLoad(object?[]? param)
        {
            if (param is not [string bundle, ..]) return;
            static bool Is(AssetBundleModelData? d, string b) => d is not null && string.Equals(d.assetBundleName, b, StringComparison.Ordinal);
            if (Is(bodyFirstLoadData, bundle)) { var m = bodyFirstLoadData!.assetName; bodyFirstLoadData = null; updateBody(m); }
            if (Is(wingFirstLoadData, bundle)) { var m = wingFirstLoadData!.assetName; wingFirstLoadData = null; updateWingNode(m); }
            if (Is(horseFirstLoadData, bundle)) { var m = horseFirstLoadData!.assetName; horseFirstLoadData = null; updateHorse(m); }
            if (Is(leftWeaponFirstLoadData, bundle)) { var m = leftWeaponFirstLoadData!.assetName; leftWeaponFirstLoadData = null; updateWeapon(m, "1"); }
            if (Is(rightWeaponFirstLoadData, bundle)) { var m = rightWeaponFirstLoadData!.assetName; rightWeaponFirstLoadData = null; updateWeapon(m, "2"); }
            CheckAllFirstLoaded();
        }

        public void CheckAllFirstLoaded()
        {
            if (bodyFirstLoadData is null && bodyBFirstLoadData is null && wingFirstLoadData is null && horseFirstLoadData is null
                && leftWeaponFirstLoadData is null && rightWeaponFirstLoadData is null)
                RemoveModelLoadListener();
        }

        public override void RemoveModelLoadListener()
        {
            base.RemoveModelLoadListener();
            if (modelListenerId < 0) return;
            EventDispatcher.RemoveEventListener(FirstLoadCompleteEvent, modelListenerId);
            modelListenerId = -1;
        }

        /// <summary>
        /// Returns the whole-model parts to the pool and forgets them (a returned part may be handed to another player
        /// at once, so no reference to it is kept); with <paramref name="isClearComponnetRefs"/> the pending requests go too.
        /// </summary>
        public void RemoveParts(bool isClearComponnetRefs)
        {
            foreach (var part in new[] { weapon1, weapon2, fabao })
                if (part is not null) ModelPool.Despawn(part);
            weapon1 = weapon2 = fabao = null;
            DeSpawnWing();
            if (xpCam is not null) ModelPool.Despawn(xpCam);
            if (cuilianEffect is not null) ModelPool.Despawn(cuilianEffect);
            xpCam = cuilianEffect = null;
            foreach (var fx in bodyeffects.Values)
            {
                if (fx is null) continue;
                if (fx.GetComponent<FxDestroy>() is { } timed) timed.destoryNow();
                else ModelPool.Despawn(fx);
            }
            bodyeffects.Clear();
            DeSpawnHorse();
            DeSpawnDragon();
            if (shadow is not null) ModelPool.Despawn(shadow);
            shadow = null;
            if (!isClearComponnetRefs) return;
            RemovePartRequests();
            RemoveWingBCb();
            ClearPartsComponnetRef();
        }

        /// <summary>Cancels the pending body, shadow, body-effect, weapon, mount, wing, treasure and glow requests.</summary>
        private void RemovePartRequests()
        {
            RemoveBodyCb();
            RemoveShadowCb();
            RemoveEffectCb();
            RemoveLeftWeaponCb();
            RemoveRightWeaponCb();
            RemoveHorseCb();
            RemoveWingCb();
            RemoveFaBaoCb();
            RemoveCuiLianCb();
        }

        /// <summary>Forgets the parts and their ids (not the follow NPC, not the dragon); destroys nothing.</summary>
        public void ClearPartsComponnetRef()
        {
            weaponId1 = weaponId2 = wingid = bodymat = cuilianid = horseid = fabaoid = guardid = bodyid = "";
            _horseBody = body = weapon1 = weapon2 = fabao = guard = wing = xpCam = cuilianEffect = null;
            _riderData = null;
            shadow = null;
            bodyAnim = horseAnim = windAnim = null;
            AvatarBodyModelName = AvatarHeadModelName = AvatarHairModelName = AvatarFaceModelName = AvatarHandModelName = AvatarLegModelName =
                AvatarFootModelName = AvatarWingModelName = AvatarMajorModelName = AvatarMinorModelName = AvatarBindRootName = "";
        }

        // each cancels the part's pending pool request
        public void RemoveBodyCb() => CancelSpawn(ref bodyCbId);
        public void RemoveEffectCb() => CancelSpawn(ref effectCbId);
        public void RemoveLeftWeaponCb() => CancelSpawn(ref leftWeaponCbId);
        public void RemoveRightWeaponCb() => CancelSpawn(ref rightWeaponCbId);
        public void RemoveWingCb() => CancelSpawn(ref wingCbId);
        public void RemoveFaBaoCb() => CancelSpawn(ref fabaoCbId);
        public void RemoveCuiLianCb() => CancelSpawn(ref cuilianCbId);
        public void RemoveChangeModelCb() => CancelSpawn(ref changeModelCbId);
        public void RemoveBodyBCb() => CancelSpawn(ref bodyBCbId);
        public void RemoveWingBCb() => CancelSpawn(ref wingBCbId);
        public void RemoveFollowNPCCb() => CancelSpawn(ref followNPCCbId);
        public void RemoveGuardCb() => CancelSpawn(ref guardCbId);
        public void RemoveArrowCb() => CancelSpawn(ref loadArrowId);
        public void RemoveShadowCb() => CancelSpawn(ref shadowCbId);

        /// <summary>The main player's over-render shaders, drawn through what stands in front (nothing in the client calls it).</summary>
        public void replaceOverRenderShader(SceneObject? go)
        {
            if (!isSelf || !mOverRender || go is null) return;
            AssetLoader2.Instance.ReplaceShader(go, "Custom/UnlitShadow", "Custom/OverRenderPlayer");
            AssetLoader2.Instance.ReplaceShader(go, "Custom/Model UV Anim", "Custom/Model UV Anim Occ");
        }

        /// <summary>The wing dress model goes back with its node effects.</summary>
        public void DeSpawnWing()
        {
            if (AvatarWingModel is null) return;
            RemoveModelNodeEffect(AvatarWingModel);
            ModelPool.Despawn(AvatarWingModel);
            AvatarWingModel = null;
        }
    }
}
