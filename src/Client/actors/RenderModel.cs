namespace tq.scene.view
{
    /// <summary>A static resource model shown on an interface image: on the interface models' select layer, no status.</summary>
    public class RenderModel : ResModel
    {
        protected override void OnCreate()
        {
            base.OnCreate();
            layer = tq.util.LayerUtil.LayerSelect;
        }

        public override void updateStatus() { }
    }
}
