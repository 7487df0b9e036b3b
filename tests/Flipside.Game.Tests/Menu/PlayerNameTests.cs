/*
 * Checks how a typed player name is refused or accepted, stored, shown and reset, by driving a
 * PlayerNameManager in a game with one small scene. A Fixture hands Build to that scene as its
 * builder, seeds the preferences, starts the host and runs one frame, so the opening prompt is
 * already on screen when a test begins. The tests then fill the input field, press a button or
 * call the manager directly, and compare the prompt, the menu label, the panel and the
 * "playerName" preference.
 */
using Flipside.Game.Menu;

namespace Flipside.Game.Tests.Menu;

public class PlayerNameTests
{
    private const string Empty = "Enter a name, but names containing slang, threatening or religious elements cannot be used!";
    private const string Banned = "Your name contains banned words!";
    private const string TooLong = "You exceeded the character limit! Max: 9";
    private const string Letters = "The name should only contain letters!";

    private sealed class Fixture
    {
        public TestHost Test;
        public PlayerNameManager Names = null!;
        public InputField Field = null!;
        public TextLabel Prompt = null!, MenuName = null!;
        public GameObject Panel = null!;

        public Fixture(string? storedName = null)
        {
            // The order matters: the stored name must be in the preferences before Start, because
            // the scene shows it without any further action. Build fills the null! fields, so they
            // can be used only once the host has built the scene.
            Test = new TestHost(new SceneDefinition(0, "menu", Build));
            if (storedName != null) Test.Host.Prefs.SetString("playerName", storedName);
            Test.Start();
            Test.Frames(1);
        }

        private void Build(Scene scene)
        {
            Names = new GameObject("PlayerNameManager").AddComponent<PlayerNameManager>();
            Panel = new GameObject("nameInputPanel");
            Field = new GameObject("inputField", Panel.transform).AddComponent<InputField>();
            // Far above the name limit of 9, so an overlong name reaches the manager's own length
            // check instead of being cut by the field.
            Field.characterLimit = 300;
            Prompt = new GameObject("playerNameText", Panel.transform).AddComponent<TextLabel>();
            MenuName = new GameObject("menuPlayerNameText").AddComponent<TextLabel>();
            Names.inputField = Field;
            Names.playerNameText = Prompt;
            Names.nameInputPanel = Panel;
            Names.menuPlayerNameText = MenuName;
            Names.confirmButton = new GameObject("confirmButton", Panel.transform).AddComponent<Button>();
            Names.resetButton = new GameObject("resetButton").AddComponent<Button>();
        }
    }

    /// <summary>
    /// A null refusal means the name is accepted. Each refused row expects the message of the first
    /// rule it breaks, so changing the order of the checks changes the expected text.
    /// </summary>
    [Theory]
    [InlineData("", Empty)]
    [InlineData("Adam", Banned)]
    [InlineData("Samet", Banned)]
    [InlineData("Bamboozled", Banned)]   // ten letters containing "am": the banned words come first
    [InlineData("BITCHY", Banned)]       // capitals do not escape the list
    [InlineData("Kazuvel", Banned)]
    [InlineData("Bobbybobb", null)]      // nine letters
    [InlineData("Bobbybobby", TooLong)]  // ten letters
    [InlineData("Bob7", Letters)]
    [InlineData("Bob Ross", Letters)]
    [InlineData("Böb", Letters)]
    [InlineData(" ", Letters)]
    [InlineData("Zeynep", null)]
    public void NamesAreCheckedInOrder(string typed, string? refusal)
    {
        var f = new Fixture();
        Assert.Equal("Please enter a name:", f.Prompt.text);
        Assert.True(f.Panel.activeSelf);

        f.Field.text = typed;
        f.Names.confirmButton!.Click();

        if (refusal != null)
        {
            Assert.Equal(refusal, f.Prompt.text);
            Assert.False(f.Test.Host.Prefs.HasKey("playerName"));
            Assert.True(f.Panel.activeSelf);
            Assert.Equal("", f.MenuName.text);
        }
        else
        {
            Assert.Equal("Welcome, " + typed, f.Prompt.text);
            Assert.Equal(typed, f.Test.Host.Prefs.GetString("playerName"));
            Assert.False(f.Panel.activeSelf);
            Assert.Equal(typed, f.MenuName.text);
        }
    }

    [Fact]
    public void AStoredNameIsShownAndTheResetAsksAgainWithoutAColon()
    {
        var f = new Fixture("Bob");
        // A stored name is shown after a single space and without the "Welcome, " that follows a
        // fresh save.
        Assert.Equal(" Bob", f.Prompt.text);
        Assert.Equal("Bob", f.MenuName.text);
        Assert.False(f.Panel.activeSelf);

        f.Names.resetButton!.Click();
        Assert.False(f.Test.Host.Prefs.HasKey("playerName"));
        Assert.True(f.Panel.activeSelf);
        Assert.Equal("", f.MenuName.text);
        Assert.Equal("Please enter a name", f.Prompt.text);
    }

    [Fact]
    public void PastedTextIsCappedAndControlCharactersNeverReachTheStore()
    {
        var f = new Fixture();
        f.Field.ActivateInputField();
        f.Test.Input.Type(new string('x', 5000));
        f.Test.Frames(1);
        Assert.Equal(300, f.Field.text.Length);
        f.Names.SaveName();
        Assert.Equal(TooLong, f.Prompt.text);

        f.Field.text = "Bo\nb\t";
        f.Names.SaveName();
        // The newline and the tab are dropped before the letters-only rule is applied: five
        // characters go in, "Bob" is accepted and stored.
        Assert.Equal("Bob", f.Test.Host.Prefs.GetString("playerName"));
    }

    /// <summary>
    /// The "abc\n" row catches a pattern ending in $, which in .NET also matches before a final
    /// newline. The dotless ı is a letter in Unicode but not in ASCII, so a test with char.IsLetter
    /// would wrongly pass it.
    /// </summary>
    [Theory]
    [InlineData("abc", true)]
    [InlineData("ABCxyz", true)]
    [InlineData("abc\n", false)]
    [InlineData("", false)]
    [InlineData("ıi", false)]
    public void OnlyWholeAsciiLetterNamesAreValid(string name, bool valid)
    {
        var f = new Fixture();
        Assert.Equal(valid, f.Names.IsValidName(name));
    }
}
