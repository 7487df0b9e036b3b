using Flipside.Game.Pursuit;

namespace Flipside.Scenes.Pursuit;

/// <summary>The skill button's cooldown look: a dark radial cover that unwinds and the whole seconds left, shown in the icon's place.</summary>
public sealed class SkillCooldownLook : Component
{
    public SkillButton skill = null!;
    public Image cover = null!;
    public TextLabel secondsText = null!;
    /// <summary>Hidden while cooling: the seconds take its place, so the digit never sits on the picture.</summary>
    public GameObject? icon;

    private int shown = -1;

    // After the routines of the frame, so it shows this frame's cooldown rather than the last one's.
    protected override void LateUpdate()
    {
        float left = skill.CooldownRemaining;
        bool cooling = left > 0f;
        if (cover.gameObject.activeSelf != cooling) cover.gameObject.SetActive(cooling);
        if (secondsText.gameObject.activeSelf != cooling) secondsText.gameObject.SetActive(cooling);
        if (icon != null && icon.activeSelf == cooling) icon.SetActive(!cooling);
        if (!cooling) { shown = -1; return; }
        cover.fillAmount = skill.cooldownTime > 0f ? left / skill.cooldownTime : 0f;
        int seconds = Mathf.CeilToInt(left);
        if (seconds != shown) { shown = seconds; secondsText.text = seconds.ToString(); }
    }
}
