using System.Numerics;
using Config2;
using Realm.Engine.Bundles;
using Realm.Engine.Scene;
using tq.res;
using tq.util;

namespace tq.scene.view
{
    /// <summary>
    /// The actor of a non-player character: its body and ground shadow from the pools on the NPC layer; unlike a
    /// monster it keeps its body while hidden, and a tap on the body asks to walk up and talk.
    /// </summary>
    public class Npc : Role
    {
        public const string HeadInfoEvent = "UpdateSceneNpcHeadInfo";

        /// <summary>The id of the NPC's row.</summary>
        public int npcId;
        protected int _curTaskStatus = -1;
        public SceneObject? body;
        public double bodyCbId = -1;
        public double shadowCbId = -1;
        /// <summary>The NPC's place on the server's map when it entered.</summary>
        public Vector2 loginPos;
        /// <summary>Whether the actor wears a head plate: a way point's marker is no actor of the map's records (its
        /// id is the way point's number, not an actor's) and wears none.</summary>
        public bool headPlate = true;
        public SceneObject? shadow;
        protected game.model.BossStatus? _npcData;
        protected NpcConfig? _npcConfig;
        protected bool _notShowModel;

        protected override void OnCreate()
        {
            base.OnCreate();
            _layer = scene.util.LayerConst.LAYER_NPC;
            setLayer(_layer);
        }

        /// <summary>The NPC's priority as a target: 2.</summary>
        public int priority => 2;

        /// <summary>The NPC's task status (-1 until set).</summary>
        public int getTaskStatus() => _curTaskStatus;

        public void setTaskStatus(int value) => _curTaskStatus = value;

        /// <summary>Does nothing; kept for the scripts.</summary>
        public void setTitle(string? value) { }

        /// <summary>Does nothing; kept for the scripts.</summary>
        public void setName(string? value) { }

        public void setName(game.model.BossStatus? npc) => _npcData = npc;

        /// <summary>Takes the NPC's row; a row that says so keeps the model hidden.</summary>
        public void SetNpcConfig(NpcConfig? config)
        {
            _npcConfig = config;
            _notShowModel = config is not null && config.isNotShowModel == 1;
        }

        /// <summary>Does nothing for an NPC.</summary>
        public override void onDataChange(object? data) { }

        /// <summary>Asks for the head display over the NPC to be brought up to date.</summary>
        public void SendUpdateSceneHeadInfo()
        {
            if (headPlate) EventDispatcher.DispatchEvent(HeadInfoEvent, [id, null, null, trans]);
        }

        /// <summary>Calls the function now when the body has loaded, else once it has.</summary>
        public override void DelayCallback(Action? cb) => ConditionDelayCallback(body is not null, cb);

        /// <summary>Loads the body model of that id (or its substitute while it downloads).</summary>
        public override void updateBody(string modelId, Dictionary<string, string>? modeleffectidArray)
        {
            if (string.IsNullOrEmpty(modelId)) return;
            var asset = DefaultModelMgr.GetRealModelName(modelId, 1);
            if (!string.Equals(asset, modelId, StringComparison.Ordinal)) AddModelLoadListener(modelId);
            if (asset.Length == 0)
            {
                // neither the model nor a substitute: wait for the download without a body
                LoggerHelper.Warning("actor " + id + ": model \"" + modelId + "\" is not on the device and has no substitute", false);
                return;
            }
            bodyid = asset;
            SceneObjectPool.Instance.Spawn(DefaultModelMgr.LowerBundleName(asset, 1), asset, onLoadBody);
            // as a monster does: a body on its way brings the head plate (name, title, the scripts' mark)
            SendUpdateSceneHeadInfo();
        }

        public void updateBody(string path, string modelId)
        {
            if (string.IsNullOrEmpty(modelId)) return;
            bodyid = modelId;
            RemoveBodyCb();
            bodyCbId = SceneObjectPool.Instance.Spawn(path + modelId.ToLowerInvariant() + AssetBundle.Suffix, modelId, onLoadBody);
            SendUpdateSceneHeadInfo();
        }

        public void onLoadBody(SceneObject? obj, object?[]? param)
        {
            if (obj is null) return;
            var asset = param is [string a, ..] ? a : "";
            if (disposed || !string.Equals(asset, bodyid, StringComparison.Ordinal))
            {
                SceneObjectPool.Instance.Despawn(obj);
                return;
            }
            bodyCbId = -1;
            setBody(asset, obj);
            LoadModelNodeEffect(obj, asset);
            show = !_notShowModel && RoleQuality.Current.isShowNPC;
        }

        /// <summary>Puts on a loaded body (the old one goes back to its pool) and binds its relay.</summary>
        public virtual void setBody(string name, SceneObject? obj)
        {
            if (body is not null && body != obj) SceneObjectPool.Instance.Despawn(body);
            body = obj;
            if (obj is not null)
            {
                bodyAnim = obj.GetComponentInChildren<Realm.Engine.Animation.Animator>(true);
                addBody(obj);
                var relay = CreateNpcCtrl(obj);
                relay.id = id;
                relay.type = type;
                onDelayAddObj();
            }
            setLayer(_layer);
        }

        /// <summary>Whether the NPC is shown, with its body and shadow.</summary>
        public override bool show
        {
            get => _show;
            set
            {
                base.show = value;
                if (body.IsAlive()) body!.SetActive(value);
                if (!value)
                {
                    if (shadow is null) RemoveShadowCb();
                    else
                    {
                        SceneObjectPool.Instance.Despawn(shadow);
                        shadow = null;
                    }
                    return;
                }
                if (shadow.IsAlive()) onloadShadow(shadow, null);
                else
                {
                    RemoveShadowCb();
                    shadowCbId = SceneObjectPool.Instance.Spawn(Boss.ShadowBundle, "shadow", onloadShadow);
                }
            }
        }

        public void onloadShadow(SceneObject? obj, object?[]? param)
        {
            shadowCbId = -1;
            if (obj is null) return;
            if (disposed || !_show)
            {
                SceneObjectPool.Instance.Despawn(obj);
                return;
            }
            shadow = obj;
            addShadowBind(obj.Transform, scene.util.LayerConst.LAYER_NPC);
        }

        public override void OnModelShowChange(object?[]? arg)
        {
            if (_notShowModel || arg is not [int kind, bool value, ..]) return;
            if (kind == RoleQuality.KindNpc) show = value;
        }

        public void RemoveShadowCb() => Cancel(ref shadowCbId);

        public void RemoveBodyCb() => Cancel(ref bodyCbId);

        private static void Cancel(ref double request)
        {
            if (request < 0) return;
            SceneObjectPool.Instance.RemoveSpawn(request);
            request = -1;
        }

        /// <summary>Gives back the body and shadow before the NPC goes.</summary>
        public override void toDestroy()
        {
            EventDispatcher.DispatchEventMainThread(Boss.DisposeEvent, [id]);
            RemoveShadowCb();
            RemoveBodyCb();
            base.toDestroy();
            if (shadow is not null) SceneObjectPool.Instance.Despawn(shadow);
            shadow = null;
            if (body is not null)
            {
                RemoveModelNodeEffect(body);
                RemoveRoleTypeCtrl(body);
                SceneObjectPool.Instance.Despawn(body);
                body = null;
            }
        }
    }
}
