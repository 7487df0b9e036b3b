/*
 * Checks the clicker's visible feedback over time: label punches, floating texts and the change
 * from one level object to the next. A test taps, then steps single frames of 1/60 s and samples
 * scale, position or alpha between them, so durations are checked as frame counts. A tap starts
 * its effects within the call, which is why some values are read before the next frame, and the
 * samples are then tested for limits, direction and a final resting value.
 */
using Flipside.Game.Forge;

namespace Flipside.Game.Tests.Forge;

public class ClickerFeedbackTests
{
    [Fact]
    public void Tapping_every_frame_punches_the_click_label_to_its_target_and_never_beyond()
    {
        var f = ClickerFixture.Create();
        f.ClickText.transform.LocalScale = new Vector3(2, 2, 1); // a scene scale other than one
        var scales = new List<float>();
        // With a tap in each frame the label never gets to settle. If a punch took the already
        // enlarged scale as its base, the size would climb from 2.4 to 2.88 and on; the target
        // must stay 2 × 1.2 = 2.4.
        for (int i = 0; i < 90; i++)
        {
            f.Tap(new Vector2(500, 900));
            // At once 1.2 times the base, already one frame's step into easing back (the routine runs to its first wait).
            Assert.InRange(f.ClickText.transform.LocalScale.X, 2 * 1.2f - 2 * 0.2f / 6 - 1e-4f, 2 * 1.2f + 1e-4f);
            f.T.Frames(1);
            scales.Add(f.ClickText.transform.LocalScale.X);
        }
        Assert.All(scales, s => Assert.InRange(s, 2f, 2 * 1.2f + 1e-4f));
        // A frame of easing takes back a sixth of the 0.4 overshoot, so six frames settle the
        // label and ten leave room.
        f.T.Frames(10);
        Assert.Equal(new Vector3(2, 2, 1), f.ClickText.transform.LocalScale);
    }

    [Fact]
    public void A_floating_text_rises_150_to_200_pixels_fades_to_nothing_and_is_gone_after_0_8_seconds()
    {
        var f = ClickerFixture.Create();
        var pointer = new Vector2(300, 400);
        f.T.Frames(1);
        f.Tap(pointer);
        var label = f.FloatingText("+1")!;
        Assert.Equal(60, label.fontSize);
        Assert.Equal(TextAnchor.MiddleCenter, label.alignment);
        Assert.True(label.bold); // the click label's look
        var go = label.gameObject;
        Assert.Same(GameObject.FindFirstObjectByType<Canvas>()!.transform, go.transform.Parent);

        Vector2 last = default;
        float lastAlpha = 1;
        int frames = 0;
        // Position and alpha are read before each step, so the last readings come from the final
        // frame in which the label existed. The loop ends when == reports the destroyed object as
        // null; the cap of 200 keeps a label that stays from hanging the test.
        while (go != null && frames < 200)
        {
            last = label.rectTransform.Position;
            lastAlpha = label.color.a;
            f.T.Frames(1);
            frames++;
        }
        Assert.True(go == null, "the floating text was never destroyed");
        // 0.8 s at 60 frames a second: 48 frames of motion, then it goes at the end of the next.
        Assert.InRange(frames, 48, 50);
        Assert.Equal(0f, lastAlpha, 4);
        Assert.InRange(last.Y - pointer.Y, 150f, 200f);
        Assert.InRange(last.X - pointer.X, -50f, 50f);
    }

    [Fact]
    public void Floating_texts_go_to_the_scenes_own_canvas_not_one_kept_from_an_earlier_scene()
    {
        ClickerManager? clicker = null;
        // The first canvas survives the load through DontDestroyOnLoad, so two exist when the tap
        // comes, and taking just any canvas could pick the wrong one.
        var t = new TestHost(
            new SceneDefinition(0, "before", _ =>
            {
                var kept = Canvas.Create("KeptCanvas", 1000);
                GameObject.DontDestroyOnLoad(kept.gameObject);
            }),
            new SceneDefinition(1, "clicker", _ =>
            {
                Canvas.Create("SceneCanvas");
                // No labels, buttons or levels are assigned to this manager, so the tap also has
                // to work without them.
                clicker = new GameObject("ClickerManager").AddComponent<ClickerManager>();
            }));
        t.Start(0);
        SceneManager.LoadScene(1);
        t.Frames(1);
        clicker!.OnScreenClicked();
        var text = GameObject.Find("FloatingText")!;
        Assert.Equal("SceneCanvas", text.transform.Parent!.gameObject.name);
    }

