using Flipside.Engine.Storage;

namespace Flipside.Game.Profile;

/// <summary>
/// The player's profile in memory: wallet, best score, owned skills and characters, weight charges, map
/// unlocks, the selected character and the Prime run phase. One instance lives for the whole app: the first
/// one created registers itself and survives scene loads; later copies read the store and destroy themselves.
/// It writes its 21 stored values and the selected character back and flushes on every frame tick.
/// </summary>
public sealed class MainManager : Component
{
    /// <summary>The registered profile; set by the first instance, never cleared.</summary>
    public static MainManager Instance = null!;

    public int goldCoinCount;
    public int dıamondCount;
    public int emeraldCount;
    public float bestScore;
    public float score = 0f;
    public int weightCount;
    public int maxWeightCount = 3;
    public bool hammer = false;
    public bool bubblePopper = false;
    public bool airJump = false;
    public bool defaultBoi = true;
    public bool chunkyBoi = false;
    public bool triBoi = false;
    public bool circleBoi = false;
    public bool newcBoi = false;
    public bool newcBoi2 = false;
    public bool newcBoi3 = false;
    public bool newcBoi4 = false;
    public bool newcBoi5 = false;
    public bool newcBoi6 = false;
    public bool map1 = false;
    public bool map2 = false;
    public bool map3 = false;
    public bool map4 = false;
    public int map2Int;
    public bool map2Lock = true;
    public int map3Int;
    public bool map3Lock = true;
    public int map4Int;
    public bool map4Lock = true;
    public int boiNumber = 0;
    public int hammerInt;
    public int popperInt;
    public int airJumpInt;
    public int defaultInt;
    public int chunkyInt;
    public int triInt;
    public int circleInt;
    public int newcInt;
    public int newcInt2;
    public int newcInt3;
    public int newcInt4;
    public int newcInt5;
    public int newcInt6;

