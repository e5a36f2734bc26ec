using System.Globalization;
using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Ui;
using Gyrotops.Game.Core;
using Gyrotops.Game.Tuning;
using Gyrotops.Game.Visuals;

namespace Gyrotops.Game.Arena;

/// <summary>The result screens, the moving score, the gem claim and the way on to the next level.</summary>
public sealed partial class ArenaManager
{
    /// <summary>The fewest and most (inclusive) points a win adds.</summary>
    public const int WinPointsMin = 25;
    public const int WinPointsMax = 34;

    /// <summary>The fewest and most (inclusive) points a loss takes.</summary>
    public const int LossPointsMin = 10;
    public const int LossPointsMax = 19;

    /// <summary>The rewarded claim pays the reward this many times.</summary>
    public const float RewardedFactor = 3f;

    private static readonly Color ScoreUp = new(0.3f, 0.95f, 0.4f);
    private static readonly Color ScoreDown = new(1f, 0.3f, 0.3f);

    private int targetScore;
    private bool claimed;

    /// <summary>The reward of this visit's tier.</summary>
    public float Reward => CurrentOpponent != null && (uint)CurrentOpponent.ID < (uint)OppenentSpinnerReward.Count ? OppenentSpinnerReward[CurrentOpponent.ID] : 0f;

    /// <summary>The win screen: the score badge counts up to the new score, which is stored at once.</summary>
    public void ShowWinUI()
    {
        var gm = Gm;
        Show(WinUI);
        ShowBadge();
        if (gm != null)
        {
            PlaySound(gm, gm.LevelCompleteSound, 1f);
        }

        SetText(FinishScoreText, playerScore.ToString(CultureInfo.InvariantCulture));
        var gained = (long)playerScore + Runtime.Random.Next(WinPointsMin, WinPointsMax + 1);
        StoreScore((int)Math.Clamp(gained, 0, MaxScore));
        Runtime.Timers.After(1f, static o => ((ArenaManager)o).CountUp(), this, owner: this);
    }

    /// <summary>The lose screen: the score badge counts down to the new score (never below 0), stored at once.</summary>
    public void ShowLoseUI()
    {
        var gm = Gm;
        Show(LoseUI);
        if (gm != null)
        {
            PlaySound(gm, gm.LevelFailedSound, 1f);
            Hide(gm.PlayUI);
        }

        ShowBadge();
        SetText(FinishScoreText, playerScore.ToString(CultureInfo.InvariantCulture));
        var lost = playerScore - Runtime.Random.Next(LossPointsMin, LossPointsMax + 1);
        StoreScore(Math.Clamp(lost, 0, MaxScore));
        Runtime.Timers.After(1f, static o => ((ArenaManager)o).CountDown(), this, owner: this);
    }

    /// <summary>After the win screen: the claim panel with the tier's reward; its no-thanks button comes after the delay.</summary>
    public void WinContinue()
    {
        var gm = Gm;
        Hide(WinUI);
        Show(ClaimUI);
        Show(ClaimRwBtn);
        if (gm != null)
        {
            Hide(gm.PlayUI);
            PlaySound(gm, gm.ButtonSounds, 1f);
            Show(gm.gemTextParent);
        }

        SetText(GemText, EX_GameManager.ReturnMoneyText(Reward));
        Runtime.Timers.After(Tuning.NoThanksInterval, static o => ((ArenaManager)o).ShowNoThanks(), this, NoThanksIntervalId, owner: this);
    }

    /// <summary>The rewarded claim was granted: three times the reward, then the next level.</summary>
    public void GemClaimCompleted()
    {
        if (!BeginClaim())
        {
            return;
        }

        Runtime.Timers.After(1.5f, static o => ((ArenaManager)o).PayRewarded(), this, owner: this);
    }

    /// <summary>The claim was declined, or its video failed: the reward once, then the next level.</summary>
    public void GemClaimNoThanks()
    {
        if (!BeginClaim())
        {
            return;
        }

        var gm = Gm;
        if (gm != null)
        {
            PlaySound(gm, gm.ButtonSounds, 1f);
        }

        Runtime.Timers.After(1.5f, static o => ((ArenaManager)o).PayPlain(), this, owner: this);
    }

    /// <summary>The continue button after a loss: the next level half a second later.</summary>
    public void FailContinue()
    {
        var gm = Gm;
        if (gm == null || claimed)
        {
            return;
        }

        claimed = true;
        Hide(FailContinueBtn);
        PlaySound(gm, gm.ButtonSounds, 1f);
        if (Match != null)
        {
            Match.Closed = true;
        }

        Runtime.Timers.After(0.5f, NextLevel, owner: this);
    }

    /// <summary>One flying gem icon: appears near the middle of the screen, grows, flies to the gem counter and punches it.</summary>
    public void GemMoveToText()
    {
        var delay = (float)Runtime.Random.NextDouble() * 0.15f;
        Runtime.Timers.After(delay, static o => ((ArenaManager)o).SpawnGem(), this, owner: this);
    }

    private void StoreScore(int score)
    {
        targetScore = score;
        Runtime.Store.SetInt(SettingsKeys.PlayerArenaScore, score);
        if (Match != null)
        {
            Match.ScoreAfter = score;
        }
    }

