using System.Numerics;
using Config2;
using Realm.Engine.Bundles;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using tq.game;
using tq.res;
using tq.scene.model;
using tq.util;
using tq.view;

namespace tq.scene.view
{
    /// <summary>
    /// The actor of a monster, boss or pet: its body model and ground shadow from the pools, the quality switches
    /// that hide it, its hit points and its teardown. Reactions and skills are in the other part of the class.
    /// </summary>
    public partial class Boss : Role
    {
        public static class BodyEffect
        {
            public const string PET_JUEXING = "pet.juexing";
        }

        public const string HeadInfoEvent = "UpdateSceneMonsterHeadInfo";
        public const string DisposeEvent = "dispose.scene.object";
        /// <summary>Raised at once as the monster is taken off (the actor and its transform; its id is the actor's),
        /// while its object still stands: what is kept for it (its head plate) goes now rather than when the object
        /// is destroyed.</summary>
        public const string HeadInfoGoneEvent = "RemoveSceneMonsterHeadInfo";
        public const string NodeEffectEvent = "REFRESH_NODE_EFFECT_SHOW";
        public const string ShadowBundle = "model/shadow" + AssetBundle.Suffix;

        public SceneObject? body;
        public RoleData? roleData;
        /// <summary>The model to put on when the monster shows again and has no body id.</summary>
        public string afterLoad_bodyid = "";
        /// <summary>Effects to put on the body once it loads, by kind (a pet's awakening effect).</summary>
        public Dictionary<string, string> afterLoad_bodyeffectid
        {
            get => _afterLoadBodyEffects ??= new(StringComparer.Ordinal);
            set => _afterLoadBodyEffects = value;
        }
        // made on first use, as the body's effects below: most monsters carry none
        private Dictionary<string, string>? _afterLoadBodyEffects;
        private Dictionary<string, SceneObject>? _bodyEffects;
        /// <summary>A value kept for the scripts; the client itself does not read it.</summary>
        public string typeimgurl = "";
        /// <summary>The monster's rank from its row.</summary>
        public int MonsterType;
        /// <summary>The model size from the monster's row.</summary>
        public float npcScaleValue;
        /// <summary>The main camera's shaker, taken when the actor is made and looked up again while missing.</summary>
        public CamShake? camShake;
        public int atkedSkillId;
        public SkinnedMeshRenderer? renderer;
        /// <summary>The block a hit tint goes through on its way to the body's renderer (the renderer keeps its own copy).</summary>
        public MaterialPropertyBlock atkedProp => t_tintBlock ??= new MaterialPropertyBlock();
        [ThreadStatic, ProcessWide("a thread's scratch block: a tint copies the renderer's block in and out again at once")]
        private static MaterialPropertyBlock? t_tintBlock;
        public const string atkedColorId = "_AtkedColor";
        public double refreshNodeEffectShowListen = -1;
        public bool isLoadedNodeEffect;
        public string effectCfgName = "";
        public SceneObject? shadow;
        public Dictionary<string, SceneObject> bodyeffects => _bodyEffects ??= new(StringComparer.Ordinal);
        public ProtoCmd.t_MapNpcDataPos? _npcData;
        public float _maxhp, _hp;
        public bool _isEnemy = true;
        /// <summary>The effect played at the monster's feet when it dies ("" for none).</summary>
        public string deatheffectid = "";
        /// <summary>How long the death effect plays, in milliseconds, before the monster leaves.</summary>
        public int deatheffectTime;
        public SceneObject? deatheffect;
        public double bodyCbId = -1, shadowCbId = -1, effectCbId = -1;
        protected NpcConfig? _npcConfig;
        [ProcessWide("set once by the class and read by nothing, as the scripts knew it")]
        public static readonly bool firstKaiChangBoss = true;
        /// <summary>The row says the model is never shown.</summary>
        protected bool _notShowModel;

        protected override void OnCreate()
        {
            base.OnCreate();
            _layer = scene.util.LayerConst.LAYER_MONSTER;
            setLayer(_layer);
            camShake = MainCamShake();
            refreshNodeEffectShowListen = EventDispatcher.AddEventListener(NodeEffectEvent, _nodeEffectRefresh ??= OnModeEffectShowRefresh);
        }

        // made once for all the actor's lives: a kept actor listens and asks for its body and shadow again in each
        private EventDispatcher.EventBack? _nodeEffectRefresh;
        private SceneObjectPool.OnSpawned? _bodyLoaded, _shadowLoaded;

        /// <summary>The model a monster's actor was made for: a removed actor is kept for the next monster of it
        /// (null: not kept, it was not made by the scene's maker).</summary>
        internal string? KeptModel;