    protected override void Awake()
    {
        defaultBoi = true;
        LoadProfile();
        if (Instance != null)
        {
            // A later copy (the menu loaded again): what it just read is dropped with it.
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
        // Whatever pays into the wallet later in the frame than this tick still lands in the frame's one write.
        if (GameHost.Current is { } host) host.BeforeSave += WriteProfile;
    }

    private void LoadProfile()
    {
        goldCoinCount = Prefs.GetInt("goldCoinCount", 0);
        bestScore = Prefs.GetFloat("bestScore", 0f);
        weightCount = Prefs.GetInt("weightCount", 0);
        hammerInt = Prefs.GetInt("hammerInt", 0);
        popperInt = Prefs.GetInt("popperInt", 0);
        airJumpInt = Prefs.GetInt("airJumpInt", 0);
        defaultInt = Prefs.GetInt("defaultInt", 0);
        chunkyInt = Prefs.GetInt("chunkyInt", 0);
        triInt = Prefs.GetInt("triInt", 0);
        circleInt = Prefs.GetInt("circleInt", 0);
        newcInt = Prefs.GetInt("newcInt", 0);
        newcInt2 = Prefs.GetInt("newcInt2", 0);
        newcInt3 = Prefs.GetInt("newcInt3", 0);
        newcInt4 = Prefs.GetInt("newcInt4", 0);
        newcInt5 = Prefs.GetInt("newcInt5", 0);
        newcInt6 = Prefs.GetInt("newcInt6", 0);
        map2Int = Prefs.GetInt("map2Int", 0);
        map3Int = Prefs.GetInt("map3Int", 0);
        map4Int = Prefs.GetInt("map4Int", 0);
        dıamondCount = Prefs.GetInt("dıamondCount", 0);
        emeraldCount = Prefs.GetInt("emeraldCount", 0);
        boiNumber = StoredSelection();
    }

    /// <summary>The key of the selected character: a choice that springs back to the default at every launch is no choice.</summary>
    public const string SelectedCharacterKey = "selectedCharacter";

    /// <summary>The stored selection, when it names a character that is owned (0 always is); otherwise the default.</summary>
    private int StoredSelection()
    {
        int n = Prefs.GetInt(SelectedCharacterKey, 0);
        int[] counters = { 1, chunkyInt, triInt, circleInt, newcInt, newcInt2, newcInt3, newcInt4, newcInt5, newcInt6 };
        return n >= 0 && n < counters.Length && counters[n] > 0 ? n : 0;
    }

    protected override void Update()
    {
        if (bestScore < score) bestScore = score;

        WriteProfile();
        Prefs.Save();

        // Owned flags are only ever raised here.
        if (hammerInt > 0) hammer = true;
        if (popperInt > 0) bubblePopper = true;
        if (airJumpInt > 0) airJump = true;
        if (defaultInt > 0) defaultBoi = true;
        if (chunkyInt > 0) chunkyBoi = true;
        if (triInt > 0) triBoi = true;
        if (circleInt > 0) circleBoi = true;
        if (newcInt > 0) newcBoi = true;
        if (newcInt2 > 0) newcBoi2 = true;
        if (newcInt3 > 0) newcBoi3 = true;
        if (newcInt4 > 0) newcBoi4 = true;
        if (newcInt5 > 0) newcBoi5 = true;
        if (newcInt6 > 0) newcBoi6 = true;

        map2Lock = map2Int != 1;
        map3Lock = map3Int != 1;
        map4Lock = map4Int != 1;
    }

    /// <summary>Step 2 of the tick: the 21 stored values, in the profile's order, then the selected character.</summary>
    private void WriteProfile()
    {
        var store = Prefs.Store;
        // Nothing written or deleted since the last pass: every key still holds what that pass put, so a value
        // that has not moved is not put again (the put would change nothing, and finding its key is most of what
        // a tick of the profile costs).
        unchangedSince = ReferenceEquals(store, writtenTo) && store.Changes == writtenAt;
        Put(store, 0, "bestScore", bestScore);
        Put(store, 1, "goldCoinCount", goldCoinCount);
        Put(store, 2, "weightCount", weightCount);
        Put(store, 3, "hammerInt", hammerInt);
        Put(store, 4, "popperInt", popperInt);
        Put(store, 5, "airJumpInt", airJumpInt);
        Put(store, 6, "defaultInt", defaultInt);
        Put(store, 7, "chunkyInt", chunkyInt);
        Put(store, 8, "triInt", triInt);
        Put(store, 9, "circleInt", circleInt);
        Put(store, 10, "newcInt", newcInt);
        Put(store, 11, "newcInt2", newcInt2);
        Put(store, 12, "newcInt3", newcInt3);
        Put(store, 13, "newcInt4", newcInt4);
        Put(store, 14, "newcInt5", newcInt5);
        Put(store, 15, "newcInt6", newcInt6);
        Put(store, 16, "dıamondCount", dıamondCount);
        Put(store, 17, "emeraldCount", emeraldCount);
        Put(store, 18, "map2Int", map2Int);
        Put(store, 19, "map3Int", map3Int);
        Put(store, 20, "map4Int", map4Int);
        Put(store, 21, SelectedCharacterKey, boiNumber);
        writtenTo = store;
        writtenAt = store.Changes;
    }

    // What the last pass put (a float by its bits, as the store compares it), where, and the store's count of
    // changes right after it.
    private readonly int[] written = new int[22];
    private PreferenceStore? writtenTo;
    private long writtenAt;
    private bool unchangedSince;

    private void Put(PreferenceStore store, int slot, string key, int value)
    {
        if (unchangedSince && written[slot] == value) return;
        store.SetInt(key, value);
        written[slot] = value;
    }

    private void Put(PreferenceStore store, int slot, string key, float value)
    {
        int bits = BitConverter.SingleToInt32Bits(value);
        if (unchangedSince && written[slot] == bits) return;
        store.SetFloat(key, value);
        written[slot] = bits;
    }
}
