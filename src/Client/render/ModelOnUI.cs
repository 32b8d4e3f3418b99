using Realm.Engine.Rendering;
using Realm.Engine.Scene;

namespace tq.view;

/// <summary>Keeps the renderers below its object in the interface's drawing order (a render queue taken from the canvas).</summary>
public sealed class ModelOnUI : Behaviour
{
    public enum RenderType { FRONT = 0, BACK = 1, EQUAL = 2 }

    public RenderType renderType = RenderType.FRONT;
    public int sortingOrder;


    public void Apply()
    {
        foreach (var r in SceneObject.GetComponentsInChildren<Renderer>(true)) r.SortingOrder = sortingOrder;
    }
}
