using Realm.Engine.Tweens;

namespace Realm.Engine;

public sealed partial class Engine
{
    private TweenManager? _tweens;

    /// <summary>The running tweens of this engine.</summary>
    public TweenManager Tweens => _tweens ??= new TweenManager(this);
}
