using Realm.Engine.Scene;
using tq.res;
using tq.scene.model;
using tq.scene.view;

namespace Realm.Client.Tests.Assets;

/// <summary>An actor's own effect taken again from the pool: it is parked under the pool's hidden root when handed out.</summary>
[Collection(AssetStatics.Name)]
public sealed class PoolEffectReuseTests : IDisposable
{
    private readonly AssetWorld _w = new();

    public PoolEffectReuseTests() => _w.TemplateBundle("res", "fx/fx_t.ab", "fx_t");

    public void Dispose() => _w.Dispose();

    private List<SceneObject> Shown() =>
        _w.Engine.FindObjectsOfType<TxDestroy>().Select(d => d.SceneObject).Where(o => o.ActiveInHierarchy).ToList();

    [Fact]
    public void A_reused_effect_plays_in_the_scene_and_goes_back_after_its_time()
    {
        _w.Start();
        var role = new SceneObject(_w.Engine, "role").AddComponent<Role>();
        RoleEffects.Current.PlayPosEffect(role, "fx_t", 50);
        _w.StepUntil(() => Shown().Count == 1);
        var first = Shown().Single();
        _w.StepUntil(() => Shown().Count == 0, 300);
        Assert.Equal(1, SceneObjectPool.Instance.ParkedCount("fx/fx_t.ab"));

        RoleEffects.Current.PlayPosEffect(role, "fx_t", 50);
        Assert.Same(first, Shown().SingleOrDefault());
        Assert.Equal(0, SceneObjectPool.Instance.ParkedCount("fx/fx_t.ab"));
        Assert.DoesNotContain(_w.Log, l => l.Contains("spawn callback error", StringComparison.Ordinal));
        _w.StepUntil(() => Shown().Count == 0, 300);
        Assert.Equal(1, SceneObjectPool.Instance.ParkedCount("fx/fx_t.ab"));
    }
}
