using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Ui;

namespace Gyrotops.Game.Pieces;

// The level template sets these fields; the behaviour of the enemy tops comes with the runner.

/// <summary>A road enemy top.</summary>
public sealed class EnemyB : Component
{
    public Rigidbody? enemyRb;
    public float clampValue = 5f;
    public float gravity = -30f;
    public float spinSpeed = 12f;
    public float currentSpinSpeed;
    public int GroundLayer = Layers.AllLayers;
    public Vector3 GroundHitPos;
    public Transform? GroundRotateTransform;
    public Transform? MoveRotateTransform;
    public Transform? SpinTransform;

    /// <summary>The enemy's level.</summary>
    public int enemyLevel = 1;
    public bool destroyed;

    /// <summary>Stands on a raised platform.</summary>
    public bool PlatformEnemy;

    /// <summary>Stands in a portal bonus area.</summary>
    public bool PortalEnemy;
    public int maxHitCount;
    public Vector3 hitDir;
    public bool Hit;

    /// <summary>The floating level label and health bar.</summary>
    public GameObject? CanvasG;
    public UiText? LevelText;
    public UiImage? HealthBarFill;
    public UiImage? SkullImage;
    public Vector3 velocitySide;
    public Vector3 velocityForward;
    public Vector3 velocityTotal;
    public float hitForce;
}

/// <summary>A mini boss top: three hits, no level label.</summary>
public sealed class MiniBossEnemyB : Component
{
    public Rigidbody? enemyRb;
    public float clampValue = 5f;
    public float gravity = -30f;
    public float spinSpeed = 12f;
    public float currentSpinSpeed;
    public int GroundLayer = Layers.AllLayers;
    public Vector3 GroundHitPos;
    public Transform? GroundRotateTransform;
    public Transform? MoveRotateTransform;
    public Transform? SpinTransform;
    public bool destroyed;
    public int maxHitCount;
    public Vector3 hitDir;
    public bool Hit;

    /// <summary>The floating health bar.</summary>
    public GameObject? CanvasG;
    public UiImage? HealthBarFill;
    public Vector3 velocitySide;
    public Vector3 velocityForward;
    public Vector3 velocityTotal;
    public float hitForce;
}

/// <summary>A finish enemy guarding one multiplier block.</summary>
public sealed class FinEnemyB : Component
{
    public Rigidbody? enemyRb;
    public Transform? SpinTransform;
    public float spinSpeed = 12f;

    /// <summary>Base level; the finish multiplies it by the top's finish-clear count.</summary>
    public int enemyLevel = 1;
    public bool destroyed;
    public GameObject? CanvasG;
    public UiText? LevelText;
}
