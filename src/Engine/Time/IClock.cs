namespace Engine.Time;

/// <summary>Real (unscaled) time as the frame loop sees it, in milliseconds since the host started.</summary>
public interface IClock
{
    double NowMs { get; }
}
