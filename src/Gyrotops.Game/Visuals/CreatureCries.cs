using Gyrotops.Game.Audio;

namespace Gyrotops.Game.Visuals;

/// <summary>The cry each top's creature gives when it strikes in a holo attack, by selection and top id.</summary>
public static class CreatureCries
{
    private static readonly AudioClipId[] Common =
    [
        AudioClipId.SalamanderCry,
        AudioClipId.GolemCry,
        AudioClipId.SpriteCry,
        AudioClipId.FoxCry,
        AudioClipId.WraithCry,
    ];

    private static readonly AudioClipId[] Boss =
    [
        AudioClipId.OwlCry,
        AudioClipId.SerpentCry,
        AudioClipId.BloomCry,
        AudioClipId.DrakeCry,
        AudioClipId.TurretBotCry,
    ];

    /// <summary>The cry of top <paramref name="id"/> of <paramref name="selection"/> (1 = boss tops); tops beyond the list share its cries in turn.</summary>
    public static AudioClipId For(int selection, int id)
    {
        var list = selection == 1 ? Boss : Common;
        return list[((id % list.Length) + list.Length) % list.Length];
    }
}
