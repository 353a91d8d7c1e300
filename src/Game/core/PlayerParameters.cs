/*
 * Holds the player's preferences and shop progress in static fields and mirrors them to the
 * preference store. A setter updates its field and then writes the same value under its tag, so
 * getters answer from memory without touching the store. LoadPlayerParameters goes the other way:
 * it copies stored values straight into the fields, past the setters, so loading neither writes
 * back nor raises the music event. Reset puts the fields back to their starting values and leaves
 * the store alone.
 */
using EmberChase.Engine;

namespace EmberChase.Game;

public static class PlayerParameters
{
    /// <summary>
    /// The tag texts are the keys in the store. Changing one, even its spelling, makes values
    /// already saved under it unreachable.
    /// </summary>
    public const string playerNameTag = "PlayerName";
    public const string moveSensTag = "MoveSens";
    public const string lookSensTag = "LookSens";
    public const string audioPrefTag = "Audio-Pref";
    public const string vibrationPrefTag = "Vibration-Pref";
    public const string currentSelectedItemTag = "CurrentSelectedItem";
    public const string shopSoldOutTag = "All Items Boughht";
    /// <summary>Followed by the item number 1 to 9.</summary>
    public const string itemBoughtTag = "ItemBought";

    /// <summary>The number of shop characters.</summary>
    public const int totalItems = 9;

    /// <summary>
    /// Built once so that reads and writes share the same keys. Array index and item number differ
    /// by one: index 0 has the key "ItemBought1", index 8 has "ItemBought9".
    /// </summary>
    private static readonly string[] _itemBoughtKeys = Enumerable.Range(1, totalItems).Select(i => itemBoughtTag + i).ToArray();

    /// <summary>
    /// These starting values also serve as defaults, because loading leaves a field alone when its
    /// key is absent. Reset repeats them, so change both together.
    /// </summary>
    private static string _playerName = "Player";
    private static float _moveSens = 1f;
    private static float _lookSens = 6f;
    private static int _audioPref = 1;
    private static int _vibrationPref = 1;
    private static int _currentSelectedItem = -1;
    private static bool _shopSoldOut;
    private static readonly int[] _itemBought = new int[totalItems];

    public static string playerName
    {
        get => _playerName;
        set
        {
            // Control characters would reach the console and the name tag.
            value = TextSafety.StripControlCharacters(value ?? "");
            // Field and store get the same stripped text; a null name has become an empty one by
            // now.
            _playerName = value;
            GamePrefs.store.SetString(playerNameTag, value);
        }
    }

    public static float moveSens
    {
        get => _moveSens;
        set
        {
            _moveSens = value;
            GamePrefs.store.SetFloat(moveSensTag, value);
        }
    }

    public static float lookSens
    {
        get => _lookSens;
        set
        {
            _lookSens = value;
            GamePrefs.store.SetFloat(lookSensTag, value);
        }
    }

    /// <summary>Sound on (1) or off (0); switching it starts the menu music or silences it.</summary>
    public static int audioPref
    {
        get => _audioPref;
        set
        {
            // A refused value leaves the field, the store and the music as they were.
            if (!IsSwitchValue(value)) return;
            _audioPref = value;
            GamePrefs.store.SetInt(audioPrefTag, value);
            // Raised on each accepted write, even when the value equals the old one.
            AudioEvents.RaisePlayMusic(value == 1 ? CustomMusicTypes.MainMenu : CustomMusicTypes.NULL);
        }
    }

    /// <summary>Vibration on (1) or off (0).</summary>
    public static int vibrationPref
    {
        get => _vibrationPref;
        set
        {
            if (!IsSwitchValue(value)) return;
            _vibrationPref = value;
            GamePrefs.store.SetInt(vibrationPrefTag, value);
        }
    }

    /// <summary>Shop item 0 to 8, or -1 for none.</summary>
    public static int currentSelectedItem
    {
        get => _currentSelectedItem;
        set
        {
            _currentSelectedItem = value;
            GamePrefs.store.SetInt(currentSelectedItemTag, value);
        }
    }

    public static bool shopSoldOut
    {
        get => _shopSoldOut;
        set
        {
            _shopSoldOut = value;
            GamePrefs.SetBool(shopSoldOutTag, value);
        }
    }

    /// <summary>0 when item <paramref name="index"/> (0 to 8) is not bought.</summary>
    public static int GetItemBought(int index) => _itemBought[index];

    public static void SetItemBought(int index, int value)
    {
        // The array write comes first, so an index outside 0 to 8 throws before anything reaches
        // the store.
        _itemBought[index] = value;
        GamePrefs.store.SetInt(_itemBoughtKeys[index], value);
    }

    public static void LoadPlayerParameters()
    {
        var store = GamePrefs.store;
        // This path bypasses the setter, so the name has to be stripped here as well.
        if (store.HasKey(playerNameTag)) _playerName = TextSafety.StripControlCharacters(store.GetString(playerNameTag, _playerName));
        if (store.HasKey(moveSensTag)) _moveSens = store.GetFloat(moveSensTag, _moveSens);
        if (store.HasKey(lookSensTag)) _lookSens = store.GetFloat(lookSensTag, _lookSens);
        if (store.HasKey(vibrationPrefTag)) _vibrationPref = store.GetInt(vibrationPrefTag, _vibrationPref);
        if (store.HasKey(audioPrefTag)) _audioPref = store.GetInt(audioPrefTag, _audioPref);
        if (store.HasKey(currentSelectedItemTag)) _currentSelectedItem = store.GetInt(currentSelectedItemTag, _currentSelectedItem);
        if (store.HasKey(shopSoldOutTag)) _shopSoldOut = Helper.ChangeIntToBool(store.GetInt(shopSoldOutTag));
        for (var i = 0; i < totalItems; i++)
            if (store.HasKey(_itemBoughtKeys[i])) _itemBought[i] = store.GetInt(_itemBoughtKeys[i], _itemBought[i]);
    }

    /// <summary>
    /// Logs the refusal itself, so a setter only has to return. For example, 2 is logged and gives
    /// false.
    /// </summary>
    private static bool IsSwitchValue(int value)
    {
        if (value is 0 or 1) return true;
        Log.Error("Can't Set parameter to " + value + "\n Try 0 or 1");
        return false;
    }

    /// <summary>
    /// Saved keys remain, so a later LoadPlayerParameters brings the saved values back.
    /// </summary>
    internal static void Reset()
    {
        _playerName = "Player";
        _moveSens = 1f;
        _lookSens = 6f;
        _audioPref = 1;
        _vibrationPref = 1;
        _currentSelectedItem = -1;
        _shopSoldOut = false;
        Array.Clear(_itemBought);
    }
}
