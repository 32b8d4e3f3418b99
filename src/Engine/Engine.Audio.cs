using Realm.Engine.Audio;

namespace Realm.Engine;

public sealed partial class Engine
{
    private AudioSystem? _audio;

    /// <summary>Sound sources, the listener and the voices the host's output plays.</summary>
    public AudioSystem Audio => _audio ??= new AudioSystem(this);
}
