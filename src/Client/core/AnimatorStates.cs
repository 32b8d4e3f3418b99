/*
 * Narrows an animator to two questions, each answered live from the wrapped object.
 */
using Realm.Engine.Animation;

namespace tq.util
{
    /// <summary>The engine's animator as the interface helpers see it.</summary>
    public sealed class AnimatorStates(Animator animator) : IAnimatorStates
    {
        public static AnimatorStates? Of(Animator? animator) => animator is null ? null : new AnimatorStates(animator);

        /// <summary>
        /// A destroyed animator answers false at the first test, so its second property is not
        /// read.
        /// </summary>
        public bool IsActiveAndEnabled => !animator.IsDestroyed && animator.IsActiveAndEnabled;

        public bool HasState(int layer, string stateName) => animator.HasState(layer, stateName);
    }
}
