using Realm.Engine.UI;

namespace uiext
{
    /// <summary>Hears that a layout group finished placing its children.</summary>
    public interface ILayoutObserver
    {
        void OnBuildEnd(LayoutGroup layoutGroup);
    }

    /// <summary>A layout group that tells an observer when its layout is done.</summary>
    public interface ILayoutListener
    {
        void SetObserver(ILayoutObserver o);
    }

    // a canvas lays a group of a kind of its own out in every frame, so an observer hears every frame's height pass

    /// <summary>A grid layout group that reports the end of each layout.</summary>
    public sealed class GridLayoutGroupEx : GridLayoutGroup, ILayoutListener
    {
        private ILayoutObserver? observer;

        public void SetObserver(ILayoutObserver o) => observer = o;

        protected override void SetLayout(RectTransform rt, int axis)
        {
            base.SetLayout(rt, axis);
            if (axis == 1) observer?.OnBuildEnd(this);
        }
    }

    /// <summary>A horizontal layout group that reports the end of each layout.</summary>
    public sealed class HorizontalLayoutGroupEx : HorizontalLayoutGroup, ILayoutListener
    {
        private ILayoutObserver? observer;

        public void SetObserver(ILayoutObserver o) => observer = o;

        protected override void SetLayout(RectTransform rt, int axis)
        {
            base.SetLayout(rt, axis);
            if (axis == 1) observer?.OnBuildEnd(this);
        }
    }
}
