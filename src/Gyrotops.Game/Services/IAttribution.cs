namespace Gyrotops.Game.Services;

/// <summary>
/// Port to the attribution service: tracks an event by its token. The real service and its
/// tokens are plugged in by the host; a runtime without one tracks nothing.
/// </summary>
public interface IAttribution
{
    /// <summary>Tracks the event with this token (no parameters).</summary>
    void TrackEvent(string eventToken);
}
