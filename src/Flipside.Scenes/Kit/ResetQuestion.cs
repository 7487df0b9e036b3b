using Flipside.Game.Menu;

namespace Flipside.Scenes.Kit;

/// <summary>
/// The question asked before progress is wiped (the Forge's RESET button and R key, Pursuit's R key): a card
/// over a dimmed screen with RESET, which runs the reset, and KEEP, which backs out (Esc does as KEEP does).
/// Hidden at start; show it to ask.
/// </summary>
public static class ResetQuestion
{
    private static readonly Color Yes = Palette.Red;
    private static readonly Color No = Palette.Green;

    /// <param name="resetOp">The reset operation of <paramref name="target"/>; the RESET button is named after it.</param>
    /// <param name="back">The scene's Esc handling, when it has one, so that Esc closes this question before any panel under it.</param>
    public static GameObject Build(Transform root, string question, string warning, Component target, string resetOp,
        Color face, Color edge, Color title, PanelBackKey? back = null)
    {
        var shade = Widgets.Dim(root, "ResetConfirmPanel", Color.Black.WithAlpha(0.65f)).rectTransform;
        var card = Widgets.Card(shade.transform, "Card", Ui.Center, new Vector2(0, 100), new Vector2(860, 560), face, 40);
        card.outlineColor = edge;
        var heading = Ui.Label(card.transform, "Question", question, 64, Ui.Center, new Vector2(0, 170), new Vector2(800, 90), title);
        heading.bold = true;
        Ui.Label(card.transform, "Warning", warning, 38, Ui.Center, new Vector2(0, 40), new Vector2(780, 140), Color.White);
        var yes = Ui.Button(card.transform, resetOp, "RESET", Ui.Center, new Vector2(-200, -170), new Vector2(320, 130), Yes);
        yes.Bind(target, resetOp);
        yes.onClick.AddListener(() => shade.gameObject.SetActive(false));
        var no = Ui.Button(card.transform, "CancelReset", "KEEP", Ui.Center, new Vector2(200, -170), new Vector2(320, 130), No);
        no.onClick.AddListener(() => shade.gameObject.SetActive(false));
        back ??= new GameObject("PanelBackKey").AddComponent<PanelBackKey>();
        back.panels.Add(shade.gameObject);
        back.closeButtons.Add(no);
        shade.gameObject.SetActive(false);
        return shade.gameObject;
    }
}

/// <summary>
/// Holds a running game still while a question is open over it: time stops and the listed controls are off,
/// and both come back one frame after it closes, so the click that answered is not also a flip. A question
/// opened over a game that is already frozen (game over, paused) leaves the time scale as it found it.
/// </summary>
public sealed class FreezeWhileAsked : Component
{
    public GameObject question = null!;
    public List<Component> holdWhileAsked = new();
    private bool froze, wakeHeld;
    private int closedFrame;

    protected override void LateUpdate()
    {
        if (wakeHeld && Time.frameCount > closedFrame)
        {
            wakeHeld = false;
            foreach (var c in holdWhileAsked) if (c != null) c.enabled = true;
        }
        bool open = question != null && question.activeInHierarchy;
        if (open && !froze && Time.timeScale > 0f)
        {
            froze = true;
            wakeHeld = false;
            Time.timeScale = 0f;
            foreach (var c in holdWhileAsked) if (c != null) c.enabled = false;
        }
        else if (!open && froze)
        {
            froze = false;
            Time.timeScale = 1f;
            wakeHeld = true;
            closedFrame = Time.frameCount;
        }
    }
}
