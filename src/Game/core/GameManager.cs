using System.Collections;
using System.Globalization;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// Starts the game from the main scene: loads the saved values, fetches the bot names and moves the
/// state machine to <see cref="GameState.GAME_START"/>. Afterwards it hands out bot names, credits
/// granted coins and notices a sold-out shop. One per run; a second one removes itself.
/// </summary>
public sealed class GameManager : Component
{
    public static GameManager? instance;

    /// <summary>Longest name (in characters as shown) a downloaded list may hold.</summary>
    internal const int maxBotNameLength = 24;
    /// <summary>Most names a downloaded list may hold.</summary>
    internal const int maxDownloadedNames = 10000;

    /// <summary>Time-out of the bot-name download, in seconds.</summary>
    public int maxTimeoutForOnlineList;
    /// <summary>The local list of bot names shipped with the game, one per line.</summary>
    public string? offlineBotNameListText;
    /// <summary>Where the live list of bot names is; empty means no download.</summary>
    public string botNamesUrl = "";
    /// <summary>The network the download goes through; null uses the engine's default.</summary>
    public IWebTransport? webTransport;

    public List<string> botNamesList = new();
    public List<string> cachedBotNamesList = new();

    private bool _isDuplicate;
    private int _generatedNames;

    protected override void Awake() => MakeClassSingleton();

    private void MakeClassSingleton() => _isDuplicate = !Singleton.Claim(ref instance, this);

    protected override void OnEnable()
    {
        if (_isDuplicate) return;
        GameEvents.LevelFinished += ResetCachedList;
        PurchasingEvents.OnCoinsGranted += GrantCoins;
        PurchasingEvents.OnPurchaseInShop += CheckForSoldOutShop;
    }

    protected override void OnDisable()
    {
        if (_isDuplicate) return;
        GameEvents.LevelFinished -= ResetCachedList;
        PurchasingEvents.OnCoinsGranted -= GrantCoins;
        PurchasingEvents.OnPurchaseInShop -= CheckForSoldOutShop;
    }

    protected override void Start() => LoadGame();

    protected override void OnDestroy() => Singleton.Release(ref instance, this);

    private void LoadGame()
    {
        if (_isDuplicate) return;
        GameParameters.LoadGameData();
        // The routine's first step sets the local list before the state change below.
        StartRoutine(GetBotNameList());
        FiniteStateMachine.UpdateGameState(GameState.GAME_START);
    }

    private IEnumerator GetBotNameList()
    {
        SetLocalList(offlineBotNameListText);
        if (string.IsNullOrEmpty(botNamesUrl)) yield break;
        var request = WebRequest.Get(botNamesUrl, maxTimeoutForOnlineList, webTransport);
        yield return request;
        if (!request.Succeeded || request.Text is not { } text) yield break;
        // Any answer of a server is not a name list (a sign-in page of a captive network, say).
        if (WhyNotANameList(text) is { } why)
        {
            Log.Warning($"The bot names downloaded from {botNamesUrl} are not a name list ({why}); the local list stays in use.");
            yield break;
        }
        SetLocalList(text);
    }

    /// <summary>A name from the cached list that has not been handed out since the last refill.</summary>
    public string GetRandomName()
    {
        if (cachedBotNamesList.Count == 0)
        {
            // More bots than names: start over on the full list rather than fail the spawn.
            ResetCachedList();
            if (cachedBotNamesList.Count == 0)
            {
                _generatedNames++;
                return "Bot " + _generatedNames;
            }
            Log.Warning("Every bot name has been handed out; names repeat from here on.");
        }
        var index = World.Random.Range(0, cachedBotNamesList.Count);
        var name = cachedBotNamesList[index];
        cachedBotNamesList.RemoveAt(index);
        return name;
    }

    public void GrantCoins(int coinAmount) => CurrencyParameters.totalCoins = CurrencyParameters.totalCoins + coinAmount;

    public void CheckForSoldOutShop()
    {
        for (var i = 0; i < PlayerParameters.totalItems; i++)
            if (PlayerParameters.GetItemBought(i) == 0) return;
        PlayerParameters.shopSoldOut = true;
        UINotificationTo.RaiseOnUpdateEconomy();
    }

    public void ResetCachedList() => cachedBotNamesList = new List<string>(botNamesList);

    /// <summary>
    /// One name per line of <paramref name="data"/>, without control characters (an escape
    /// sequence must not reach the console or a name tag); no text at all leaves the lists empty.
    /// </summary>
    public void SetLocalList(string? data)
    {
        botNamesList = data is null ? new List<string>() : StringManager.ConvertToStringList(data);
        for (var i = 0; i < botNamesList.Count; i++) botNamesList[i] = TextSafety.StripControlCharacters(botNamesList[i]);
        cachedBotNamesList = new List<string>(botNamesList);
    }

    /// <summary>Why <paramref name="text"/> is no list of names, or null when it is one.</summary>
    internal static string? WhyNotANameList(string text)
    {
        var start = text.AsSpan().TrimStart();
        if (start.StartsWith("<") || text.Contains("<html", StringComparison.OrdinalIgnoreCase) ||
            text.Contains("<body", StringComparison.OrdinalIgnoreCase) || text.Contains("<!doctype", StringComparison.OrdinalIgnoreCase))
            return "it is a web page";
        var names = 0;
        foreach (var line in text.Split('\n'))
        {
            var name = TextSafety.StripControlCharacters(line).Trim();
            if (name.Length == 0) continue;
            if (++names > maxDownloadedNames) return $"more than {maxDownloadedNames} lines";
            var length = new StringInfo(name).LengthInTextElements;
            if (length > maxBotNameLength) return $"a line of {length} characters, more than the {maxBotNameLength} of a name";
        }
        return names == 0 ? "not a single name" : null;
    }
}
