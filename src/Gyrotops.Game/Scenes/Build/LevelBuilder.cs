using Gyrotops.Game.Content;
using Gyrotops.Game.Core;
using Gyrotops.Game.Pieces;
using Gyrotops.Engine;

namespace Gyrotops.Game.Scenes;

/// <summary>The level manager, the definition of the level it built (null when none was built) and the stage bar's driver.</summary>
internal sealed record LevelRig(EX_LevelManager Levels, LevelDefinition? Built, StageProgress Stages);

/// <summary>
/// Builds <see cref="LevelRig"/>. It comes last: the level manager builds the level, which asks the
/// awake controller for its theme; then the side clamp, the stage count and the stages' length
/// follow the road built.
/// </summary>
internal static class LevelBuilder
{
    public static LevelRig Build(Scene scene, GameContent content, PlayerRig player, ControllerRig controller)
    {
        var levels = new GameObject(nameof(EX_LevelManager), scene).AddComponent<EX_LevelManager>();

        // The side clamp keeps the whole top on the road that was built.
        var built = levels.LoadedName is { } name ? content.Levels.Get(name) : null;
        var roadWidth = built?.Road.Width ?? GameScenes.DefaultRoadWidth;
        player.Player.clampValue = MathF.Max(0f, (roadWidth / 2f) - GameScenes.PlayerRadius);

        // Narrow bridges stay inside the clamp: beside them the top has nothing under it and falls.
        player.Player.narrowStretches.Clear();
        if (built != null)
        {
            foreach (var s in built.Road.Segments)
            {
                if (!s.Gap && s.Width < roadWidth)
                {
                    player.Player.narrowStretches.Add((s.StartZ, s.EndZ, s.Width / 2f));
                }
            }
        }

        controller.Game.stageCount = built?.StageCount ?? 1;
        var stages = levels.GameObject.AddComponent<StageProgress>();
        stages.Top = player.Root.Transform;
        stages.StageLength = built is null ? 0f : built.Road.Length / Math.Max(1, built.StageCount);
        return new LevelRig(levels, built, stages);
    }
}
