using Flipside.Game.Menu;
using Flipside.Scenes.Kit;
using static Flipside.Scenes.Kit.Palette;
using static Flipside.Scenes.Kit.Widgets;

namespace Flipside.Scenes;

// The settings card: volumes and the name reset (the rewards add their part below).
public static partial class MenuScene
{
    private sealed partial class Builder
    {
        public Transform SettingsPanel()
        {
            var (root, card) = ClosablePanel("settingsPanel", "SETTINGS", new Vector2(900, 1240), Blue, "SettingsQuitButton", mm, nameof(MenuManager.SettingsQuitButton));
            mm.settingsPanel = root;

            Slider VolumeSlider(string name, string caption, float top)
            {
                Label(card, name + "Label", caption, 46, Ui.Top, new Vector2(0, top), new Vector2(700, 60), Text, bold: true);
                var track = Ui.Panel(card, name, Ui.Top, new Vector2(0, top - 80), new Vector2(660, 44), Well, 22);
                track.outlineWidth = 4; track.outlineColor = CardEdge;
                var s = track.gameObject.AddComponent<Slider>();
                s.targetGraphic = track;
                var fillArea = Ui.Fill(track.transform, "Fill Area", 6);
                var fill = Ui.Panel(fillArea.transform, "Fill", Ui.Center, Vector2.Zero, Vector2.Zero, Gold, 16);
                fill.raycastTarget = false;
                s.fillRect = fill.rectTransform;
                var handle = Ui.Panel(track.transform, "Handle", Ui.Center, Vector2.Zero, new Vector2(76, 76), Color.White, 38);
                handle.outlineWidth = 5; handle.outlineColor = Gold.Shade(-0.5f);
                s.handleRect = handle.rectTransform;
                return s;
            }
            var slider = VolumeSlider("MusicVolume", "MUSIC VOLUME", -180);
            slider.SetValueWithoutNotify(music.volume);
            var source = music;
            slider.onValueChanged.AddListener(v => source.volume = v);
            // On the music's object, which is active from the start (the settings card is not).
            var keep = source.gameObject.AddComponent<MusicVolumeSetting>();
            keep.slider = slider;
            keep.music = source;
            // The effects volume: every sound of every scene but the music.
            var effects = VolumeSlider("EffectsVolume", "EFFECTS VOLUME", -340);
            source.gameObject.AddComponent<SoundSettings>().effectsSlider = effects;

            Label(card, "NameLabel", "PLAYER NAME", 46, Ui.Top, new Vector2(0, -500), new Vector2(700, 60), Text, bold: true);
            var reset = Ui.Button(card, "ResetName", "CHANGE NAME", Ui.Top, new Vector2(0, -590), new Vector2(480, 110), Orange, 52);
            names.resetButton = reset;
            // The name panel opens under this one: close settings so it is seen at once.
            reset.Bind(mm, nameof(MenuManager.SettingsQuitButton));
            return card;
        }
    }
}
