/*
 * Follows one pooled effect through two deaths of the same boss, using the count of active pooled
 * objects to tell when it appears and when it has gone back. The constructor registers the
 * effect's bundle before the test starts the world, and the test then sets up the role layer, the
 * skill scene and the boss that the death effect depends on. Dispose resets the skills and the
 * effects manager's statics before the world goes, because that state is not held by the test
 * instance.
 */
using System.Numerics;
using Realm.Engine.Scene;
using tq.game.play;
using tq.manager;
using tq.res;
using tq.scene.view;

namespace Realm.Client.Tests.Assets;

/// <summary>
/// An actor's own effect, a monster's death effect, goes through the scene's effects manager: it stands where the
/// monster stands, goes back to the pool after its time, and taken again it leaves the pool's hidden root for the
/// scene.
/// </summary>
[Collection(AssetStatics.Name)]
public sealed class PoolEffectReuseTests : IDisposable
{
    private readonly AssetWorld _w = new();

    public PoolEffectReuseTests() => _w.TemplateBundle("res", "fx/fx_t.ab", "fx_t");

    public void Dispose()
    {
        ClientRuntime.Current.Skills.Reset();
        SceneFxManager.ResetStatics();
        _w.Dispose();
    }

    /// <summary>
    /// Filters on activity in the hierarchy, not on the object's own flag, so an instance parked
    /// under the hidden root is not counted even though it still exists.
    /// </summary>
    private List<SceneObject> Shown() =>
        _w.Engine.FindObjectsOfType<ScenePoolObject>().Select(d => d.SceneObject).Where(o => o.ActiveInHierarchy).ToList();

    [Fact]
    public void A_monsters_death_effect_plays_at_it_through_the_effects_manager_and_comes_again_from_the_pool()
    {
        _w.Start();
        var layer = new SceneObject(_w.Engine, RoleLayer.ObjectName).AddComponent<RoleLayer>();
        ClientRuntime.Current.Skills.Scene = new RoleSkillScene(() => layer);
        var boss = new SceneObject(_w.Engine, "boss").AddComponent<Boss>();
        boss.id = 7;
        boss.show = true;
        boss.deatheffectid = "fx_t";
        boss.deatheffectTime = 50;
        layer.addBoss(boss, new Vector3(3, 0, 4));

        boss.LoadDeathEffect();
        _w.StepUntil(() => Shown().Count == 1);
        var first = Shown().Single();
        Assert.Equal(SceneFxManager.Instance.GetSceneFxRoot(), first.Transform.Parent?.SceneObject);
        Assert.True(Vector3.Distance(new Vector3(3, 0, 4), first.Transform.Position) < 0.01f, "the effect stands at " + first.Transform.Position);
        _w.StepUntil(() => Shown().Count == 0, 300);
        Assert.Equal(1, SceneObjectPool.Instance.ParkedCount("fx/fx_t.ab"));

        boss.LoadDeathEffect();
        _w.StepUntil(() => Shown().Count == 1);
        // The same object with nothing left parked shows that the second death took the first
        // instance out of the pool; a newly made one would leave the count at 1.
        Assert.Same(first, Shown().Single());
        Assert.Equal(0, SceneObjectPool.Instance.ParkedCount("fx/fx_t.ab"));
        Assert.DoesNotContain(_w.Log, l => l.Contains("spawn callback error", StringComparison.Ordinal));
        _w.StepUntil(() => Shown().Count == 0, 300);
        Assert.Equal(1, SceneObjectPool.Instance.ParkedCount("fx/fx_t.ab"));
    }
}