        protected override void OnRevive()
        {
            _layer = scene.util.LayerConst.LAYER_MONSTER;
            setLayer(_layer);
            camShake = MainCamShake();
            refreshNodeEffectShowListen = EventDispatcher.AddEventListener(NodeEffectEvent, _nodeEffectRefresh ??= OnModeEffectShowRefresh);
        }

        protected override void ResetFields()
        {
            base.ResetFields();
            ResetBodyFields();
            ResetReactionFields();
            ResetLeaveFields();
        }

        // the fields of this file, as a new actor has them (the teardown gave back the body, shadow and effects)
        private void ResetBodyFields()
        {
            RemoveBodyCb();
            RemoveEffectCb();
            RemoveShadowCb();
            body = null;
            roleData = null;
            afterLoad_bodyid = "";
            _afterLoadBodyEffects = null;
            _bodyEffects?.Clear();
            typeimgurl = "";
            MonsterType = 0;
            npcScaleValue = 0;
            camShake = null;
            atkedSkillId = 0;
            renderer = null;
            isLoadedNodeEffect = false;
            effectCfgName = "";
            shadow = null;
            _npcData = null;
            _maxhp = _hp = 0;
            _isEnemy = true;
            deatheffectid = "";
            deatheffectTime = 0;
            deatheffect = null;
            _npcConfig = null;
            _notShowModel = false;
            _layer = scene.util.LayerConst.LAYER_MONSTER;
        }

        /// <summary>Whether the actor is a pet.</summary>
        public override bool pet { get => _isPet; set => _isPet = value; }

        /// <summary>The bind points and skills of the loaded body, or nil before it loads.</summary>
        public override RoleData? getRoleData() => roleData;

        /// <summary>Takes the monster's row; a row that says so keeps the model hidden.</summary>
        public void SetNpcConfig(NpcConfig? config)
        {
            _npcConfig = config;
            _notShowModel = config is not null && config.isNotShowModel == 1;
        }

        public NpcConfig? GetNpcConfig() => _npcConfig;

        /// <summary>Keeps the hit points, the maximum and whether the actor is an enemy.</summary>
        public void SetBloodValue(float hp, float maxhp, bool ispet, bool isEnemy)
        {
            _hp = hp;
            _maxhp = maxhp;
            _isEnemy = isEnemy;
        }

        /// <summary>Does nothing; kept for the scripts.</summary>
        public void SetName(string? value) { }

        /// <summary>Takes the monster's new status from the server.</summary>
        public override void onDataChange(object? data)
        {
            if (data is game.model.BossStatus s) _npcData = s.data;
        }

        // its listeners (the scripts' plates and boss check) read the values in the call: the bus lends the array,
        // and the id's box too while only such listeners hear it
        /// <summary>Asks for the head display over the monster to be brought up to date.</summary>
        public void SendUpdateSceneHeadInfo() => EventDispatcher.DispatchEventLentId(HeadInfoEvent, id, null, null, trans);

        private bool IsMainPlayersPet => pet && _masterID != 0 && DataRepository.Instance.isSelf(_masterID);

        // ---- visibility ----

        /// <summary>Whether the monster is shown; hiding gives back its body and shadow, showing loads them again. The main player's pet always shows.</summary>
        public override bool show
        {
            get => myPet || _show;
            set
            {
                base.show = value;
                if (!show)
                {
                    if (body is not null) SceneObjectPool.Instance.Despawn(body);
                    body = null;
                    bodyAnim = null;
                    bodyid = "";
                    CloseShadow();
                    return;
                }
                if (corpseGone) return;
                if (body.IsAlive()) body!.SetActive(true);
                else if (bodyid.Length > 0) updateBody(bodyid, null);
                else if (afterLoad_bodyid.Length > 0) updateBody(afterLoad_bodyid, null);
                if (shadow.IsAlive()) onloadShadow(shadow, null);
                else
                {
                    RemoveShadowCb();
                    shadowCbId = SceneObjectPool.Instance.Spawn(ShadowBundle, "shadow", _shadowLoaded ??= onloadShadow);
                }
            }
        }

        /// <summary>Whether the quality switches let this monster or pet be seen.</summary>
        private bool SwitchAllows()
        {
            var q = RoleQuality.Current;
            if (!pet || IsMainPlayersPet) return !_notShowModel && q.isShowMonster;
            return q.isShowOtherPet;
        }

        public override void OnModelShowChange(object?[]? arg)
        {
            // a kept actor waiting for its next monster shows nothing
            if (disposed || _notShowModel || arg is not [int kind, bool value, ..]) return;
            if (!pet)
            {
                SetMonsterShowHide(kind, value);
                return;
            }
            if (IsMainPlayersPet) return;
            if (kind == RoleQuality.KindPet) show = value;
        }

        public void SetMonsterShowHide(int kind, bool value)
        {
            if (kind == RoleQuality.KindMonster) show = value;
        }

