using Flipside.Engine;
using Flipside.Engine.Storage;
using Flipside.Game.Profile;

namespace Flipside.Game.Rewards;

/// <summary>
/// What the three loot boxes share: a box opens once per cooldown, pays a random amount into the wallet, shows
/// the win in the panel, and counts down in a label redrawn every second. The moment of the last opening is
/// kept as wall-clock text, so the cooldown runs on while the game is closed.
/// </summary>
public abstract class CooldownLootBox : Component
{
    public TextLabel rewardText = null!;
    public TextLabel cooldownText = null!;
    public GameObject rewardPanel = null!;
    public readonly TimeSpan cooldownTime;
    private string? warnedText;

    protected CooldownLootBox(TimeSpan cooldown) { cooldownTime = cooldown; }

    /// <summary>The key holding the moment of the last opening.</summary>
    protected abstract string TimeKey { get; }
    protected abstract void UpdateBalance();
    protected abstract int PayReward();

    protected override void Awake()
    {
        UpdateBalance();
        if (rewardPanel != null) rewardPanel.SetActive(false);
        InvokeRepeating(nameof(UpdateCooldownUI), 0f, 1f);
    }

    /// <summary>The stored moment of the last opening, or null when never opened (or unreadable, which counts as never).</summary>
    private DateTime? LastOpening()
    {
        string text = Prefs.GetString(TimeKey, "");
        if (string.IsNullOrEmpty(text)) return null;
        if (StoredTime.TryParseText(text, out var moment))
        {
            var now = Clock.LocalNow();
            if (moment <= now) return moment;
            // Opened while the clock was ahead: that moment counts as now, and is stored as now, so the wait
            // never exceeds one cooldown from the present (a year ahead would lock the box for a year).
            string nowText = StoredTime.ToText(now);
            Log.Info($"{TimeKey}: stored time {text} is later than now; counting it as now ({nowText})");
            Prefs.SetString(TimeKey, nowText);
            Prefs.Save();
            return StoredTime.TryParseText(nowText, out var stored) ? stored : now;
        }
        if (warnedText != text)
        {
            // Warn once per damaged value, not on every redraw.
            warnedText = text;
            Log.Warning($"{TimeKey}: stored time \"{(text.Length <= 64 ? text : text[..64] + "…")}\" cannot be read; the box counts as ready");
        }
        return null;
    }

    protected bool IsReady()
    {
        var last = LastOpening();
        return last == null || Clock.LocalNow() - last.Value >= cooldownTime;
    }

    /// <summary>Time left until the box is ready; zero when never opened, negative once the cooldown has passed.</summary>
    public TimeSpan GetRemainingCooldownTime()
    {
        var last = LastOpening();
        if (last == null) return TimeSpan.Zero;
        // Written as a difference of spans so that a stored moment near the end of the calendar cannot overflow.
        return cooldownTime - (Clock.LocalNow() - last.Value);
    }

    public void UpdateCooldownUI()
    {
        if (IsReady())
        {
            cooldownText.text = "Box is ready!";
            return;
        }
        var remaining = GetRemainingCooldownTime();
        cooldownText.text = string.Format("Next box: {0}h {1}m {2}s", remaining.Hours, remaining.Minutes, remaining.Seconds);
    }

    public void CloseRewardPanel() => rewardPanel.SetActive(false);

    protected void Open(string refusal, string winText)
    {
        if (!IsReady())
        {
            Log.Info(refusal);
            return;
        }
        if (MainManager.Instance == null)
        {
            // Starting the cooldown without paying would lose the reward.
            Log.Warning($"{GetType().Name}: no profile to pay into; the box stays closed");
            return;
        }
        int amount = PayReward();
        Prefs.SetString(TimeKey, StoredTime.ToText(Clock.LocalNow()));
        Prefs.Save();
        rewardPanel.SetActive(true);
        rewardText.text = string.Format(winText, amount);
    }
}
