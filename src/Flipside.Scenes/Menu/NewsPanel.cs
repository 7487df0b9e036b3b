/*
 * Builds a modal card with a picture, a wrapped text and one button, and stores its root in
 * `mm.panelquit`, the manager that also handles the button's click.
 */
using Flipside.Game.Menu;
using Flipside.Scenes.Kit;
using static Flipside.Scenes.Kit.Palette;
using static Flipside.Scenes.Kit.Widgets;

namespace Flipside.Scenes;

// The news card.
public static partial class MenuScene
{
    private sealed partial class Builder
    {
        public void NewsPanel()
        {
            var (root, card) = Modal(canvas, "panelquit", "NEWS", new Vector2(880, 940), null, Orange);
            mm.panelquit = root;
            Icon(card, "Picture", MenuArt.ModePicture(3), Ui.Top, new Vector2(0, -280), new Vector2(360, 300));
            var body = Label(card, "Body", "Chaos mode is here! Survive 600 seconds in Pursuit to unlock it. The Winter map is open to everyone this season.", 40, Ui.Center, new Vector2(0, -130), new Vector2(760, 240), Text);
            body.wrap = true;
            var ok = Ui.Button(card, "duyuruButton", "GOT IT", Ui.Bottom, new Vector2(0, 100), new Vector2(400, 120), Green, 56).Bind(mm, nameof(MenuManager.duyuruButton));
            // Passing the button gives Esc a way out of this card; the name panel passes null
            // because it must not be dismissed.
            EscCloses(root, ok);
            Bind("panelquit", root);
        }
    }
}
