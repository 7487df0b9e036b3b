using Flipside.Game.Menu;

namespace Flipside.Scenes.Kit;

/// <summary>
/// The pause button and pause panel of a mode without a pause of its own (Pursuit, the dino runner): "II" at the
/// top right, and a card with RESUME and MENU over a dimmed run, as Prime mode has.
/// </summary>
public static class PausePanel
{
    /// <summary>Builds both on the canvas and wires them to a new <see cref="PauseMenu"/>; MENU goes through the scene buttons.</summary>
    /// <remarks>The panel's two sliders are the game's music and effects volumes; <paramref name="music"/> follows the first.</remarks>
    public static PauseMenu Build(Transform canvas, Vector2 buttonAt, Color accent, Color cardFace, menu sceneButtons, params AudioSource[] music)
    {
        var pause = new GameObject("PauseMenu").AddComponent<PauseMenu>();
        Ui.Button(canvas, "Pause", "II", Ui.TopRight, buttonAt, new Vector2(130, 130), accent, 64).Bind(pause, nameof(PauseMenu.Pause));

        var panel = Widgets.Dim(canvas, "pausePanel", Color.Rgb(0, 0, 0, 150)); // catches every tap, so nothing under the card reacts
        var card = Widgets.Card(panel.transform, "Card", Ui.Center, Vector2.Zero, new Vector2(820, 1060), cardFace, 48);
        var t = card.transform;
        Widgets.TitleRibbon(t, "PAUSED", accent);
        Ui.Button(t, "Resume", "RESUME", Ui.Top, new Vector2(0, -340), new Vector2(560, 150), Palette.Green, 60).Bind(pause, nameof(PauseMenu.Resume));
        Ui.Button(t, "anamenubutton", "MENU", Ui.Top, new Vector2(0, -530), new Vector2(560, 150), Palette.Blue, 60).Bind(sceneButtons, nameof(menu.anamenubutton));
        Ui.Label(t, "MusicLabel", "MUSIC", 44, Ui.Top, new Vector2(0, -670), new Vector2(600, 60), Color.White).bold = true;
        var musicSlider = Widgets.Slider(t, "musicSlider", new Vector2(0, -740), Sounds.DefaultMusicVolume, accent);
        Ui.Label(t, "EffectsLabel", "EFFECTS", 44, Ui.Top, new Vector2(0, -840), new Vector2(600, 60), Color.White).bold = true;
        var effectsSlider = Widgets.Slider(t, "soundSlider", new Vector2(0, -910), SoundSettings.DefaultEffectsVolume, accent);
        Ui.Label(t, "Hint", "Esc to go on", 38, Ui.Bottom, new Vector2(0, 50), new Vector2(700, 60), Color.White.WithAlpha(0.7f));
        var volumes = pause.gameObject.AddComponent<SoundSettings>();
        volumes.music.AddRange(music);
        volumes.musicSlider = musicSlider;
        volumes.effectsSlider = effectsSlider;
        pause.pausePanel = panel.gameObject;
        panel.gameObject.SetActive(false);
        return pause;
    }
}
