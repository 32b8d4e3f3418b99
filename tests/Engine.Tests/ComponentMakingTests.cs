using Realm.Engine.Scene;
using Realm.Tests.Shared;

namespace Realm.Engine.Tests;

/// <summary>
/// Adding a component costs the component and nothing more: <c>new T()</c> of a class goes through the runtime's
/// cache of the kind, which the kind holds only weakly, and it was made again (about 220 B) at the adds.
/// </summary>
public sealed class ComponentMakingTests
{
    public sealed class ByType : Behaviour { }

    public sealed class ByName : Behaviour { }

    public static TheoryData<string> Ways => new() { "generic", "registered name" };

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_component_added_costs_what_making_it_costs(string way)
    {
        using var t = new TestEngine(r => r.Register<ByName>("ByName"));
        object? made = null;
        long Cost(Action work)
        {
            var before = AllocationWindow.Begin();
            work();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        void Add(SceneObject o)
        {
            if (way == "generic") o.AddComponent<ByType>();
            else Assert.NotNull(o.AddComponent("ByName"));
        }
        Action make = way == "generic" ? () => made = new ByType() : () => made = new ByName();

        Add(t.Make("first"));
        for (var round = 0; round < 3; round++)
        {
            var o = t.Make("next " + round);
            Assert.Equal(Cost(make), Cost(() => Add(o)));
        }
        GC.KeepAlive(made);
    }
}
