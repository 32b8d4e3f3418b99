namespace Realm.Engine;

public sealed partial class EngineTime
{
    private double _unpacedUntil = double.NegativeInfinity;

    /// <summary>
    /// Lets frames run back to back, without the target rate's wait, until <see cref="EndUnpacedFrames"/> or for at
    /// most <paramref name="limitSeconds"/> of the host's clock: a boot whose steps each wait for a frame should not
    /// also wait for the frame rate, and one that stops short (an error, a screen waiting for the user) must not keep
    /// a core busy for long. <see cref="TargetFrameRate"/> keeps what the game asked for.
    /// </summary>
    public void BeginUnpacedFrames(double limitSeconds)
    {
        if (!(limitSeconds > 0) || double.IsInfinity(limitSeconds))
            throw new ArgumentOutOfRangeException(nameof(limitSeconds), limitSeconds, "the unpaced frames need a finite limit above 0");
        _unpacedUntil = _clock.Now + limitSeconds;
    }

    public void EndUnpacedFrames() => _unpacedUntil = double.NegativeInfinity;

    /// <summary>Whether the host should run the next frame at once instead of waiting for the target rate.</summary>
    public bool FramesUnpaced => _clock.Now < _unpacedUntil;

    /// <summary>The rate a host waits for between frames: <see cref="TargetFrameRate"/>, or -1 while frames are unpaced.</summary>
    public int PacedFrameRate => FramesUnpaced ? -1 : TargetFrameRate;
}