    [Fact]
    public void Without_a_canvas_taps_count_and_punch_but_nothing_floats()
    {
        var f = ClickerFixture.Create(withCanvas: false);
        for (int i = 0; i < 10; i++) f.Tap(new Vector2(500, 900));
        Assert.Equal(10, f.Clicker.TotalClicks);
        Assert.Equal(1, f.Coins);
        // Ten punches with no frame between them must leave 1.2 and not multiply up; the coin
        // label was punched once, by the tenth click.
        Assert.Equal(1.2f, f.ClickText.transform.LocalScale.X, 4);
        Assert.Equal(1.4f, f.CoinText.transform.LocalScale.X, 4);
        Assert.Empty(f.FloatingTexts());
    }

    [Fact]
    public void A_level_change_without_an_old_object_grows_the_new_one_at_once()
    {
        var f = ClickerFixture.Create(new[] { 0, 1 }, emptyFirstLevel: true);
        var next = f.LevelObjects[1]!;
        Assert.False(next.activeSelf);
        f.T.Frames(1);

        f.Tap(new Vector2(500, 900));

        Assert.True(f.Clicker.IsAnimating);
        Assert.True(next.activeSelf);
        var grown = new List<float> { next.transform.LocalScale.X };
        for (int i = 0; i < 9; i++) { f.T.Frames(1); grown.Add(next.transform.LocalScale.X); }
        Assert.True(grown[0] > 0, "the new object must start growing in the frame of the tap");
        // Growth must be strict up to the first sample at or above 1.2. After that the punch may
        // rise to 1.32 and fall back, so later samples are not compared.
        for (int i = 1; i < grown.Count && grown[i] < 1.2f; i++) Assert.True(grown[i] > grown[i - 1]);
        Assert.InRange(grown.Max(), 1.2f, 1.2f * 1.1f + 1e-4f); // the closing punch from its new base of 1.2
        f.T.Frames(20);
        Assert.False(f.Clicker.IsAnimating);
        Assert.Equal(1.2f, next.transform.LocalScale.X, 4);
    }

    [Fact]
    public void A_level_change_shrinks_the_old_object_away_before_the_new_one_grows()
    {
        var f = ClickerFixture.Create(new[] { 0, 1 });
        var old = f.LevelObjects[0]!;
        var next = f.LevelObjects[1]!;
        f.T.Frames(1);
        f.Tap(new Vector2(500, 900));
        var oldScales = new List<float>();
        // Counts the frames until the old object is switched off, checking at each that the new
        // one has not appeared. 0.15 s is 9 frames; the cap of 60 ends the loop if the old object
        // stays.
        while (old.activeSelf && oldScales.Count < 60) { oldScales.Add(old.transform.LocalScale.X); Assert.False(next.activeSelf); f.T.Frames(1); }
        Assert.InRange(oldScales.Count, 9, 11); // 0.15 s
        Assert.True(oldScales.Zip(oldScales.Skip(1), (a, b) => b < a).All(x => x));
        // Put back to the size it had when the change began (the tap had just punched it a little).
        Assert.InRange(old.transform.LocalScale.X, 1f, 1.1f);
        // No frame is stepped after the loop, so the new object has to appear in the same frame
        // that hides the old one.
        Assert.True(next.activeSelf);
        f.T.Frames(30);
        Assert.False(f.Clicker.IsAnimating);
        Assert.Equal(1.2f, next.transform.LocalScale.X, 4);
    }

    [Fact]
    public void While_the_transition_runs_taps_count_but_leave_the_level_object_alone()
    {
        var f = ClickerFixture.Create(new[] { 0, 1 });
        f.T.Frames(1);
        f.Tap(new Vector2(500, 900));
        // Twelve frames are past the 9 to 11 of the old object's shrinking and still inside the
        // new one's growth.
        f.T.Frames(12);
        Assert.True(f.Clicker.IsAnimating);
        var next = f.LevelObjects[1]!;
        float before = next.transform.LocalScale.X;
        f.Tap(new Vector2(500, 900));
        // No frame lies between the two readings, so a difference could come only from the tap
        // punching the object, against the growth that is driving the same scale.
        Assert.Equal(before, next.transform.LocalScale.X);
        Assert.Equal(2, f.Clicker.TotalClicks);
    }
}
