using System.Collections;
using Realm.Engine.Routines;

namespace tq.scene.view
{
    /// <summary>A killed monster leaves the field once its death effect has played.</summary>
    public partial class Boss
    {
        /// <summary>The corpse has left: body and shadow are back in their pools until the monster lives again.</summary>
        public bool corpseGone;
        private bool _leaving;

        // the fields of this file, as a new actor has them (the leaving routine stopped with the others)
        private void ResetLeaveFields()
        {
            corpseGone = false;
            _leaving = false;
        }

        private void LeaveAfterDeathEffect()
        {
            // without a death effect the corpse stays until the server removes the monster
            if (deatheffectid.Length == 0 || _leaving || corpseGone) return;
            _leaving = true;
            StartRoutine(Leave());
        }

        private IEnumerator Leave()
        {
            yield return Wait.Seconds(Math.Max(0, deatheffectTime) / 1000f);
            _leaving = false;
            if (!_death || disposed) yield break;
            corpseGone = true;
            RemoveBodyCb();
            if (body is not null)
            {
                RemoveModelNodeEffect(body);
                LetGoRelays();
                ReturnToPool(body);
            }
            body = null;
            bodyAnim = null;
            CloseShadow();
            ClearSelectEffect();
        }

        /// <summary>A monster that lives again after its corpse left takes its body back.</summary>
        private void ComeBack()
        {
            corpseGone = false;
            ReapplyShow();
        }
    }
}
