using Flipside.Game.Prime;
using Flipside.Game.Profile;
using Flipside.Scenes;
using Flipside.Scenes.Kit;

namespace Flipside.Game.Tests.Menu;

/// <summary>The character bought in the shop is the one that plays: the real menu against the real Prime maps.</summary>
public class CharacterCatalogueTests
{
    private static Transform ShopPage(int n) => GameObject.FindIncludingInactive($"karakterPanelleri {n}")!.transform;

    [Fact]
    public void ShopCharacterNIsTheCharacterThatPlaysAndThePictureOfTheSelection()
    {
        var t = WholeGame.Start();
        var pages = Enumerable.Range(0, 10).Select(n => (
            picture: ShopPage(n).Find("Portrait")!.gameObject.GetComponent<Image>()!.sprite,
            name: ShopPage(n).Find("Name")!.gameObject.GetComponent<TextLabel>()!.text)).ToList();
        Assert.Equal(10, pages.Select(p => p.name).Distinct().Count());
        Assert.Equal(10, pages.Select(p => p.picture!.Id).Distinct().Count());

        for (int n = 0; n < 10; n++)
        {
            MainManager.Instance.boiNumber = n;
            t.Frames(1);
            Assert.Same(pages[n].picture, GameObject.Find("Avatar")!.GetComponent<Image>()!.sprite);

            SceneManager.LoadScene(1);
            t.Frames(3);
            var player = GameObject.FindFirstObjectByType<Player>()!;
            var drawn = player.GetComponent<SpriteRenderer>()!;
            Assert.Same(pages[n].picture, drawn.sprite);
            Assert.StartsWith($"Boi {n} {pages[n].name}", player.gameObject.name, StringComparison.OrdinalIgnoreCase);
            // Both read the one entry: its name in the shop, its size in play, its outline for the circle's shape.
            var entry = CharacterCatalog.Entries[n];
            Assert.Equal(entry.Name, pages[n].name);
            Assert.Equal(entry.Size, drawn.size);
            // The hit shape is round for every outline (a box would reach further while the character turns
            // over); the wide outline reaches a little further.
            var hit = Assert.IsType<CircleCollider2D>(player.playerCol);
            Assert.Equal(entry.Shape == CharacterShape.WideBox ? PrimeScenes.ChunkyReach : PrimeScenes.PlayerReach, hit.radius);

            SceneManager.LoadScene(0);
            t.Frames(2);
        }
    }
}