        // ---- body ----

        /// <summary>Loads the body model of that id (or its substitute while it downloads) unless it is the one worn.</summary>
        public override void updateBody(string modelId, Dictionary<string, string>? modeleffectidArray)
        {
            if (string.Equals(bodyid, modelId, StringComparison.Ordinal) || string.IsNullOrEmpty(modelId)) return;
            var asset = DefaultModelMgr.GetRealModelName(modelId, 1);
            if (!string.Equals(asset, modelId, StringComparison.Ordinal)) AddModelLoadListener(modelId);
            if (asset.Length == 0)
            {
                // neither the model nor a substitute: wait for the download without a body
                LoggerHelper.Warning("actor " + id + ": model \"" + modelId + "\" is not on the device and has no substitute", false);
                return;
            }
            bodyid = asset;
            var bundle = DefaultModelMgr.LowerBundleName(asset, 1);
            RemoveBodyCb();
            bodyCbId = SceneObjectPool.Instance.Spawn(bundle, asset, _bodyLoaded ??= onLoadBody);
            SendUpdateSceneHeadInfo();
        }

        public void onLoadBody(SceneObject? obj, object?[]? param)
        {
            bodyCbId = -1;
            if (obj is null) return;
            var asset = param is [string a, ..] ? a : "";
            if (disposed || !string.Equals(asset, bodyid, StringComparison.Ordinal)
                || DataRepository.Instance.getBossStatus(id) is null)
            {
                SceneObjectPool.Instance.Despawn(obj);
                return;
            }
            setBody(asset, obj);
            show = SwitchAllows();
            if (isLoadedNodeEffect && !string.Equals(effectCfgName, asset, StringComparison.Ordinal))
            {
                DelAllNodeEffect(body);
                isLoadedNodeEffect = false;
            }
            effectCfgName = asset;
            if (isShowNodeEffet() && !isLoadedNodeEffect)
            {
                isLoadedNodeEffect = true;
                LoadModelNodeEffect(body, asset);
            }
        }

        /// <summary>Puts on a loaded body (the old one goes back to its pool) and binds its relay and bind points.</summary>
        public void setBody(string name, SceneObject? obj)
        {
            var another = !ReferenceEquals(body, obj);
            if (body is not null && body != obj) ReturnToPool(body);
            body = obj;
            if (obj is null) return;
            bodyAnim = obj.GetComponentInChildren<Realm.Engine.Animation.Animator>(true);
            // a body back from the pool still stands as the monster that wore it last left it: dead, in an attack,
            // with a hit waiting; a living monster starts it over (a dead one keeps or takes the death pose)
            if (another && !_death && bodyAnim is not null) StartOver(bodyAnim);
            addBody(obj);
            CreateMonsterCtrl(obj).Bind(this);
            roleData = RoleBinds.Of(obj, inChildren: true);
            if (roleData is null)
            {
                roleData = obj.AddComponent<RoleData>();
                LoggerHelper.Error("[" + obj.Name + "] Boss can not find RoleData in model!");
            }
            onDelayAddObj();
            hitBind = roleData.hitBind;
            setLayer(_layer);
            _walk = true;
            renderer = obj.GetComponentInChildren<SkinnedMeshRenderer>(true);
            ChangeProperty(default);
        }

        /// <summary>Every parameter of the body's animator at its default and each layer in its first state, as a new body stands.</summary>
        private static void StartOver(Realm.Engine.Animation.Animator a)
        {
            if (a.Controller is not { } c) return;
            var parameters = c.Parameters;
            for (var i = 0; i < parameters.Count; i++)
            {
                var p = parameters[i];
                switch (p.Type)
                {
                    case Realm.Engine.Animation.AnimatorParameterType.Bool: a.SetBool(p.NameHash, p.DefaultBool); break;
                    case Realm.Engine.Animation.AnimatorParameterType.Trigger: a.ResetTrigger(p.NameHash); break;
                    case Realm.Engine.Animation.AnimatorParameterType.Int: a.SetInteger(p.NameHash, p.DefaultInt); break;
                    case Realm.Engine.Animation.AnimatorParameterType.Float: a.SetFloat(p.NameHash, p.DefaultFloat); break;
                }
            }
            for (var layer = 0; layer < c.Layers.Count; layer++) a.Play(c.Layers[layer].DefaultState, layer, 0);
        }

        private static void ReturnToPool(SceneObject obj)
        {
            if (obj.GetComponent<PoolGameObject>() is { } p) p.Dispose();
            else SceneObjectPool.Instance.Despawn(obj);
        }

