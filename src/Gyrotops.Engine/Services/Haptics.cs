namespace Gyrotops.Engine.Services;

/// <summary>Kinds of one-shot haptic pulses.</summary>
public enum HapticKind
{
    Selection,
    Success,
    Warning,
    Failure,
    LightImpact,
    MediumImpact,
    HeavyImpact,
    RigidImpact,
    SoftImpact,
}

/// <summary>Port to the device's vibration: one-shot pulses by kind, continuous pulses, and a global switch.</summary>
public interface IHaptics
{
    /// <summary>The global switch; while off, nothing plays.</summary>
    bool Enabled { get; set; }

    void Play(HapticKind kind);

    /// <summary>A pulse of an intensity and sharpness (0..1 each) for a duration in seconds.</summary>
    void PlayContinuous(float intensity, float sharpness, float duration);
}

/// <summary>One recorded pulse: a kind, or a continuous pulse (Kind null).</summary>
public readonly record struct HapticPulse(HapticKind? Kind, float Intensity, float Sharpness, float Duration);

/// <summary>Haptics for headless runs and tests: records the pulses that would play (none while switched off).</summary>
public sealed class HeadlessHaptics : IHaptics
{
    // Room for the kept pulses from the start: a long run fills it in play.
    private readonly List<HapticPulse> played = new(256);

    public bool Enabled { get; set; } = true;

    /// <summary>How many recent pulses are kept.</summary>
    public int KeepRecent { get; set; } = 256;

    public IReadOnlyList<HapticPulse> Played => played;

    public void Play(HapticKind kind) => Record(new HapticPulse(kind, 1f, 1f, 0f));

    public void PlayContinuous(float intensity, float sharpness, float duration) =>
        Record(new HapticPulse(null, Math.Clamp(intensity, 0f, 1f), Math.Clamp(sharpness, 0f, 1f), MathF.Max(0f, duration)));

    public void Clear() => played.Clear();

    private void Record(HapticPulse pulse)
    {
        if (!Enabled)
        {
            return;
        }

        if (played.Count >= KeepRecent && played.Count > 0)
        {
            played.RemoveAt(0);
        }

        played.Add(pulse);
    }
}
