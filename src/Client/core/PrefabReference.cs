using Realm.Engine.Scene;

/// <summary>
/// Keeps the template an object was copied from in use for as long as the copy lives: the template counts as held
/// (<see cref="tq.res.AssetHolds"/>), so the bundle it came from is not unloaded under the copy.
/// </summary>
public sealed class PrefabReference : Component
{
    private object? _prefab;

    public object? prefab
    {
        get => _prefab;
        set
        {
            if (ReferenceEquals(_prefab, value)) return;
            if (_prefab is not null) tq.res.AssetHolds.Release(_prefab);
            _prefab = value;
            if (value is not null) tq.res.AssetHolds.Hold(value);
        }
    }

    protected override void OnDestroy() => prefab = null;
}
