using QuizVault.Engine.Tweening;

namespace QuizVault.Game.Rewards;

/// <summary>
/// The player's balances: coins, the cash balance ("card value", dollars), points and the no-ads flag. It
/// keeps nothing itself: every read goes to the player store and every write straight back to it. A change
/// of the coin count is pushed to the game server; cash and points come from the server's answers.
/// </summary>
public sealed class CurrencyModel : BaseModel<CurrencyModel>, ICurrencyTarget
{
    private static PlayerPrefsMgr Store => PlayerPrefsMgr.Instance;

    /// <summary>Starts the coin push; the app points it at the game server (tests record it).</summary>
    public Action<int> PushCoins { get; set; } = coins => GameTasks.Start(WebApi.Instance.pushUserCoin(coins, null));

    public int CoinCount
    {
        get => Store.CoinCount;
        set
        {
            _coinCount = value;
            DataUpdate(ENotice.CurCoins);
        }
    }

    private int _coinCount
    {
        get => Store.CoinCount;
        set
        {
            int old = Store.CoinCount;
            Store.CoinCount = value;
            if (value != old) PushCoins(value);
        }
    }

    public void AddCoins(int amount) => CoinCount = Store.CoinCount + amount;
    public void GiveCoins(int amount) => CoinCount = Store.CoinCount + amount;

    /// <summary>Stores the coins now; the label moves when the flight lands (the tween's completion).</summary>
    public void AddCoinByTween(int amount, Tween tween)
    {
        _coinCount = Store.CoinCount + amount;
        tween.OnComplete(UpdateCoin);
    }

    public void UpdateCoin() => DataUpdate(ENotice.CurCoins);

    public float CardValue
    {
        get => Store.CardValue;
        set
        {
            Store.CardValue = value;
            DataUpdate(ENotice.CurCard);
        }
    }

    public void AddCardValueByTween(float value, Tween tween)
    {
        Store.CardValue = Store.CardValue + value;
        tween.OnComplete(UpdateCardValue);
    }

    public void UpdateCardValue() => DataUpdate(ENotice.CurCard);

    public int PointValue
    {
        get => Store.PointValue;
        set
        {
            Store.PointValue = value;
            DataUpdate(ENotice.CurPoint);
        }
    }

    public bool NoAdsForever
    {
        get => Store.NoAdsForever;
        set
        {
            Store.NoAdsForever = value;
            DataUpdate(ENotice.NoAds);
        }
    }

    public bool NoAds => NoAdsForever;

    /// <summary>The cash balance as headers show it.</summary>
    public static string FormatCash(float dollars) => dollars.ToString("$0.00", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Fills a cash label ("$0.00") and a points label with the stored balances; a missing label is skipped.</summary>
    public static void ShowCashAndPoints(Engine.UI.Text? cash, Engine.UI.Text? points)
    {
        var c = Instance;
        if (cash != null) cash.text = FormatCash(c.CardValue);
        if (points != null) points.text = c.PointValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // the server's answers set the balances through the same properties, so the notices fire
    void ICurrencyTarget.SetCardValue(float dollars) => CardValue = dollars;
    void ICurrencyTarget.SetCoinNum(int coins) => CoinCount = coins;
    void ICurrencyTarget.SetPointNum(int points) => PointValue = points;
}
