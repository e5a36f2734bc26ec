using System.Globalization;
using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Core;
using Gyrotops.Game.Tuning;

namespace Gyrotops.Game.Pieces;

/// <summary>A colour ramp over 0..1 through evenly spaced keys.</summary>
public sealed record ColorGradient(IReadOnlyList<Color> Keys)
{
    /// <summary>The colour at <paramref name="t"/> (clamped to 0..1).</summary>
    public Color Evaluate(float t)
    {
        if (Keys.Count == 0)
        {
            return Color.White;
        }

        if (Keys.Count == 1)
        {
            return Keys[0];
        }

        t = Math.Clamp(t, 0f, 1f) * (Keys.Count - 1);
        var i = Math.Min((int)t, Keys.Count - 2);
        return Color.Lerp(Keys[i], Keys[i + 1], t - i);
    }
}

/// <summary>
/// The finish strip of a level: the multiplier blocks in road order (each with its label's parent
/// as first child), the finish enemies, the trophy and the chest. At level start
/// <see cref="setFinish"/> labels, colours and hides the blocks and scales the finish enemies by
/// the current top's finish count; crossing the finish trigger raises the blocks one after another
/// (<see cref="OpenFinMultipliers"/>).
/// </summary>
public sealed class Finish : Component
{
    /// <summary>Seconds between two blocks starting to rise.</summary>
    public const float RiseStep = 0.125f;

    /// <summary>Seconds a block takes to shoot up from below the road.</summary>
    public const float RiseSeconds = 0.45f;

    /// <summary>Seconds a block takes to settle back to its place.</summary>
    public const float SettleSeconds = 0.3f;

    /// <summary>Local height a rising block starts from.</summary>
    public const float RiseFrom = -4f;

    /// <summary>Local height a rising block overshoots to.</summary>
    public const float RiseTo = 4f;

    /// <summary>The multiplier blocks; first child of each = the label's parent.</summary>
    public List<GameObject> Multipliers = [];

    /// <summary>The finish enemies, one per block, each with a <see cref="FinEnemyB"/>.</summary>
    public List<GameObject> Enemies = [];

    /// <summary>Where the top lands after the last finish enemy; its parent is the trophy base.</summary>
    public Transform? trophyPos;

    /// <summary>Colours of the blocks, read at (i mod 6) / 6.</summary>
    public ColorGradient M_Colors = new([new Color(0.2f, 0.8f, 0.4f), new Color(0.2f, 0.7f, 0.95f), new Color(0.6f, 0.4f, 0.95f), new Color(0.95f, 0.35f, 0.6f), new Color(1f, 0.6f, 0.2f), new Color(1f, 0.9f, 0.25f)]);

    public int currentGyrotopFinCompleteCount = 1;

    /// <summary>The chest: first child the lid, third child the reward shine (hidden).</summary>
    public GameObject? chest;

    /// <summary>The claim arena (ring of segments on the "ClaimPart" layer), hidden until the claim.</summary>
    public GameObject? ClaimArena;

    /// <summary>The pivot the top hangs from over the claim arena.</summary>
    public Transform? GyrotopRotate;

    /// <summary>Registers this strip as the game controller's finish of the level.</summary>
    protected override void Awake()
    {
        freeRises = new Stack<BlockRise>(Multipliers.Count);
        for (var i = 0; i < Multipliers.Count; i++)
        {
            freeRises.Push(new BlockRise());
        }

        var gm = Runtime.FindObjectOfType<EX_GameManager>();
        if (gm != null)
        {
            gm.levelFinish = this;
        }
    }

