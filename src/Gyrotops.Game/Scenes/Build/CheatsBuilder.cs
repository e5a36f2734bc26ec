using Gyrotops.Engine;
using Gyrotops.Game.Services;

namespace Gyrotops.Game.Scenes;

/// <summary>What the cheats builder made.</summary>
internal sealed record CheatsRig(Cheats Cheats);

/// <summary>The testers' hidden cheat strips: nothing drawn, nothing in the UI tree.</summary>
internal static class CheatsBuilder
{
    public static CheatsRig Build(Scene scene) =>
        new(new GameObject(nameof(Cheats), scene).AddComponent<Cheats>());
}
