/*
 * Checks the menu's small visual components one at a time, each in a scene built in code with only
 * the objects that component needs. A test wires the component's fields while the scene is built,
 * steps the host by a fixed number of frames and reads the resulting transforms, alpha, fill or
 * active flags. Durations are therefore counted in frames, 60 to the second unless a step is
 * passed, with a few frames of slack around each deadline. Run starts the host and plays the first
 * frame; tests that must act before that frame, or count from it, create the TestHost themselves.
 */
using Flipside.Game.Effects;

namespace Flipside.Game.Tests.Menu;

public class EffectsTests
{
    /// <summary>
    /// The menu is scene 0, the one the tests start in, and extra scenes are only reached through
    /// LoadScene. One frame has already passed on return, so frame counts in the tests that use
    /// this start from 1/60 s, not from zero.
    /// </summary>
    private static TestHost Run(Action<Scene> build, params SceneDefinition[] more)
    {
        var t = new TestHost(new[] { new SceneDefinition(0, "menu", build) }.Concat(more).ToArray()).Start();
        t.Frames(1);
        return t;
    }

    private static RectTransform UiRect(string name, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>
    /// The panel takes five seconds to fill: one frame from Run plus 150 gives about 2.5 s and a
    /// half-full bar, and 152 more give 303 frames, or 5.05 s, by which time it must be full and
    /// hidden.
    /// </summary>
    [Fact]
    public void TheLoadingPanelShowsOnlyOnTheFirstMenuStartAndFillsInFiveSeconds()
    {
        // The flag is static and outlives a scene or a test, so it is set here rather than relying
        // on what ran before.
        AwesomeLoadingPanel.isFirstLaunch = true;
        GameObject panel = null!;
        Image bar = null!;
        TextLabel tip = null!;
        // Only satisfies definite assignment for the captured variable; the scene builder replaces
        // it with the component that is really attached.
        var loader = new AwesomeLoadingPanel();
        var t = Run(s =>
        {
            panel = new GameObject("loadingPanel");
            bar = new GameObject("dolanBar", panel.transform).AddComponent<Image>();
            tip = new GameObject("tipText", panel.transform).AddComponent<TextLabel>();
            var l = new GameObject("AwesomeLoadingPanel").AddComponent<AwesomeLoadingPanel>();
            l.loadingPanel = panel; l.dolanBar = bar; l.tipText = tip;
            loader = l;
        }, new SceneDefinition(8, "forge", s => new GameObject("forge")));

        Assert.False(AwesomeLoadingPanel.isFirstLaunch);
        Assert.True(panel.activeSelf);
        // The label holds a space followed by the tip, so the first character is cut off before
        // looking the tip up in the list.
        Assert.StartsWith(" ", tip.text);
        Assert.Contains(tip.text[1..], loader.loadingTips);
        Assert.InRange(bar.fillAmount, 0.001f, 0.1f);

        t.Frames(150); // 2.5 s
        Assert.True(panel.activeSelf);
        Assert.InRange(bar.fillAmount, 0.45f, 0.55f);
        t.Frames(152);
        Assert.False(panel.activeSelf);
        Assert.Equal(1f, bar.fillAmount);

        // Back to the menu from a mode: no panel.
        SceneManager.LoadScene(8); t.Frames(1);
        // Loading scene 0 runs the builder again and makes a new, active panel, so only the
        // component can have hidden it. The search has to include inactive objects to find it.
        SceneManager.LoadScene(0); t.Frames(2);
        Assert.False(GameObject.FindIncludingInactive("loadingPanel")!.activeSelf);
    }

    /// <summary>
    /// Steps of 0.1 s instead of 1/60 s show that the panel follows elapsed time, not a number of
    /// frames. It is still up at about 4.92 s and gone at about 5.12 s. Only the panel is wired
    /// here; the bar and the tip stay unset.
    /// </summary>
    [Fact]
    public void TheLoadingPanelIsDoneAfterFiveScaledSecondsAtAnyFrameRate()
    {
        AwesomeLoadingPanel.isFirstLaunch = true;
        GameObject panel = null!;
        var t = Run(s =>
        {
            panel = new GameObject("loadingPanel");
            new GameObject("l").AddComponent<AwesomeLoadingPanel>().loadingPanel = panel;
        });
        t.Frames(49, 0.1f); // 1/60 + 4.9 s
        Assert.True(panel.activeSelf);
        t.Frames(2, 0.1f);
        Assert.False(panel.activeSelf);
    }

    [Fact]
    public void AParticleRisesFadesAndIsGoneAfterItsLife()
    {
        GameObject fountain = null!;
        var t = new TestHost(new SceneDefinition(0, "menu", s =>
        {
            fountain = UiRect("fountain").gameObject;
            var fx = fountain.AddComponent<UIPartikulEfekti>();
            fx.uretimHizi = 100f; // one particle only
            fx.partikulPrefab = new Template("spark", p => p.AddComponent<RectTransform>());
        })).Start();
        // The first particle appears on the first frame, and the long interval set above keeps a
        // second from joining it, so child 0 is the one followed.
        t.Frames(1);
        var particle = fountain.transform.GetChild(0).gameObject;
        var rect = particle.GetComponent<RectTransform>()!;
        var group = particle.GetComponent<CanvasGroup>()!;
        Assert.InRange(particle.transform.LocalScale.X, 0.4f, 1.2f);
        Assert.InRange(rect.anchoredPosition.X, -50.5f, 50.5f);

        float lastAlpha = 1f;
        int frames = 0;
        // The variable is never reassigned; the comparison with null turns true once the object is
        // destroyed. The limit of 200 frames ends the loop if that never happens.
        while (particle != null && frames < 200)
        {
            lastAlpha = group.alpha;
            t.Frames(1);
            frames++;
        }
        Assert.True(particle == null);
        // Alpha is read before each step, so this is the last value the particle had while alive:
        // it must have faded out fully before it was removed.
        Assert.Equal(0f, lastAlpha);
        Assert.InRange(frames, 89, 91); // 1.5 s at 60 frames a second
    }

    [Fact]
    public void TheFountainMakesNothingWhileTimeIsFrozenAndOutlivesDestroyedParticles()
    {
        // Clears the shared log so that the check for errors at the end sees only what this test
        // caused.
        Log.Clear();
        GameObject fountain = null!;
        var t = new TestHost(new SceneDefinition(0, "menu", s =>
        {
            fountain = UiRect("fountain").gameObject;
            fountain.AddComponent<UIPartikulEfekti>().partikulPrefab = new Template("spark", p => p.AddComponent<RectTransform>());
        })).Start();
        t.Frames(120); // past one particle life: the fountain is full
        Assert.InRange(fountain.transform.ChildCount, 8, 12);
        GameObject.Destroy(fountain.transform.GetChild(0).gameObject); // removed early by someone else
        Time.timeScale = 0;
        // Two frames let the destroyed child leave the hierarchy before the count is taken;
        // otherwise its removal could look like a change made during the freeze.
        t.Frames(2);
        int frozen = fountain.transform.ChildCount;
        t.Frames(120);
        Assert.Equal(frozen, fountain.transform.ChildCount);
        Time.timeScale = 1;
        t.Frames(120);
        Assert.InRange(fountain.transform.ChildCount, 8, 12);
        Assert.DoesNotContain(Log.Lines(), l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Both signs of the starting scale must give the same result: +2 while moving right and -2
    /// while moving left. The component may thus use only the size of the X scale, and must leave
    /// the Y scale at 3.
    /// </summary>
    [Theory]
    [InlineData(2f)]
    [InlineData(-2f)]
    public void TheWalkerFacesTheWayItWalks(float startScaleX)
    {
        RectTransform walker = null!;
        var t = Run(s =>
        {
            walker = UiRect("walker");
            walker.anchoredPosition = new Vector2(100, 40);
            walker.transform.LocalScale = new Vector3(startScaleX, 3, 1);
            walker.gameObject.AddComponent<KarakterKayma>();
        });
        float previous = walker.anchoredPosition.X;
        int right = 0, left = 0;
        for (int i = 0; i < 240; i++)
        {
            t.Frames(1);
            float x = walker.anchoredPosition.X;
            // The walk stays within 150 units of the starting X of 100, so from -50 to 250, with a
            // hundredth allowed for rounding.
            Assert.InRange(x, 100 - 150.01f, 100 + 150.01f);
            Assert.Equal(40, walker.anchoredPosition.Y);
            // A frame without movement, such as one at a turning point, says nothing about
            // direction and is not checked.
            if (x > previous) { Assert.Equal(2f, walker.transform.LocalScale.X); right++; }
            if (x < previous) { Assert.Equal(-2f, walker.transform.LocalScale.X); left++; }
            Assert.Equal(3f, walker.transform.LocalScale.Y);
            previous = x;
        }
        Assert.True(right > 30 && left > 30);
    }

    /// <summary>
    /// The swing reaches 15 degrees either way from the starting Z of 30, so the extremes are near
    /// 15 and 45. Four seconds of frames are sampled to catch both. The starting X tilt of 10 is
    /// not kept: X and Y read zero after each tick.
    /// </summary>
    [Fact]
    public void TheRockerSwingsAroundItsStartAngle()
    {
        RectTransform rocker = null!;
        var t = Run(s =>
        {
            rocker = UiRect("rocker");
            rocker.transform.LocalEulerAngles = new Vector3(10, 0, 30);
            rocker.gameObject.AddComponent<Uisallanma>();
        });
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 240; i++)
        {
            t.Frames(1);
            var e = rocker.transform.LocalEulerAngles;
            Assert.Equal((0f, 0f), (e.X, e.Y));
            min = Math.Min(min, e.Z); max = Math.Max(max, e.Z);
        }
        Assert.InRange(min, 14.9f, 15.5f);
        Assert.InRange(max, 44.5f, 45.1f);
    }

    [Theory]
    [InlineData(0f, -1400f, 40)]   // 100 units at 150/s: about 40 frames
    [InlineData(0f, -1600f, 0)]    // already below: gone on its first tick
    public void ASlidingElementRemovesItselfBelowTheLimit(float x, float y, int expectedFrames)
    {
        RectTransform slider = null!;
        var t = new TestHost(new SceneDefinition(0, "menu", s =>
        {
            slider = UiRect("slide");
            slider.anchoredPosition = new Vector2(x, y);
            slider.gameObject.AddComponent<AsagiKaydir>();
        })).Start();
        int frames = 0;
        while (slider.gameObject != null && frames < 500) { t.Frames(1); frames++; }
        // One frame is subtracted before comparing, and one either way is tolerated: the case of
        // 40 accepts 40 to 42 frames, and the case of 0 accepts up to 2. An element that never
        // goes stops at 500 and fails.
        Assert.InRange(frames - 1, expectedFrames - 1, expectedFrames + 1);
    }

    /// <summary>
    /// The cases cover stepping back from the first panel to the last, forward from the last to the
    /// first, a plain step, and a single panel that stays selected.
    /// </summary>
    [Theory]
    [InlineData(3, 0, false, 2)]
    [InlineData(3, 2, true, 0)]
    [InlineData(3, 1, true, 2)]
    [InlineData(1, 0, true, 0)]
    public void TheCharacterBrowserWrapsBothWays(int count, int start, bool next, int expected)
    {
        var panels = new GameObject[count];
        KarakterSecimm browser = null!;
        Run(s =>
        {
            for (int i = 0; i < count; i++) { panels[i] = new GameObject($"panel {i}"); panels[i].SetActive(i == start); }
            browser = new GameObject("KarakterSecimm").AddComponent<KarakterSecimm>();
            browser.karakterPanelleri = panels;
            browser.aktifIndex = start;
        });
        if (next) browser.SonrakiKarakter(); else browser.OncekiKarakter();
        Assert.Equal(expected, browser.aktifIndex);
        // Comparing the whole list of active indexes also proves that the previous panel was
        // hidden.
        Assert.Equal(new[] { expected }, Enumerable.Range(0, count).Where(i => panels[i].activeSelf));
    }

    [Fact]
    public void PanelSwitchPlaysItsSoundOnlyWhenShownByToggle()
    {
        GameObject panel = null!;
        panell sw = null!;
        Run(s =>
        {
            panel = new GameObject("panel");
            panel.AddComponent<AudioSource>().clip = new AudioClip("music", new float[44100]);
            panel.SetActive(false);
            sw = new GameObject("switch").AddComponent<panell>();
            sw.panel = panel;
        });
        var sound = panel.GetComponent<AudioSource>()!;
        sw.Toggle();
        Assert.True(panel.activeSelf && sound.isPlaying);
        sw.Toggle();
        Assert.False(panel.activeSelf || sound.isPlaying);
        sw.openPanel();
        Assert.True(panel.activeSelf);
        Assert.False(sound.isPlaying);
        // The panel is open but silent here, so the first toggle hides it and the second shows it
        // with sound. That gives ClosePanel a playing source to stop.
        sw.Toggle();
        sw.Toggle();
        sw.ClosePanel();
        Assert.False(panel.activeSelf || sound.isPlaying);
    }

    [Fact]
    public void TheTimedPanelHidesAfterItsFirstShowIsDue()
    {
        GameObject panel = null!;
        zuv timed = null!;
        var t = Run(s =>
        {
            panel = new GameObject("toast");
            panel.SetActive(false);
            timed = new GameObject("zuv").AddComponent<zuv>();
            timed.panel = panel;
        });
        timed.ShowPanel();
        t.Frames(120);
        timed.ShowPanel(); // does not extend the first
        // 178 frames after the first show is just under 3 s, and the four frames that follow pass
        // it. Had the second call restarted the timer, the panel would stay up until about 5 s.
        t.Frames(58);
        Assert.True(panel.activeSelf);
        t.Frames(4);
        Assert.False(panel.activeSelf);
    }

    /// <summary>
    /// The text appears within the click itself, without a frame passing. It is still shown after
    /// 118 frames (1.97 s) and hidden after 122 (2.03 s).
    /// </summary>
    [Fact]
    public void TheButtonTextShowsForTwoSeconds()
    {
        Button button = null!;
        TextLabel text = null!;
        var t = Run(s =>
        {
            button = new GameObject("button").AddComponent<Button>();
            text = new GameObject("text").AddComponent<TextLabel>();
            text.gameObject.SetActive(false);
            var d = new GameObject("display").AddComponent<ButtonTextDisplay>();
            d.button = button; d.textDisplay = text;
        });
        button.Click();
        Assert.True(text.gameObject.activeSelf);
        t.Frames(118);
        Assert.True(text.gameObject.activeSelf);
        t.Frames(4);
        Assert.False(text.gameObject.activeSelf);
    }

    /// <summary>
    /// Below a width of 1920 the scale becomes width / 1920, so 1080 gives 0.5625. This replaces
    /// the authored scale of 2 rather than multiplying it, which would give 1.125. From 1920 up the
    /// authored scale stays.
    /// </summary>
    [Theory]
    [InlineData(1080, 0.5625f)]
    [InlineData(1920, 2f)]
    [InlineData(2560, 2f)]
    public void ThePanelScalerShrinksOnlyNarrowScreens(int width, float expected)
    {
        GameObject scaled = null!;
        var t = new TestHost(new SceneDefinition(0, "menu", s =>
        {
            scaled = new GameObject("panel");
            scaled.transform.LocalScale = new Vector3(2, 2, 1);
            scaled.AddComponent<PanelScaler>();
        }));
        // The screen size has to be set before Start, because the scaler is checked after the very
        // first frame.
        t.Host.ScreenSize = new System.Drawing.Point(width, width * 16 / 9);
        t.Start();
        t.Frames(1);
        Assert.Equal(expected, scaled.transform.LocalScale.X);
        Assert.Equal(expected, scaled.transform.LocalScale.Y);
    }

    [Fact]
    public void MenuMusicPlaysInTheMenuAndVanishesElsewhere()
    {
        var clip = new AudioClip("menu", new float[44100]);
        // Both scenes use the same builder, so the map gets its own music object too, and only the
        // component's reaction to the scene can make it vanish.
        void Music(Scene s)
        {
            var go = new GameObject("Music");
            var a = go.AddComponent<AudioSource>();
            a.clip = clip; a.loop = true;
            go.AddComponent<SceneMusic>();
        }
        var t = Run(Music, new SceneDefinition(3, "map", Music));
        Assert.True(GameObject.Find("Music")!.GetComponent<AudioSource>()!.isPlaying);
        SceneManager.LoadScene(3);
        t.Frames(2);
        Assert.Null(GameObject.Find("Music"));
    }
}
