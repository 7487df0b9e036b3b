using Flipside.Game.Effects;
using Flipside.Game.Menu;
using Flipside.Scenes.Kit;
using static Flipside.Scenes.Kit.Widgets;

namespace Flipside.Scenes;

// The sky behind the menu, with its shooting stars.
public static partial class MenuScene
{
    private sealed partial class Builder
    {
        public void Backdrop()
        {
            var bg = Ui.Fill(canvas, "Backdrop");
            var img = bg.gameObject.AddComponent<Image>();
            img.sprite = MenuArt.Backdrop;
            img.raycastTarget = false;
            // Shooting stars fall diagonally across the sky now and then; below the screen each starts over.
            // Each is set back up its own slanted path from a point just above the top edge, so however long it
            // waits it enters the visible sky instead of leaving by the left edge before it is low enough to see.
            const float tilt = -28f;
            float a = tilt * MathF.PI / 180f;
            var down = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            for (int i = 0; i < 14; i++)
            {
                var entry = new Vector2(-200 + (i * 283) % 1100, 1050);
                var star = Icon(bg.transform, "ShootingStar", MenuArt.ShootingStar, Ui.Center, entry - down * (i * 1000), new Vector2(18, 130));
                star.transform.LocalEulerAngles = new Vector3(0, 0, tilt);
                star.color = Color.White.WithAlpha(0.7f);
                var slide = star.gameObject.AddComponent<AsagiKaydir>();
                slide.kaydirmaHizi = 520;
                star.gameObject.AddComponent<FallAgain>().belowY = slide.silinmeNoktasi + 100;
            }
        }
    }
}
