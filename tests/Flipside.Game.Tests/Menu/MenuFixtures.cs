/*
 * Starts a menu scene with stand-alone objects in place of the real layout, plus four nearly empty
 * map scenes, so that a map press shows up as a changed build index. Tests name operations and
 * fields as strings, which reflection resolves, so one theory can cover many shop items. A press
 * takes effect at once, while values that the profile or the menu derive on their tick need a
 * frame to follow.
 */
using Flipside.Game.Menu;
using Flipside.Game.Profile;

namespace Flipside.Game.Tests.Menu;

/// <summary>A menu scene with the profile and a MenuManager whose every reference is a plain object named after its field.</summary>
public sealed class MenuFixture
{
    public static readonly AudioClip Blip = new("blip", new float[64]);

    public TestHost Test { get; }
    public RecordingAudio Audio { get; } = new();
    public MenuManager Menu { get; private set; } = null!;
    public MainManager Profile => MainManager.Instance;

    public MenuFixture(Action<TestHost>? beforeStart = null)
    {
        var maps = Enumerable.Range(1, 4).Select(i => new SceneDefinition(i, $"map{i}", s => new GameObject($"map {i} level")));
        Test = new TestHost(new[] { new SceneDefinition(0, "menu", Build) }.Concat(maps).ToArray());
        Test.Host.Audio = Audio;
        // Runs before Start so that a test can store preferences that the profile and the menu
        // will find when they load.
        beforeStart?.Invoke(Test);
        Test.Start();
    }

    private void Build(Scene scene)
    {
        new GameObject("MainManager").AddComponent<MainManager>();
        var go = new GameObject("MenuManager");
        Menu = go.AddComponent<MenuManager>();
        // Only public fields of these two types are filled; the audio source and the clip are
        // assigned by hand below.
        foreach (var f in typeof(MenuManager).GetFields())
        {
            if (f.FieldType == typeof(GameObject)) f.SetValue(Menu, new GameObject(f.Name));
            else if (f.FieldType == typeof(TextLabel)) f.SetValue(Menu, new GameObject(f.Name).AddComponent<TextLabel>());
        }
        Menu.source = go.AddComponent<AudioSource>();
        Menu.blip = Blip;
    }

    /// <summary>
    /// The name must match a public field exactly; a misspelt one ends in a null reference
    /// exception.
    /// </summary>
    public GameObject Object(string field) => (GameObject)typeof(MenuManager).GetField(field)!.GetValue(Menu)!;
    public TextLabel Label(string field) => (TextLabel)typeof(MenuManager).GetField(field)!.GetValue(Menu)!;
    public int Blips => Audio.Played.Count(p => p.Clip == Blip);

    public int ProfileInt(string field) => (int)typeof(MainManager).GetField(field)!.GetValue(Profile)!;
    public void SetProfileInt(string field, int value) => typeof(MainManager).GetField(field)!.SetValue(Profile, value);
    public bool ProfileBool(string field) => (bool)typeof(MainManager).GetField(field)!.GetValue(Profile)!;

    /// <summary>Presses a menu operation the way its button does.</summary>
    public void Press(string operation) => typeof(MenuManager).GetMethod(operation, Type.EmptyTypes)!.Invoke(Menu, null);
}
