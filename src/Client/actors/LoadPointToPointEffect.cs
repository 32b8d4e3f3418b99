using System.Numerics;
using Realm.Engine.Scene;
using Realm.Engine.Tweens;
using tq.res;
using tq.util;

namespace tq.scene.view
{
    /// <summary>
    /// Loads an effect from the scene's effect pool and glides it, over a given time, from above a start point to above
    /// a target (6 units over the start, 4 over the target), then hands it back and reports the end.
    /// </summary>
    public sealed class LoadPointToPointEffect : Component
    {
        public delegate void FlyEffectEnd();

        public const float StartHeight = 6, EndHeight = 4;

        public FlyEffectEnd? _end;
        public SceneObject? ptpobj;

        public void PreloadPonitToPointEffect(string fxname, Vector3 From, Transform? To, FlyEffectEnd? end, float _time)
        {
            _end = end;
            if (string.IsNullOrEmpty(fxname)) return;
            SceneObjectPool.Instance.Spawn(tq.res.DefaultModelMgr.LowerBundleName(fxname, 2), fxname,
                (go, _) => onLoadFxPointToPoint(go, From, To, _time));
        }

        private void onLoadFxPointToPoint(SceneObject? go, Vector3 from, Transform? to, float time)
        {
            if (!go.IsAlive()) return;
            LayerUtil.SetLayer(go!, 0);
            ptpobj = go;
            go!.Transform.SetParent(null, false);
            if (!go.ActiveSelf) go.SetActive(true);
            go.Transform.Position = from + new Vector3(0, StartHeight, 0);
            go.Transform.LocalScale = Vector3.One;
            var end = (to.IsAlive() ? to!.Position : from) + new Vector3(0, EndHeight, 0);
            go.Transform.DOMove(end, time).OnComplete(OnFinished);
        }

        private void OnFinished()
        {
            _end?.Invoke();
            if (ptpobj.IsAlive()) SceneObjectPool.Instance.Despawn(ptpobj!);
            ptpobj = null;
        }
    }
}
