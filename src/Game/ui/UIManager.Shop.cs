using EmberChase.Engine;

namespace EmberChase.Game;

// The character shop: nine characters, bought for coins and worn by choice.
public sealed partial class UIManager
{
    // Settings, indexed by item number 0 to 8.
    public SceneObject?[] shopItems = new SceneObject?[PlayerParameters.totalItems];
    public SceneObject?[] itemLock = new SceneObject?[PlayerParameters.totalItems];
    public SceneObject?[] itemSelected = new SceneObject?[PlayerParameters.totalItems];
    /// <summary>Always switched all together.</summary>
    public SceneObject?[] shopBuyButtons = [];

    /// <summary>The shown character's name under the stage, or an invitation to pick one.</summary>
    public Text? shopItemNameText;
    public string[] shopItemNames = [];
    public const string noItemShownText = "PICK A CHARACTER";

    /// <summary>Played when a buy is refused for want of coins.</summary>
    public RefusalCue? shopRefusalCue;

    /// <summary>The item whose model the shop shows; -1 for none.</summary>
    private int _currentItemNo = -1;

    public int currentItemNo => _currentItemNo;

    public void OnShopButtonClicked()
    {
        RefreshShop();
        _UIAnimations?.ShowShopPanel();
    }

    private void RefreshShop()
    {
        for (var i = 0; i < PlayerParameters.totalItems; i++) SetActive(itemLock, i, PlayerParameters.GetItemBought(i) == 0);
        _currentItemNo = PlayerParameters.currentSelectedItem;
        ShowItemName(_currentItemNo);
        if (!IsItem(_currentItemNo))
        {
            // A stored selection outside 0 to 8 shows nothing rather than failing.
            if (_currentItemNo != -1) Log.Warning("Shop: the stored character " + _currentItemNo + " does not exist; showing none.");
            _currentItemNo = -1;
            return;
        }
        SetActive(shopItems, _currentItemNo, true);
        if (PlayerParameters.GetItemBought(_currentItemNo) == 0) UpdateBuyButtons(true);
        else
        {
            SetActive(itemSelected, _currentItemNo, true);
            UpdateBuyButtons(false);
        }
    }

    /// <summary>Item button i is bound with <paramref name="newItemNo"/> = i + 1.</summary>
    public void OnItemButtonHit(int newItemNo)
    {
        var n = newItemNo - 1;
        if (!IsItem(n))
        {
            Log.Warning("Shop: there is no item button " + newItemNo + ".");
            return;
        }
        var bought = PlayerParameters.GetItemBought(n) != 0;
        if (bought && n == _currentItemNo)
        {
            PlayerParameters.currentSelectedItem = -1;
            SetActive(itemSelected, n, false);
            SetActive(shopItems, n, false);
            ShowItemName(-1);
            UINotificationFrom.RaiseOnSelectItemFromShop(-1);
            return;
        }
        ActivateItemInUI(n);
        if (bought)
        {
            PlayerParameters.currentSelectedItem = n;
            UpdateBuyButtons(false);
            SelectItemInUI(n, _currentItemNo);
            UINotificationFrom.RaiseOnSelectItemFromShop(n);
        }
        else UpdateBuyButtons(true);
        _currentItemNo = n;
    }

    public void OnBuyButtonHit()
    {
        var c = _currentItemNo;
        // The buy buttons show only with an item on display; a press without one buys nothing.
        if (!IsItem(c)) return;
        if (CurrencyParameters.totalCoins <= characterPrice - 1)
        {
            RefusePurchase(shopRefusalCue);
            return;
        }
        HapticEvents.RaiseRunHaptic(CustomHapticType.OnSuccessfulPurchase);
        AudioEvents.RaisePlaySFX(CustomAudioTypes.OnPurchaseSuccessful);
        UpdateBuyButtons(false);
        CurrencyParameters.totalCoins -= characterPrice;
        PlayerParameters.SetItemBought(c, 1);
        SetActive(itemLock, c, false);
        SelectItemInUI(c, PlayerParameters.currentSelectedItem);
        PlayerParameters.currentSelectedItem = c;
        UINotificationFrom.RaiseOnSelectItemFromShop(c);
        PurchasingEvents.RaiseOnPurchaseInShop();
    }

    // Every purchase refused for want of coins (here and the result screen's skip) feels and looks the same.
    private static void RefusePurchase(RefusalCue? cue)
    {
        HapticEvents.RaiseRunHaptic(CustomHapticType.OnFailedPurchase);
        AudioEvents.RaisePlaySFX(CustomAudioTypes.OnPurchaseFailed);
        cue?.Play();
    }

    public void OnShopCloseButtonHit()
    {
        if (IsItem(_currentItemNo))
        {
            SetActive(shopItems, _currentItemNo, false);
            SetActive(itemSelected, _currentItemNo, false);
        }
        UpdateBuyButtons(false);
    }

    public void OnCloseMenuButtonClicked() => _UIAnimations?.Hide3DPanel();

    public void UpdateBuyButtons(bool status)
    {
        foreach (var button in shopBuyButtons) button?.SetActive(status);
    }

    public void ActivateItemInUI(int newItemNo)
    {
        if (IsItem(_currentItemNo)) SetActive(shopItems, _currentItemNo, false);
        SetActive(shopItems, newItemNo, true);
        ShowItemName(newItemNo);
    }

    private void ShowItemName(int item)
    {
        if (shopItemNameText is null) return;
        shopItemNameText.Content = IsItem(item) && item < shopItemNames.Length ? shopItemNames[item] : noItemShownText;
    }

    public void SelectItemInUI(int newItemNo, int currentItemNo)
    {
        if (IsItem(currentItemNo)) SetActive(itemSelected, currentItemNo, false);
        SetActive(itemSelected, newItemNo, true);
    }

    private static bool IsItem(int item) => item >= 0 && item < PlayerParameters.totalItems;

    private static void SetActive(SceneObject?[] objects, int index, bool active)
    {
        if ((uint)index < (uint)objects.Length) objects[index]?.SetActive(active);
    }
}
