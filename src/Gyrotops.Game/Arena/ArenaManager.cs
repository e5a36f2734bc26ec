using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Ui;

namespace Gyrotops.Game.Arena;

/// <summary>
/// The arena: a bowl away from the road where the current top meets one opponent picked by the
/// player's arena score. It runs the pre-match panel, launches both tops, counts the knocks,
/// decides the match by level alone (the player wins ties), shows the result with the moving
/// score and pays the opponent's gems (three times for a rewarded video); then the game goes on
/// to the next runner level. The tops' motion and the knock detection live in
/// <see cref="ArenaPlayerBehaviour"/> and <see cref="ArenaOpponentBehaviour"/>.
/// </summary>
public sealed partial class ArenaManager : Component
{
    /// <summary>The fewest and most (inclusive) knocks a match lasts.</summary>
    public const int MinHitCount = 4;
    public const int MaxHitCountLimit = 6;

    /// <summary>The highest arena score.</summary>
    public const int MaxScore = 123123123;

    /// <summary>Id of the timer that shows the claim's no-thanks button.</summary>
    public const string NoThanksIntervalId = "noThanksInterval";

    /// <summary>Flying gem icons of a claim.</summary>
    public const int FlyingGemCount = 15;

    // ----- Scene -----

    /// <summary>The arena; its position is the arena centre.</summary>
    public GameObject? ArenaScene;

    /// <summary>The pre-match panel.</summary>
    public GameObject? ArenaUI;

    /// <summary>Runner-screen UI objects hidden while in the arena.</summary>
    public List<GameObject?> MainUI = [];

    /// <summary>The opponent met on this visit.</summary>
    public Opponents? CurrentOpponent;

    /// <summary>Score threshold of each opponent tier.</summary>
    public List<int> OppenentScoreList = [];

    /// <summary>Opponent level of each tier.</summary>
    public List<int> OppenentSpinnerLevelList = [];

    /// <summary>Gems a win pays in each tier.</summary>
    public List<int> OppenentSpinnerReward = [];

    /// <summary>Name of each tier, shown over the opponent (may be shorter than the tier lists).</summary>
    public List<string> OpponentTierNames = [];

    public UiText? PlayerScoreText;

    public UiText? PlayerLevelText;

    public UiText? OpponentScoreText;

    public UiText? OpponentLevelText;

    /// <summary>The tier's name on the pre-match panel.</summary>
    public UiText? OpponentTierText;

    /// <summary>The top names on the pre-match panel.</summary>
    public UiText? PlayerPanelNameText;

    public UiText? OpponentPanelNameText;

    /// <summary>Runner-scene objects hidden while in the arena.</summary>
    public List<GameObject?> MainScene = [];

    /// <summary>The opponent's half of the pre-match panel.</summary>
    public UiRect? OpponentUI;

    /// <summary>The player's half of the pre-match panel.</summary>
    public UiRect? PlayerUI;

    public ArenaOpponentBehaviour? OpponentSpinner;

    public ArenaPlayerBehaviour? PlayerSpinner;

    /// <summary>The arena camera (found among the arena's children when the manager starts).</summary>
    public Camera? ArenaCam;

    /// <summary>Turns the camera rig.</summary>
    public Transform? Rotator;

    /// <summary>The camera's local pose during the match.</summary>
    public Vector3 CamPos;

    public Vector3 CamRot;

    /// <summary>The collider over the bowl, removed when the match ends.</summary>
    public GameObject? TopCollider;

    /// <summary>The winner is attached to it and turns with it.</summary>
    public Transform? WinnerRotator;

    /// <summary>The match overlay with the two names.</summary>
    public GameObject? VsUI;

    public UiText? PlayerSpinnerNameText;

    public UiText? OpponentSpinnerNameText;

    public GameObject? PlayerCrown;

    public GameObject? OpponentCrown;

    /// <summary>The arena score as shown (counted on the result screen).</summary>
    public int playerScore;

    /// <summary>The current top's level, copied at entry.</summary>
    public int playerLevel;

    /// <summary>The tops have been launched.</summary>
    public bool FightStarted;

    /// <summary>The camera rig turns (from the first knock).</summary>
    public bool RotateCam;

    /// <summary>Knocks so far.</summary>
    public int CurrentHitCount;

    /// <summary>The knock that ends the match (4, 5 or 6, drawn on the scene's first visit).</summary>
    public int MaxHitCount;

    public bool FightFinished;

    public GameObject? WinUI;

    public GameObject? LoseUI;

    public GameObject? ClaimUI;

    public GameObject? UpArrow;

    public GameObject? DownArrow;

    /// <summary>The reward on the claim panel.</summary>
    public UiText? GemText;

