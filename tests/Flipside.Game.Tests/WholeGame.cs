using Flipside.Game.Effects;
using Flipside.Game.Menu;
using Flipside.Scenes;

namespace Flipside.Game.Tests;

/// <summary>The whole game, headless: every real scene, started at the menu with a player name already given.</summary>
internal static class WholeGame
{
    public static TestHost Start(Action<TestHost>? beforeStart = null, string playerName = "Bob")
    {
        AwesomeLoadingPanel.isFirstLaunch = false;
        ModSecimSistemi.aktifModHafizasi = 1;
        Log.Clear();
        var t = new TestHost(GameScenes.Catalog.Scenes.ToArray());
        t.Host.Prefs.SetString("playerName", playerName);
        beforeStart?.Invoke(t);
        t.Start();
        t.Frames(2);
        return t;
    }
}