        /// <summary>Puts an effect of a kind on the body, replacing the one of that kind.</summary>
        public void setBodyEffect(string effectType, string name, SceneObject? obj)
        {
            SceneObject? old = null;
            _bodyEffects?.Remove(effectType, out old);
            if (obj is not null)
            {
                bodyeffects[effectType] = obj;
                addPart(obj);
            }
            if (old is not null && old != obj) SceneObjectPool.Instance.Despawn(old);
        }

        /// <summary>Shows or hides the body.</summary>
        public override void ShowModel(bool value)
        {
            if (body.IsAlive()) body!.SetActive(value);
        }

        public void onloadShadow(SceneObject? obj, object?[]? param)
        {
            shadowCbId = -1;
            if (obj is null) return;
            if (disposed)
            {
                SceneObjectPool.Instance.Despawn(obj);
                return;
            }
            shadow = obj;
            addShadowBind(obj.Transform, scene.util.LayerConst.LAYER_MONSTER);
            if (!show) CloseShadow();
        }

        public void CloseShadow()
        {
            if (shadow is null)
            {
                RemoveShadowCb();
                return;
            }
            SceneObjectPool.Instance.Despawn(shadow);
            shadow = null;
        }

        public void RemoveBodyCb() => Cancel(ref bodyCbId);
        public void RemoveEffectCb() => Cancel(ref effectCbId);
        public void RemoveShadowCb() => Cancel(ref shadowCbId);

        private static void Cancel(ref double request)
        {
            if (request < 0) return;
            SceneObjectPool.Instance.RemoveSpawn(request);
            request = -1;
        }

        // ---- node effects ----

        /// <summary>Whether the quality settings show model node effects on monsters.</summary>
        public bool isShowNodeEffet() => RoleQuality.Current.showNPCNodeEffect;

        /// <summary>Shows, hides or loads the body's node effects as the quality settings say.</summary>
        public void RefreshEffectNode()
        {
            if (!isShowNodeEffet()) HideNodeEffect();
            else if (isLoadedNodeEffect) ShowNodeEffect();
            else if (body is not null)
            {
                isLoadedNodeEffect = true;
                LoadModelNodeEffect(body, effectCfgName);
            }
        }

        /// <summary>Shows the body's node effects.</summary>
        public void ShowNodeEffect() => body?.GetComponent<scene.ctrl.ModelNodeCtrl>()?.ShowNodeEffect();

        /// <summary>Hides the body's node effects.</summary>
        public void HideNodeEffect() => body?.GetComponent<scene.ctrl.ModelNodeCtrl>()?.HideNodeEffect();

        private void OnModeEffectShowRefresh(object?[]? arg)
        {
            if (!disposed) RefreshEffectNode();
        }

        // ---- death and teardown ----

        /// <summary>Puts the body in its dead pose once it has loaded.</summary>
        public override void toDeathWithoutAnim() => ConditionDelayCallback(body is not null, () =>
        {
            bodyAnim ??= body?.GetComponentInChildren<Realm.Engine.Animation.Animator>(true);
            bodyAnim?.SetBool("deathstate", true);
        });

        /// <summary>Gives back the body, its effects, death effect and shadow, and says the actor is gone.</summary>
        public override void toDestroy()
        {
            EventDispatcher.DispatchEventMainThreadOne(DisposeEvent, id);
            // its listeners read the values in the call: the bus lends the array, and the actor carries its id unboxed
            if (trans is not null) EventDispatcher.DispatchEventLent(HeadInfoGoneEvent, this, trans);
            RemoveBodyCb();
            RemoveEffectCb();
            RemoveShadowCb();
            ChangeProperty(default);
            base.toDestroy();
            StopGlow();
            if (body is not null)
            {
                RemoveModelNodeEffect(body);
                LetGoRelays();
                ReturnToPool(body);
                body = null;
            }
            if (_bodyEffects is { } effects)
            {
                foreach (var fx in effects.Values)
                {
                    if (fx.GetComponent<FxDestroy>() is { } d) d.destoryNow();
                    else SceneObjectPool.Instance.Despawn(fx);
                }
                effects.Clear();
            }
            if (deatheffect is not null) SceneObjectPool.Instance.Despawn(deatheffect);
            deatheffect = null;
            if (shadow is not null) SceneObjectPool.Instance.Despawn(shadow);
            shadow = null;
            bodyAnim = null;
            if (refreshNodeEffectShowListen >= 0)
            {
                EventDispatcher.RemoveEventListener(NodeEffectEvent, refreshNodeEffectShowListen);
                refreshNodeEffectShowListen = -1;
            }
            isLoadedNodeEffect = false;
        }
    }

    /// <summary>A pet's script-visible extras; pets are created as <see cref="Boss"/> actors.</summary>
    public sealed class Pet : Boss
    {
        /// <summary>The id of the pet's owner.</summary>
        public uint masterId;
        /// <summary>Whether the pet is the main player's.</summary>
        public bool selfPet;
    }
}
