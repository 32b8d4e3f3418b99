/*
 * Starts tweens on transforms, rect transforms, graphics, canvas groups and materials by handing
 * the engine's TweenManager a getter, a setter, the end value and the duration. The manager lists
 * the tween at once, and the returned Tweener is that running tween. The moved object itself is
 * passed as the tween's target, and DOKill matches on that reference, so it does not reach tweens
 * started on another component of the same scene object.
 */
using System.Numerics;
using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace Realm.Engine.Tweens;

/// <summary>Tweens started from what they move; each is owned by (and killed with) its target.</summary>
public static class TweenExtensions
{
    public static Tweener<Vector3> DOMove(this Transform t, Vector3 end, float duration) =>
        t.Engine.Tweens.To(() => t.Position, v => t.Position = v, end, duration, t);

    public static Tweener<Vector3> DOLocalMove(this Transform t, Vector3 end, float duration) =>
        t.Engine.Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration, t);

    public static Tweener<Vector3> DOScale(this Transform t, Vector3 end, float duration) =>
        t.Engine.Tweens.To(() => t.LocalScale, v => t.LocalScale = v, end, duration, t);

    /// <summary>
    /// One factor for all three axes: an end of 2 scales towards (2, 2, 2).
    /// </summary>
    public static Tweener<Vector3> DOScale(this Transform t, float end, float duration) => t.DOScale(new Vector3(end), duration);

    /// <summary>World rotation to Euler angles (degrees), each axis the short way.</summary>
    public static Tweener<Vector3> DORotate(this Transform t, Vector3 endEuler, float duration) =>
        t.Engine.Tweens.ToEuler(() => t.EulerAngles, v => t.EulerAngles = v, endEuler, duration, t);

    public static Tweener<Vector3> DOLocalRotate(this Transform t, Vector3 endEuler, float duration) =>
        t.Engine.Tweens.ToEuler(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, endEuler, duration, t);

    public static Tweener<Vector2> DOAnchorPos(this RectTransform r, Vector2 end, float duration) =>
        r.Engine.Tweens.To(() => r.AnchoredPosition, v => r.AnchoredPosition = v, end, duration, r);

    /// <summary>The graphic's opacity (its colour's alpha).</summary>
    public static Tweener<float> DOFade(this Graphic g, float end, float duration) =>
        g.Engine.Tweens.To(() => g.Color.A, a => g.Color = g.Color with { A = a }, end, duration, g);

    public static Tweener<float> DOFade(this CanvasGroup g, float end, float duration) =>
        g.Engine.Tweens.To(() => g.Alpha, a => g.Alpha = a, end, duration, g);

    /// <summary>
    /// Writes the whole colour, alpha included, so it overwrites what a DOFade running on the same
    /// graphic sets.
    /// </summary>
    public static Tweener<Color> DOColor(this Graphic g, Color end, float duration) =>
        g.Engine.Tweens.To(() => g.Color, c => g.Color = c, end, duration, g);

    /// <summary>
    /// The engine is a parameter here and the target is the material, so these tweens are stopped
    /// with engine.Tweens.Kill(m).
    /// </summary>
    public static Tweener<Color> DOColor(this Rendering.Material m, Engine engine, Color end, float duration) =>
        engine.Tweens.To(() => m.Color, c => m.Color = c, end, duration, m);

    /// <summary>Kills the tweens this component owns; answers how many.</summary>
    public static int DOKill(this Component c, bool complete = false) => c.Engine.Tweens.Kill(c, complete);

}
