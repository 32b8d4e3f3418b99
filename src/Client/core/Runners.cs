using Realm.Engine.Scene;

namespace tq.view
{
    /// <summary>Ticks <see cref="tq.util.TimerManager"/> once per frame.</summary>
    public sealed class Timer1Runner : ClientStep
    {
        protected override string StepName => ClientFrame.Timer1;
        protected override void Work() => tq.util.TimerManager.Tick();
    }

    /// <summary>Ticks <see cref="tq.util.TimerManager2"/> once per frame.</summary>
    public sealed class Timer2Runner : ClientStep
    {
        protected override string StepName => ClientFrame.Timer2;
        protected override void Work() => tq.util.TimerManager2.Tick();
    }
}

/// <summary>Steps <see cref="tq.util.TimeCtrl"/> once per frame.</summary>
public sealed class TimeCtrlRunner : ClientStep
{
    protected override string StepName => ClientFrame.Clock;
    protected override void Work() => tq.util.TimeCtrl.Tick();
}

namespace tq.util
{
    /// <summary>What the core services need of an engine instance.</summary>
    public static class CoreServices
    {
        /// <summary>The clock and log hooks; call once an engine exists (and again for a new one).</summary>
        public static void AttachEngine(Realm.Engine.Engine engine)
        {
            CoreClock.AttachEngine(engine);
            LoggerHelper.AttachEngine(engine);
        }

        /// <summary>Registers the core components by name (runners, template reference).</summary>
        public static void RegisterComponents(ComponentRegistry registry)
        {
            registry.Register<tq.view.Timer1Runner>("tq.view.Timer1Runner");
            registry.Register<tq.view.Timer2Runner>("tq.view.Timer2Runner");
            registry.Register<TimeCtrlRunner>("TimeCtrlRunner");
            registry.Register<PrefabReference>("PrefabReference");
            // the interface helpers add engine kinds by name
            Realm.Engine.Rendering.RenderComponents.Register(registry);
            Realm.Engine.UI.UiComponents.Register(registry);
            Realm.Engine.Animation.AnimationComponents.Register(registry);
        }
    }
}