    private void ShowBadge()
    {
        if (FinishScoreText != null && FinishScoreText.Transform.Parent is { } badge)
        {
            badge.GameObject.SetActive(true);
        }
    }

    private void CountUp() => Count(UpArrow, ScoreUp, static o => ((ArenaManager)o).WinCounted());

    private void CountDown() => Count(DownArrow, ScoreDown, static o => ((ArenaManager)o).LossCounted());

    private void Count(GameObject? arrow, Color color, Action<object> done)
    {
        Show(arrow);
        var animations = Runtime.Animations;
        if (FinishScoreText != null)
        {
            animations.To(FinishScoreText, GetTextColor, SetTextColor, color, 0.05f);
        }

        animations.To(this, GetShownScore, SetShownScore, targetScore, 1f).SetEase(Ease.Linear).OnComplete(done, this);
    }

    private void WinCounted()
    {
        ScoreTextWhite();
        if (FinishScoreText != null && FinishScoreText.Transform.Parent is { } badge && badge.GetComponent<UiRect>() is { } rect)
        {
            badge.ScaleTo(0.7f, 0.5f);
            Runtime.Animations.To(rect, GetAnchored, SetAnchored, rect.AnchoredPosition + new Vector2(0f, 100f), 0.5f);
        }

        Runtime.Timers.After(1f, static o => ((ArenaManager)o).WinContinue(), this, owner: this);
    }

    private void LossCounted()
    {
        ScoreTextWhite();
        Show(FailContinueBtn);
    }

    private void ScoreTextWhite()
    {
        if (FinishScoreText != null)
        {
            Runtime.Animations.To(FinishScoreText, GetTextColor, SetTextColor, Color.White, 0.05f);
        }
    }

    private void ShowNoThanks()
    {
        if (!claimed)
        {
            Show(ClaimNothanksBtn);
        }
    }

    private bool BeginClaim()
    {
        if (claimed || !FightFinished || !playerWon)
        {
            return false;
        }

        claimed = true;
        Runtime.Timers.Cancel(NoThanksIntervalId);
        Hide(ClaimRwBtn);
        Hide(ClaimNothanksBtn);
        for (var i = 0; i < FlyingGemCount; i++)
        {
            GemMoveToText();
        }

        return true;
    }

    private void PayRewarded() => Pay(Reward * RewardedFactor);

    private void PayPlain() => Pay(Reward);

    private void Pay(float gems)
    {
        var gm = Gm;
        if (gm != null)
        {
            gm.gemCount += gems;
            gm.SetGem();
        }

        if (Match != null)
        {
            Match.GemsPaid = gems;
            Match.Closed = true;
        }

        Runtime.Timers.After(0.5f, NextLevel, owner: this);
    }

    private static void NextLevel() => Singleton<EX_UIManager>.Instance?.NextLevelButton();

    // The result's flying gem icons: made with the level (see Start), kept for the next ones.
    private IconFlights? flights;

    private void SpawnGem()
    {
        if (GemTemplate == null || CanvasT == null)
        {
            return;
        }

        var icon = ObjectPool.For(Runtime).Take(GemTemplate, CanvasT.Transform);
        icon.SetActive(true);
        var rect = UiRect.Of(icon);
        var w = (float)Runtime.Input.ScreenWidth;
        var h = (float)Runtime.Input.ScreenHeight;
        var r = Runtime.Random;
        var dx = (((float)r.NextDouble() * 2f) - 1f) * 0.3f * w;
        var dy = (((float)r.NextDouble() * 2f) - 1f) * 0.3f * h;
        rect.SetScreenPosition(new Vector2((0.5f * w) + dx, (0.5f * h) + dy));

        var t = icon.Transform;
        t.ScaleBy(0.2f, 0.25f);
        flights ??= NewFlights();
        var arrive = flights.Take(icon);
        var target = GemMoveToPos != null ? GemMoveToPos.ScreenPosition : rect.ScreenPosition;
        Runtime.Animations.To(rect, GetScreen, SetScreen, target, 0.5f).SetDelay(1f).OnComplete(arrive);
        t.ScaleTo(0.01f, 0.25f).SetDelay(1.25f);
    }

    private IconFlights NewFlights() => new(this, static _ => PunchCounter(), FlyingGemCount);

    // An icon reached the gem counter: it punches.
    private static void PunchCounter()
    {
        var counter = Gm?.gemTextParent;
        if (counter != null)
        {
            var t = counter.Transform;
            t.CompleteAnimations();
            t.ScaleBy(0.1f, 0.15f).SetLoops(2, LoopType.Yoyo);
        }
    }

    private static float GetShownScore(object manager) => ((ArenaManager)manager).playerScore;

    private static void SetShownScore(object manager, float value)
    {
        var m = (ArenaManager)manager;
        m.playerScore = (int)MathF.Round(value);
        SetText(m.FinishScoreText, m.playerScore.ToString(CultureInfo.InvariantCulture));
    }

    private static Color GetTextColor(object text) => ((UiText)text).Color;

    private static void SetTextColor(object text, Color value) => ((UiText)text).Color = value;

    private static Vector2 GetScreen(object rect) => ((UiRect)rect).ScreenPosition;

    private static void SetScreen(object rect, Vector2 value) => ((UiRect)rect).SetScreenPosition(value);
}
