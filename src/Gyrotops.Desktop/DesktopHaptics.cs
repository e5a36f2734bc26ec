using Gyrotops.Engine.Services;

namespace Gyrotops.Desktop;

/// <summary>
/// Haptics on a desktop: there is nothing to vibrate, so pulses are only counted, and only
/// while the global switch is on.
/// </summary>
internal sealed class DesktopHaptics : IHaptics
{
    public bool Enabled { get; set; } = true;

    /// <summary>Pulses asked for while switched on.</summary>
    public long Pulses { get; private set; }

    public void Play(HapticKind kind)
    {
        if (Enabled)
        {
            Pulses++;
        }
    }

    public void PlayContinuous(float intensity, float sharpness, float duration)
    {
        if (Enabled)
        {
            Pulses++;
        }
    }
}
