/*
 * Holds the coin total in memory; setting it also saves it and notifies the user interface.
 */
namespace EmberChase.Game;

public static class CurrencyParameters
{
    public const string totalCoinTag = "TotalCoins";

    private static int _totalCoins;

    /// <summary>Coins picked up in the current level; not persisted, cleared by the level advance.</summary>
    public static int coinsCollectedInCurrentLevel;

    public static int totalCoins
    {
        get => _totalCoins;
        set
        {
            // Field and store are updated before the events, so handlers reading either see the
            // new total.
            _totalCoins = value;
            GamePrefs.store.SetInt(totalCoinTag, value);
            UINotificationTo.RaiseUpdateCoinText(value);
            UINotificationTo.RaiseOnUpdateEconomy();
        }
    }

    /// <summary>
    /// Bypasses the setter, so loading raises no events; without a stored key the current total
    /// stays.
    /// </summary>
    public static void LoadCurrencyParameters()
    {
        var store = GamePrefs.store;
        if (store.HasKey(totalCoinTag)) _totalCoins = store.GetInt(totalCoinTag, _totalCoins);
    }

    internal static void Reset()
    {
        // Clears memory only; the stored total is untouched.
        _totalCoins = 0;
        coinsCollectedInCurrentLevel = 0;
    }
}
