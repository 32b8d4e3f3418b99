using System.Numerics;
using Realm.Engine.Scene;
using tq.res;

namespace tq.scene.view
{
    /// <summary>A monster's actor kept after its teardown for the next monster of its model (see <see cref="KeptBosses"/>).</summary>
    public partial class Role
    {
        /// <summary>
        /// Which life of the actor this is: a removed monster's actor kept for the next monster of its model counts
        /// one more, so a holder that took something of the last monster can tell it no longer stands for it.
        /// </summary>
        public int Life { get; private set; }

        /// <summary>
        /// The actor after its teardown made ready to stand for another monster of the same kind: inactive, its
        /// tree back to what its making left (what was hung on it goes as it would with the object), every field
        /// as a new actor's. It reads as destroyed until <see cref="Revive"/>; what held its combat view for the last
        /// life reads as no actor from here on.
        /// </summary>
        internal void KeepForNext()
        {
            StopAllRoutines();
            SceneObject.SetActive(false);
            Life++;
            // a script that kept the monster that left sees a destroyed one, as before actors were kept, never the next
            if (ScriptHost.LuaManager.Instance?.Binder is { } scripts)
            {
                scripts.Retire(this);
                scripts.Retire(SceneObject);
                scripts.Retire(trans);
            }
            SweepTree();
            ResetFields();
            trans.LocalPosition = Vector3.Zero;
            trans.LocalRotation = Quaternion.Identity;
            trans.LocalScale = Vector3.One;
            disposed = true;
        }

        /// <summary>
        /// A kept actor taken for a new monster: live and active again, its combat view the same object in its new life.
        /// </summary>
        internal void Revive()
        {
            disposed = false;
            SceneObject.SetActive(true);
            OnRevive();
        }

        /// <summary>What a kind puts back that its making set up and its teardown took off (listeners, shakers).</summary>
        protected virtual void OnRevive() { }

        // what was hung on the actor goes as the object's destruction would take it, pooled effects back to their
        // pools; the effect root and the status point stay, emptied
        private void SweepTree()
        {
            if (_statusNodes is { } nodes)
            {
                foreach (var holder in nodes.Values) Drop(holder);
                nodes.Clear();
            }
            SweepChildren(effectRoot);
            if (mStatusBind.IsAlive()) SweepChildren(mStatusBind!);
            SweepChildren(trans);
        }

        private void SweepChildren(Transform parent)
        {
            for (var i = parent.ChildCount - 1; i >= 0; i--)
            {
                if (i >= parent.ChildCount) continue;
                var child = parent.GetChild(i);
                if (ReferenceEquals(child, effectRoot) || ReferenceEquals(child, mStatusBind)) continue;
                if (child.SceneObject.GetComponent<ScenePoolObject>() is { } p) p.Dispose();
                else if (child.SceneObject.GetComponent<PoolGameObject>() is { } g) g.Dispose();
                if (ReferenceEquals(child.Parent, parent)) Drop(child.SceneObject);
            }
        }

        private void Drop(SceneObject? o)
        {
            if (!o.IsAlive()) return;
            o!.Transform.SetParent(null, true);
            Engine.Destroy(o);
        }

        /// <summary>Every field back to a new actor's, kind by kind and file by file beside the fields.</summary>
        protected virtual void ResetFields()
        {
            ResetCoreFields();
            ResetStateFields();
            ResetSkillFields();
        }
    }
}