    /// <summary>
    /// Level start: reads the current top's finish count c (default 1); block i reads what stopping
    /// there pays (<see cref="BlockLabel"/>), is coloured from the gradient at (i mod 6) / 6 and
    /// hidden with its label; every finish enemy's level is multiplied by c.
    /// </summary>
    public void setFinish()
    {
        var store = Runtime.Store;
        var gm = Runtime.FindObjectOfType<EX_GameManager>();
        var s = gm != null ? gm.CurrentGyrotopSelection : store.GetInt(SettingsKeys.GtSelection, 0);
        var n = gm != null ? gm.CurrentGyrotopId : store.GetInt(SettingsKeys.CurrentId(s), 0);
        var c = store.GetInt(SettingsKeys.FinCount(s, n), 1);
        currentGyrotopFinCompleteCount = c;

        for (var i = 0; i < Multipliers.Count; i++)
        {
            var block = Multipliers[i];
            if (block == null)
            {
                Runtime.Log.Error("Finish: multiplier block " + (i + 1).ToString(CultureInfo.InvariantCulture) + " is missing");
                continue;
            }

            var t = block.Transform;
            if (t.ChildCount > 0)
            {
                var labelParent = t.GetChild(0).GameObject;
                var label = labelParent.GetComponentInChildren<UiText>(includeInactive: true);
                if (label != null)
                {
                    label.Text = BlockLabel(i);
                }

                labelParent.SetActive(false);
            }

            var renderer = block.GetComponentInChildren<MeshRenderer>(includeInactive: true);
            if (renderer?.Material is { } material)
            {
                // The block's material may be shared with the level template: colour a copy.
                var own = material.Clone();
                own.Color = M_Colors.Evaluate(i % 6 / 6f);
                renderer.Material = own;
            }

            block.SetActive(false);
        }

        foreach (var go in Enemies)
        {
            var enemy = go == null ? null : go.GetComponent<FinEnemyB>();
            if (enemy == null)
            {
                continue;
            }

            enemy.enemyLevel = (int)Math.Clamp((long)enemy.enemyLevel * c, int.MinValue, int.MaxValue);
            if (enemy.LevelText != null)
            {
                enemy.LevelText.Text = "LV " + enemy.enemyLevel.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    /// <summary>The top crossed the finish trigger: the blocks rise one after another, 0.125 s apart.</summary>
    public void OpenFinMultipliers()
    {
        for (var i = 0; i < Multipliers.Count; i++)
        {
            if (Multipliers[i] != null)
            {
                multiplierAnim(Multipliers[i], i * RiseStep);
            }
        }
    }

    /// <summary>
    /// After <paramref name="delay"/> seconds block <paramref name="M"/> shows and shoots up from
    /// local height −4 to 4 in 0.45 s, then settles back to its own height in 0.3 s.
    /// </summary>
    public void multiplierAnim(GameObject M, float delay)
    {
        ArgumentNullException.ThrowIfNull(M);
        var rise = freeRises is { Count: > 0 } free ? free.Pop() : new BlockRise();
        rise.Owner = this;
        rise.Block = M;
        rise.Y0 = M.Transform.LocalPosition.Y;
        Runtime.Timers.After(delay, StartRise, rise, owner: this);
    }

    // Records for the blocks' rises, made with the level (Awake: a copy must not share its
    // template's stack) and given back when a block has settled, so opening the finish in play
    // makes none.
    private Stack<BlockRise>? freeRises;

    /// <summary>
    /// The level multiplier paid when the top is stopped at block <paramref name="block"/>
    /// (0-based; the number of finish enemies beaten): 1.1 + 0.1 × block. A cleared strip pays the
    /// step after its last block.
    /// </summary>
    public static float PaidMultiplier(int block) => 1.1f + (0.1f * block);

    /// <summary>The label of block <paramref name="index"/>: "x" and what stopping there pays, with one decimal.</summary>
    public static string BlockLabel(int index) => "x" + PaidMultiplier(index).ToString("F1", CultureInfo.InvariantCulture);

    // One block's rise: the block and the height it settles back to.
    private sealed class BlockRise
    {
        public Finish? Owner;
        public GameObject? Block;
        public float Y0;
    }

    private static readonly Action<object> Settle = static o =>
    {
        var rise = (BlockRise)o;
        var block = rise.Block;
        var owner = rise.Owner;
        var y0 = rise.Y0;
        rise.Block = null;
        rise.Owner = null;
        owner?.freeRises?.Push(rise);
        if (block != null)
        {
            block.Transform.LocalMoveYTo(y0, SettleSeconds);
        }
    };

    private static readonly Action<object> StartRise = static o =>
    {
        var rise = (BlockRise)o;
        var block = rise.Block;
        if (block == null)
        {
            return;
        }

        var t = block.Transform;
        var p = t.LocalPosition;
        p.Y = RiseFrom;
        t.LocalPosition = p;
        block.SetActive(true);
        t.LocalMoveYTo(RiseTo, RiseSeconds).OnComplete(Settle, rise);
    };
}
