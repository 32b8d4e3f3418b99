/*
 * Keeps one pooled model, and optionally one pooled effect, on a scene actor of the NPC layer. An
 * updateBody call records the wanted id, cancels the request still pending and asks the pool for a
 * new object; onLoadBody or onLoadEffect later receives it and hands it to setBody or
 * setBodyEffect, which return the previous object to the pool. The recorded ids let a late arrival
 * be recognised and sent back instead of worn. The actor holds what it wears until it is replaced
 * or toDestroy gives it back.
 */
using Realm.Engine.Bundles;
using Realm.Engine.Scene;
using tq.res;

namespace tq.scene.view
{
    /// <summary>
    /// The actor of a scene thing that is only a model: one body and an optional body effect from the pool.
    /// Doors, trigger volumes and safe areas derive from it.
    /// </summary>
    public class ResModel : Role
    {
        public SceneObject? body;
        public SceneObject? bodyeffect;
        /// <summary>
        /// Empty means no effect is wanted, and onLoadEffect then returns whatever still arrives to
        /// the pool.
        /// </summary>
        public string bodyeffectid = "";
        /// <summary>
        /// The pool's number for the pending body request; negative means nothing is pending.
        /// </summary>
        public double bodyCbId = -1;
        public double effectCbId = -1;

        protected override void OnCreate()
        {
            base.OnCreate();
            layer = scene.util.LayerConst.LAYER_NPC;
        }

        public override void onDataChange(object? data) { }

        public override void DelayCallback(Action? cb) => ConditionDelayCallback(body is not null, cb);

        /// <summary>The model's download has ended (<see cref="Role.OnFirstLoaded"/>): the body it waited for.</summary>
        public override void updateBody(string modelId, Dictionary<string, string>? modeleffectidArray) => updateBody(modelId);

        public void updateBody(string modelId)
        {
            if (string.IsNullOrEmpty(modelId)) return;
            var name = DefaultModelMgr.GetRealModelName(modelId, 1);
            // a substitute, or nothing, while the model downloads: the model itself once it is on the device, as a
            // monster's or an NPC's body (a herb made before its model arrived stood bodiless for good)
            if (!string.Equals(name, modelId, StringComparison.Ordinal)) AddModelLoadListener(modelId);
            // Returning here leaves bodyid and the body now worn as they were; the listener added
            // above is what brings the model later.
            if (name.Length == 0)
            {
                tq.util.LoggerHelper.Warning("actor " + id + ": model \"" + modelId + "\" is not on the device and has no substitute", false);
                return;
            }
            bodyid = name;
            RemoveBodyCb();
            bodyCbId = SceneObjectPool.Instance.Spawn(DefaultModelMgr.LowerBundleName(name, 1), name, onLoadBody);
        }

        public void updateBody(string path, string modelId, string? modeleffectid)
        {
            bodyid = modelId;
            RemoveBodyCb();
            // Only the bundle path is lowercased: path "a/" with model "Door01" asks for bundle
            // "a/door01" plus the suffix, but for asset "Door01".
            bodyCbId = SceneObjectPool.Instance.Spawn(path + modelId.ToLowerInvariant() + AssetBundle.Suffix, modelId, onLoadBody);
            RemoveEffectCb();
            bodyeffectid = modeleffectid ?? "";
            if (bodyeffectid.Length == 0)
            {
                // Takes off the effect of the previous model, which would otherwise stay on the
                // new one.
                setBodyEffect("", null);
                return;
            }
            effectCbId = SceneObjectPool.Instance.Spawn(DefaultModelMgr.LowerBundleName(bodyeffectid, 2), bodyeffectid, onLoadEffect);
        }

        public void onLoadBody(SceneObject? obj, object?[]? param)
        {
            bodyCbId = -1;
            if (obj is null) return;
            // The first parameter is the asset's name, compared case-sensitively with the id
            // wanted last, so a body overtaken by a newer updateBody is not put on.
            if (disposed || param is not [string asset, ..] || !string.Equals(asset, bodyid, StringComparison.Ordinal))
            {
                SceneObjectPool.Instance.Despawn(obj);
                return;
            }
            setBody(asset, obj);
        }

        public void onLoadEffect(SceneObject? obj, object?[]? param)
        {
            effectCbId = -1;
            if (obj is null) return;
            if (disposed || bodyeffectid.Length == 0)
            {
                SceneObjectPool.Instance.Despawn(obj);
                return;
            }
            setBodyEffect(param is [string name, ..] ? name : bodyeffectid, obj);
        }

        public virtual void setBody(string name, SceneObject? obj)
        {
            // Setting the same object again must not despawn it while it is worn; a null object
            // just takes the body off.
            if (body is not null && body != obj) SceneObjectPool.Instance.Despawn(body);
            body = obj;
            if (obj is null) return;
            bodyAnim = obj.GetComponentInChildren<Realm.Engine.Animation.Animator>(true);
            addPart(obj);
            // Comes after body is assigned, since that is the condition DelayCallback tests.
            onDelayAddObj();
        }

        public virtual void setBodyEffect(string name, SceneObject? obj)
        {
            if (bodyeffect is not null && bodyeffect != obj) SceneObjectPool.Instance.Despawn(bodyeffect);
            bodyeffect = obj;
            if (obj is not null) addPart(obj);
        }

        public void RemoveBodyCb()
        {
            if (bodyCbId < 0) return;
            SceneObjectPool.Instance.RemoveSpawn(bodyCbId);
            bodyCbId = -1;
        }

        public void RemoveEffectCb()
        {
            if (effectCbId < 0) return;
            SceneObjectPool.Instance.RemoveSpawn(effectCbId);
            effectCbId = -1;
        }

        public override void toDestroy()
        {
            base.toDestroy();
            // Pending requests are cancelled before the worn objects go back, and the fields are
            // cleared so that a second call returns nothing twice.
            RemoveBodyCb();
            RemoveEffectCb();
            if (body is not null) SceneObjectPool.Instance.Despawn(body);
            body = null;
            if (bodyeffect is not null) SceneObjectPool.Instance.Despawn(bodyeffect);
            bodyeffect = null;
        }
    }
}
