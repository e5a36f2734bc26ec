using System.Runtime.CompilerServices;
using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Rendering;
using Gyrotops.Game.Level;
using Gyrotops.Game.Runner;
using Gyrotops.Game.Visuals;

namespace Gyrotops.Game.Scenes;

/// <summary>
/// The player top: body → ground frame (GroundRotate) → lean frame (MoveRotate) → spin frame
/// (Spin) holding every top's models, its skills, trail, fire and the anchor of its level label.
/// </summary>
internal sealed record PlayerRig(
    GameObject Root,
    PlayerB Player,
    Rigidbody Body,
    Skills Skills,
    Transform GroundFrame,
    Transform LeanFrame,
    Transform SpinFrame,
    Transform LabelAnchor);

/// <summary>Builds <see cref="PlayerRig"/> with the models of every common and boss top in the content.</summary>
internal static class PlayerBuilder
{
    /// <summary>How much larger than its contact shell the player's top is drawn.</summary>
    public const float ModelScale = 1.35f;

    /// <summary>The height of the level label's anchor over the top's point (before the top's own scale).</summary>
    public const float LabelHeight = 2.2f;

    /// <summary>The bright ring painted on the road round the player's top, whatever the theme.</summary>
    public static readonly Color MarkerColour = new(1f, 1f, 1f, 0.85f);

    // How many tops' models one step of a spread build makes.
    private const int TopsPerStep = 3;

    private static readonly Mesh MarkerMesh = Mesh.Torus(0.78f, 0.045f, 40, 6, "Player marker");

    public static PlayerRig Build(Scene scene, GameContent content)
    {
        var rig = new StrongBox<PlayerRig?>();
        foreach (var _ in Build(scene, content, rig))
        {
        }

        return rig.Value!;
    }

    /// <summary>
    /// Builds the rig in steps (a few tops' models per step) for a load spread over frames;
    /// <paramref name="rig"/> holds it after the last step.
    /// </summary>
    public static IEnumerable<string> Build(Scene scene, GameContent content, StrongBox<PlayerRig?> rig)
    {
        var playerGo = new GameObject("Player", scene) { Tag = CourseTags.Player };
        playerGo.Transform.Position = GameScenes.PlayerStart;
        var ground = BuildHelpers.Child(scene, "GroundRotate", playerGo.Transform);
        var lean = BuildHelpers.Child(scene, "MoveRotate", ground);
        var spin = BuildHelpers.Child(scene, "Spin", lean);

        // The models are drawn larger than the contact shell so the player's top reads at a
        // glance among the enemies; the shell (and so every contact) keeps its size.
        ground.LocalScale = new Vector3(PlayerBuilder.ModelScale);
        var body = playerGo.AddComponent<Rigidbody>();
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        var shell = playerGo.AddComponent<SphereCollider>();
        shell.Radius = GameScenes.PlayerRadius;
        shell.Center = new Vector3(0f, GameScenes.PlayerRadius, 0f);
        yield return "player shell";
        var player = playerGo.AddComponent<PlayerB>();
        player.GroundRotateTransform = ground;
        player.MoveRotateTransform = lean;
        player.SpinTransform = spin;
        player.clampY = PlayerB.GroundClampY;
        player.gravity = GameScenes.PlayerGravity;
        player.spinSpeed = GameScenes.PlayerSpinSpeed;
        player.currentSpeed = PlayerB.GroundSpeed;
        player.FinSpeed = PlayerB.GroundSpeed;
        player.controlDelay = GameScenes.PlayerControlDelay;
        player.GroundLayer = 1 << LevelLayers.Ground;
        player.canClamp = true;
        (player.Trail, player.TrailFire) = BuildHelpers.TrailAndFire(scene, playerGo.Transform);
        yield return "player trail";
        var skills = playerGo.AddComponent<Skills>();
        SkillDispatch.UseCooldowns(skills, content.Tops);
        yield return "player body";
        foreach (var top in content.Tops.Common)
        {
            var v = TopVisuals.Build(top, spin);
            v.GyrotopParent.SetActive(false);
            player.gyrotops.Add(new PlayerB.Gyrotops
            {
                GyrotopId = top.Id,
                GyrotopParent = v.GyrotopParent,
                GyrotopList = [.. v.GyrotopList],
                MaxLvlSpinParticle = v.MaxLvlSpinParticle,
                HoloMonster = v.HoloMonster,
                MonsterSound = CreatureCries.For(0, top.Id),
            });
            if (player.gyrotops.Count % TopsPerStep == 0)
            {
                yield return "player tops";
            }
        }

        yield return "player tops";

        foreach (var top in content.Tops.Boss)
        {
            var v = TopVisuals.Build(top, spin);
            v.GyrotopParent.SetActive(false);
            player.bossGyrotops.Add(new PlayerB.BossGyrotops
            {
                GyrotopId = top.Id,
                GyrotopParent = v.GyrotopParent,
                GyrotopList = [.. v.GyrotopList],
                MaxLvlSpinParticle = v.MaxLvlSpinParticle,
                HoloMonster = v.HoloMonster,
                MonsterSound = CreatureCries.For(1, top.Id),
            });
            if (player.bossGyrotops.Count % TopsPerStep == 0)
            {
                yield return "player bosses";
            }
        }

        // A bright ring on the road round the player's top: it finds the player at a glance on
        // every road colour and among enemies of the same colours.
        var marker = BuildHelpers.Child(scene, "PlayerMarker", playerGo.Transform);
        marker.LocalPosition = new Vector3(0f, 0.03f, 0f);
        marker.GameObject.AddComponent(new MeshRenderer(MarkerMesh, new Material(MarkerColour, "Player marker") { Unlit = true }));

        GodModeVisuals.Attach(player);
        var labelPos = BuildHelpers.Child(scene, "PlayerLevelTextPos", playerGo.Transform);
        labelPos.LocalPosition = new Vector3(0f, LabelHeight, 0f);
        rig.Value = new PlayerRig(playerGo, player, body, skills, ground, lean, spin, labelPos);
    }
}
