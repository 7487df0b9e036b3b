using System.Text.RegularExpressions;

namespace Flipside.Game.Menu;

/// <summary>
/// Asks for the player's name the first time, checks it (not empty, no banned word, at most nine letters,
/// letters only), stores it and shows it in the menu; the reset button deletes it and asks again.
/// </summary>
public sealed class PlayerNameManager : Component
{
    private const string NameKey = "playerName";

    public InputField? inputField;
    public TextLabel? playerNameText;
    public Button? confirmButton;
    public Button? resetButton;
    public GameObject? nameInputPanel;
    public TextLabel? menuPlayerNameText;
    public List<string> forbiddenWords = new()
    {
        "sik", "amcık", "piç", "orospu", "yarrak", "am", "meme", "amyalayan", "saksocu", "fucker", "pussy",
        "dick", "bitch", "umother", "mother", "zuv", "talvoni", "brovel", "korvane", "göt", "porno", "porn",
    };
    public int maxNameLength = 9;

    private static readonly Regex Letters = new("^[a-zA-Z]+$", RegexOptions.CultureInvariant);

    protected override void Start()
    {
        // A stored name that reads as empty (a text emptied by hand, or a value of another kind) is no name:
        // the panel asks again rather than greeting nobody.
        string stored = Prefs.HasKey(NameKey) ? Prefs.GetString(NameKey, "") : "";
        if (stored.Length > 0)
        {
            string name = ShownName(stored);
            SetText(playerNameText, " " + name);
            SetText(menuPlayerNameText, name);
            nameInputPanel?.SetActive(false);
        }
        else
        {
            SetText(playerNameText, "Please enter a name:");
            nameInputPanel?.SetActive(true);
        }
        confirmButton?.onClick.AddListener(SaveName);
        resetButton?.onClick.AddListener(ResetName);
    }

    public void SaveName()
    {
        string name = inputField?.text ?? "";
        string? refusal =
            name.Length == 0 ? "Enter a name, but names containing slang, threatening or religious elements cannot be used!"
            : ContainsForbiddenWords(name) ? "Your name contains banned words!"
            : name.Length > maxNameLength ? "You exceeded the character limit! Max: " + maxNameLength
            : !IsValidName(name) ? "The name should only contain letters!"
            : null;
        if (refusal != null)
        {
            SetText(playerNameText, refusal);
            return;
        }

        Prefs.SetString(NameKey, name);
        Prefs.Save();
        SetText(playerNameText, "Welcome, " + name);
        SetText(menuPlayerNameText, name);
        nameInputPanel?.SetActive(false);
    }

    public void ResetName()
    {
        Prefs.DeleteKey(NameKey);
        Prefs.Save();
        nameInputPanel?.SetActive(true);
        SetText(menuPlayerNameText, "");
        SetText(playerNameText, "Please enter a name");
    }

    /// <summary>
    /// The stored name as the labels show it: never longer than a name the panel accepts, and cut before a
    /// line break or any other control character, since a hand-edited store may hold any text at all. The
    /// stored value itself is left as it is.
    /// </summary>
    public string ShownName(string stored)
    {
        int end = 0;
        int limit = Math.Max(0, maxNameLength);
        while (end < stored.Length && end < limit && !char.IsControl(stored[end])) end++;
        // Never half a character: a pair of UTF-16 units stays whole or goes.
        if (end > 0 && end < stored.Length && char.IsHighSurrogate(stored[end - 1])) end--;
        if (end == stored.Length) return stored;
        Log.Warning($"{NameKey}: the stored name ({stored.Length} characters) is not one the name panel accepts; the menu shows only its first {end}");
        return stored[..end];
    }

    public bool ContainsForbiddenWords(string name)
    {
        string lowered = name.ToLower();
        foreach (var word in forbiddenWords)
            if (lowered.Contains(word.ToLower(), StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>ASCII letters only, the whole name (a trailing line break does not slip past the end anchor).</summary>
    public bool IsValidName(string name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        var match = Letters.Match(name);
        return match.Success && match.Length == name.Length;
    }

    private static void SetText(TextLabel? label, string text) { if (label != null) label.text = text; }
}