    public GameObject? WinContinueBtn;

    public GameObject? ClaimRwBtn;

    public GameObject? ClaimNothanksBtn;

    public GameObject? FailContinueBtn;

    /// <summary>The score on the result panel; its parent is the score badge.</summary>
    public UiText? FinishScoreText;

    /// <summary>Flying gem icons: their layer, their target and their template.</summary>
    public UiRect? CanvasT;

    public UiRect? GemMoveToPos;

    public GameObject? GemTemplate;

    /// <summary>The winner's turntable spins.</summary>
    public bool RotateWinner;

    /// <summary>What happened in this visit's match (null before the fight starts).</summary>
    public ArenaMatchLog? Match { get; private set; }

    /// <summary>clamp(level ÷ 100, 0, 5), integer division: the evolution level of a player level.</summary>
    public static int FindGtLevel(int level) => EvolutionLevels.For(level);

    protected override void Start()
    {
        // A result's icons fly together: their flights are made with the level, not in play.
        flights = NewFlights();

        if (ArenaScene != null)
        {
            ArenaCam = ArenaScene.GetComponentInChildren<Camera>(includeInactive: true);
        }

        ReserveWinEffect();

        playerScore = Runtime.Store.GetInt(Gyrotops.Game.Tuning.SettingsKeys.PlayerArenaScore, 0);

    }

    // The win effect under the arena camera waits hidden until a won match shows it: its particle
    // buffers are made now, with the level, so the first showing does not make them in play
    // (emitting none only sizes the buffer; nothing is drawn or spawned).
    private void ReserveWinEffect()
    {
        if (ArenaCam == null)
        {
            return;
        }

        var emitters = new List<ParticleEmitter>();
        ArenaCam.GameObject.GetComponentsInChildren(emitters, includeInactive: true);
        for (var i = 0; i < emitters.Count; i++)
        {
            emitters[i].Emit(0);
        }
    }

    // The knock that ends this scene's matches, drawn once, on the first visit: a scene that never
    // opens the arena leaves the game's random numbers as they were.
    private void DrawMaxHitCount()
    {
        if (MaxHitCount == 0)
        {
            MaxHitCount = Runtime.Random.Next(MinHitCount, MaxHitCountLimit + 1);
        }
    }

    protected override void Update()
    {
        var clock = Runtime.Clock;
        if (RotateCam && !FightFinished && Rotator != null)
        {
            Rotator.Rotate(Vector3.UnitY, 1f * clock.TimeScale);
        }

        if (RotateWinner && WinnerRotator != null)
        {
            var e = WinnerRotator.LocalEulerAngles;
            var y = e.Y + ((25f) * MathF.Min(1f, 2f * clock.FrameDeltaTime));
            WinnerRotator.LocalEulerAngles = new Vector3(e.X, y, 0f);
        }
    }

    /// <summary>The opponent of one visit.</summary>
    public sealed class Opponents
    {
        /// <summary>Index into the tier tables.</summary>
        public int ID;

        /// <summary>The opponent's arena score (shown).</summary>
        public int Score;

        /// <summary>The opponent's level; it decides the match.</summary>
        public int Level;

        /// <summary>The opponent top's name.</summary>
        public string SpinnerName = string.Empty;

        /// <summary>Which top the opponent uses.</summary>
        public Spinners Spinner = new();
    }

    /// <summary>Which top model an opponent uses.</summary>
    public sealed class Spinners
    {
        /// <summary>A common top (model list 0).</summary>
        public bool CommonSpinner;

        /// <summary>A boss top (model list 1).</summary>
        public bool BossSpinner;

        /// <summary>The top within its list, 0 … 4.</summary>
        public int SpinnerID;

        /// <summary>The model list: 1 for a boss top, 0 for a common one.</summary>
        public int Selection => BossSpinner ? 1 : 0;
    }
}

/// <summary>What one arena match came to, for the run report.</summary>
public sealed class ArenaMatchLog
{
    public int Tier { get; init; }

    public string Opponent { get; init; } = string.Empty;

    public int PlayerLevel { get; init; }

    public int OpponentLevel { get; init; }

    public int ScoreBefore { get; init; }

    public int Knocks { get; internal set; }

    /// <summary>"won", "lost", or "unfinished" while the match runs.</summary>
    public string Outcome { get; internal set; } = "unfinished";

    public int ScoreAfter { get; internal set; }

    /// <summary>Gems paid by the claim (0 for a loss or before the claim).</summary>
    public float GemsPaid { get; internal set; }

    /// <summary>True once the claim was paid or the loss was confirmed.</summary>
    public bool Closed { get; internal set; }
}
