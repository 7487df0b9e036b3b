using Flipside.Scenes.Kit;
using Flipside.Game.Profile;

namespace Flipside.Scenes;

/// <summary>Shows the selected character on its image, so the menu's walker and name plate follow the shop.</summary>
public sealed class SelectedCharacterPicture : Component
{
    private Image? image;
    private int shown = -1;

    protected override void Start() => image = GetComponent<Image>();

    protected override void Update()
    {
        var profile = MainManager.Instance;
        if (image == null || profile == null || profile.boiNumber == shown) return;
        if (profile.boiNumber < 0 || profile.boiNumber >= CharacterCatalog.Count) return;
        shown = profile.boiNumber;
        image.sprite = CharacterCatalog.Picture(shown);
    }
}
