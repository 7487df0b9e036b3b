using Flipside.Game.Menu;
using Flipside.Scenes.Kit;
using static Flipside.Scenes.Kit.Palette;
using static Flipside.Scenes.Kit.Widgets;

namespace Flipside.Scenes;

// The name panel of the first launch (and of CHANGE NAME).
public static partial class MenuScene
{
    private const int NameFieldLimit = 256;          // pasted text beyond this never enters the field

    private sealed partial class Builder
    {
        public void NamePanel()
        {
            var (root, card) = Modal(canvas, "nameInputPanel", "", new Vector2(940, 820), new Vector2(0, 80), Green);
            names.nameInputPanel = root;

            var field = Ui.Panel(card, "inputField", Ui.Center, new Vector2(0, 60), new Vector2(720, 120), Color.Rgb(250, 248, 255), 30);
            field.outlineWidth = 5; field.outlineColor = Purple;
            var input = field.gameObject.AddComponent<InputField>();
            input.targetGraphic = field;
            input.characterLimit = NameFieldLimit;
            input.textComponent = Label(field.transform, "Text", "", 56, Ui.Center, Vector2.Zero, new Vector2(680, 100), Color.Rgb(40, 30, 80), TextAnchor.MiddleLeft, true);
            input.placeholder = Label(field.transform, "Placeholder", "Type your name...", 48, Ui.Center, Vector2.Zero, new Vector2(680, 100), Color.Rgb(150, 145, 180), TextAnchor.MiddleLeft);
            names.inputField = input;

            names.confirmButton = Ui.Button(card, "SaveName", "SAVE", Ui.Center, new Vector2(0, -110), new Vector2(420, 130), Green, 64);
            input.onSubmit.AddPersistent(names, nameof(PlayerNameManager.SaveName)); // Enter in the field confirms, as the button does
            Label(card, "Hint", "Letters A-Z only, up to 9", 36, Ui.Center, new Vector2(0, -225), new Vector2(700, 50), SoftText);
            for (int i = 0; i < 5; i++)
                Icon(card, "Friend", CharacterCatalog.Picture(i * 2 + 1), Ui.Bottom, new Vector2(-300 + i * 150, 80), new Vector2(96, 96));
            EscCloses(root, null); // a name must be given

            // The prompt, error and welcome line sits at the top of the card while the panel is open and stays
            // on the main screen as the greeting once the panel closes.
            var prompt = Label(canvas, "playerNameText", "", 46, Ui.Top, new Vector2(0, -560), new Vector2(860, 120), Color.Rgb(255, 240, 190), bold: true);
            prompt.wrap = true;
            names.playerNameText = prompt;
            var greeting = canvas.gameObject.AddComponent<GreetingLine>();
            greeting.namePanel = root;
            greeting.line = prompt.gameObject;
        }
    }
}
