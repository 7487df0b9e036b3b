#pragma warning disable CS8981 // the class keeps the lower-case name the scene binds to

namespace Flipside.Game.Menu;

/// <summary>Scene buttons: each restores the time scale (a paused or finished run sets it to 0) and loads a scene.</summary>
public sealed class menu : Component
{
    public void anamenubutton() => Load(0);
    public void noelrealoyunbutton() => Load(4);
    public void mod2button() => Load(5);
    public void mod3button() => Load(6);
    public void mod4button() => Load(7);
    public void tkbutton() => Load(8);

    private static void Load(int buildIndex)
    {
        Time.timeScale = 1f;
        SceneManager.LoadScene(buildIndex);
    }
}
