namespace Realm.Engine;

public sealed partial class Engine
{
    private readonly TimeSpan[] _stepTimes = new TimeSpan[Enum.GetValues<FrameStep>().Length];

    /// <summary>The client's named steps, run at <see cref="FrameStep.Client"/>; null runs nothing there.</summary>
    public StepTable? ClientSteps { get; set; }

    /// <summary>How long <paramref name="step"/> took in the last frame.</summary>
    public TimeSpan LastStepTime(FrameStep step) => _stepTimes[(int)step];

    private void ClientStepFailed(string step, Exception e) => Log.Exception("client step " + step, e);
}
