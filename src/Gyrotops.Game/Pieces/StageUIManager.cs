using System.Globalization;
using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Core;

namespace Gyrotops.Game.Pieces;

/// <summary>A look for an indicator image: its shape and colour (our UI draws shapes, not bitmaps).</summary>
public sealed record UiSprite(ImageShape Shape, Color Color)
{
    /// <summary>Gives <paramref name="image"/> this look.</summary>
    public void ApplyTo(UiImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        image.Shape = Shape;
        image.Color = Color;
    }
}

/// <summary>
/// The stage bar: one numbered indicator per stage of the level, 30 units apart and centred on
/// the bar; the current stage shows <see cref="currentSprite"/>, finished ones
/// <see cref="completedSprite"/>. Sits on the bar's own element. The scene builds it when the
/// level has more than one stage (the level file's "stageCount") and hides it otherwise.
/// </summary>
public sealed class StageUIManager : Singleton<StageUIManager>
{
    /// <summary>Distance between two indicators, in the bar's units.</summary>
    public const float Spacing = 30f;

    /// <summary>Stages of the level.</summary>
    public int stageCount;

    /// <summary>Template of one indicator: an image with a text child.</summary>
    public GameObject? stageIndicatorTemplate;

    /// <summary>Look of a finished stage.</summary>
    public UiSprite? completedSprite;

    /// <summary>Look of the stage being played.</summary>
    public UiSprite? currentSprite;

    /// <summary>Index of the current stage, 0 at start.</summary>
    public int stageNumber;

    /// <summary>The indicators, in stage order.</summary>
    public List<GameObject> stageInds = [];

    /// <summary>First activation: builds the bar when the level has more than one stage, else hides it.</summary>
    protected override void Start()
    {
        var gm = Runtime.FindObjectOfType<EX_GameManager>();
        if (gm != null && gm.stageCount > 1)
        {
            StartStageUIManager();
        }
        else
        {
            GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Builds the row: one indicator per stage at its own x + 30 × i reading i + 1, then the bar
    /// moves by −(stageCount × 15 − 15) so the row is centred; the first indicator is current.
    /// </summary>
    public void StartStageUIManager()
    {
        var gm = Runtime.FindObjectOfType<EX_GameManager>();
        stageCount = gm != null ? gm.stageCount : stageCount;
        if (stageIndicatorTemplate == null)
        {
            Runtime.Log.Error("StageUIManager: no indicator template, the stage bar stays empty");
            return;
        }

        var bar = UiRect.Of(GameObject);
        for (var i = 0; i < stageCount; i++)
        {
            var ind = GameObject.Instantiate(stageIndicatorTemplate, Transform);
            ind.Name = "Stage " + (i + 1).ToString(CultureInfo.InvariantCulture);
            var rect = UiRect.Of(ind);
            rect.AnchoredPosition += new Vector2(Spacing * i, 0f);
            var text = ind.GetComponentInChildren<UiText>(includeInactive: true);
            if (text != null)
            {
                text.Text = (i + 1).ToString(CultureInfo.InvariantCulture);
            }

            stageInds.Add(ind);
        }

        bar.AnchoredPosition += new Vector2(-((stageCount * 15f) - 15f), 0f);
        Show(0, currentSprite);
    }

    /// <summary>The current stage is finished and the next one is current.</summary>
    public void NextStage()
    {
        Show(stageNumber, completedSprite);
        Show(stageNumber + 1, currentSprite);
        stageNumber += 1;
    }

    /// <summary>The last stage is finished.</summary>
    public void Finish() => Show(stageInds.Count - 1, completedSprite);

    private void Show(int index, UiSprite? sprite)
    {
        if (sprite is null || index < 0 || index >= stageInds.Count)
        {
            return;
        }

        var image = stageInds[index] == null ? null : stageInds[index].GetComponent<UiImage>();
        if (image != null)
        {
            sprite.ApplyTo(image);
        }
    }
}

/// <summary>
/// Moves the stage bar on as the top runs: the road up to the finish strip is shared evenly
/// between the level's stages, and passing the end of one (but the last) is the controller's
/// <see cref="EX_GameManager.NextStage"/>. The last stage ends at the finish strip, where the bar
/// shows it finished (the finish itself decides the win). Portal bonus areas do not count.
/// </summary>
public sealed class StageProgress : Component
{
    /// <summary>Length of road of one stage (the road up to the finish ÷ the stage count).</summary>
    public float StageLength;

    /// <summary>The player top.</summary>
    public Transform? Top;

    private EX_GameManager? gm;
    private Runner.PlayerB? player;
    private bool finished;

    protected override void Start()
    {
        gm = Runner.RunnerRefs.Controller(Runtime);
        player = Top != null ? Top.GetComponent<Runner.PlayerB>() : null;
    }

    protected override void Update()
    {
        if (finished || gm == null || Top == null || StageLength <= 0f || gm.stageCount < 2
            || !gm.LevelStarted || gm.LevelFailed || gm.state != STATE.Play || (player != null && player.inPortalArea))
        {
            return;
        }

        var z = Top.Position.Z;
        if (gm.currentStageIndex + 1 < gm.stageCount)
        {
            if (z >= StageLength * (gm.currentStageIndex + 1))
            {
                gm.NextStage();
            }

            return;
        }

        if (z >= StageLength * gm.stageCount)
        {
            finished = true;
            Runtime.FindObjectOfType<StageUIManager>()?.Finish();
        }
    }
}
