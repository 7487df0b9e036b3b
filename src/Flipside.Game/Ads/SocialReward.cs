using Flipside.Engine;
using Flipside.Game.Profile;

namespace Flipside.Game.Ads;

/// <summary>
/// What the two social rewards share: the button opens one of the studio's pages, pays emeralds once and hides
/// itself for good. Both rewards use the one flag "ButtonClicked", so using either marks both as used.
/// </summary>
public abstract class SocialReward : Component
{
    public const string ButtonClickedKey = "ButtonClicked";

    public string youtubeLink;
    public Button? targetButton;
    private readonly int emeraldReward;

    protected SocialReward(string page, int emeralds) { youtubeLink = page; emeraldReward = emeralds; }

    protected override void Start()
    {
        if (Prefs.GetInt(ButtonClickedKey, 0) == 1 && targetButton != null)
        {
            targetButton.gameObject.SetActive(false);
            Log.Info("Buton daha önce tıklanmış, gizlendi.");
        }
    }

    public void OnButtonClick()
    {
        Application.OpenURL(youtubeLink);

        var profile = MainManager.Instance;
        if (profile != null)
        {
            // Into the profile first: it writes its fields over the key on every frame tick.
            profile.emeraldCount = Amounts.Add(profile.emeraldCount, emeraldReward);
            Prefs.SetInt("emeraldCount", profile.emeraldCount);
            Prefs.Save();
            Log.Info(string.Format("Emerald değeri güncellendi! Yeni değer: {0}", profile.emeraldCount));
        }
        else
        {
            Log.Warning("MainManager bulunamadı!");
        }

        if (targetButton != null)
        {
            targetButton.gameObject.SetActive(false);
            Log.Info("Buton tıklanmanın ardından gizlendi!");
        }
        else
        {
            Log.Warning("Target Button atanmadı!");
        }

        Prefs.SetInt(ButtonClickedKey, 1);
        Prefs.Save();
    }

    public void ResetButton()
    {
        Prefs.DeleteKey(ButtonClickedKey);
        Prefs.Save();
        if (targetButton == null)
        {
            Log.Warning("Target Button atanmadı!");
            return;
        }
        targetButton.gameObject.SetActive(true);
        targetButton.interactable = true;
        Log.Info("Buton sıfırlandı ve tekrar aktif hale getirildi.");
    }
}
