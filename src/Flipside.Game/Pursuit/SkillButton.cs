using System.Collections;

namespace Flipside.Game.Pursuit;

/// <summary>The push-back skill: a button that throws the chaser back and then locks itself for a cooldown.</summary>
public sealed class SkillButton : Component
{
    public EnemyChaser? enemy;
    public float pushDistance = 5f;
    public float cooldownTime = 10f;

    private Button btn = null!;

    /// <summary>Seconds of cooldown still to run (0 when ready); the button's look reads it.</summary>
    public float CooldownRemaining { get; private set; }

    protected override void Awake()
    {
        btn = GetComponent<Button>()!;
        btn.onClick.AddListener(UseSkill);
    }

    public void UseSkill()
    {
        if (enemy == null) return;
        enemy.PushBack(pushDistance);
        StartCoroutine(CooldownRoutine());
    }

    public IEnumerator CooldownRoutine()
    {
        btn.interactable = false;
        float remaining = cooldownTime;
        CooldownRemaining = remaining;
        while (remaining > 0f)
        {
            remaining -= Time.deltaTime;
            CooldownRemaining = MathF.Max(0f, remaining);
            yield return null;
        }
        CooldownRemaining = 0f;
        btn.interactable = true;
    }
}
