using System.Globalization;
using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// A coin reward shown as a burst: coins spring out of the reward button, spread around it, then fly one by
/// one into the coin counter while the counter counts up. Input is blocked while it runs. Only in chest mode
/// does it credit the coins itself; elsewhere they were credited before it starts.
/// </summary>
public sealed class UICoinAnimation : Component
{
    /// <summary>Seconds between two coins of the burst.</summary>
    public const float SpawnInterval = 0.03f;
    /// <summary>A coin closer than this to the counter (canvas units) has arrived.</summary>
    public const float ArriveDistance = 7.0f;
    /// <summary>The count reaches its end after 1/CountSpeed seconds of a coin's collect phase.</summary>
    public const float CountSpeed = 1.5f;

    /// <summary>One coin image: centre-anchored, cloned into <see cref="CoinsParent"/>, which is centred on the screen.</summary>
    public Template? CoinPrefab;
    public Transform? CoinsParent;
    public int SpawnCoinCount = 10;
    public RectTransform? RewardButtonRectTransform;
    public RectTransform? FinalTransform;
    public float CircleOffset;
    public float FirstLerpSpeed;
    public float FinalLerpSpeed;
    public float TimerCount = 2.0f;
    public int FinalTimerCount = 2;
    public SceneObject? RayBlockImage;
    public bool succses;
    public bool shop;
    public bool chest;
    public string WhichPlus = "";
    private readonly List<Vector2> RandomPositions = new();
    public Text? CoinCountText;
    private int firstCount;
    private int finalCount;

    /// <summary>A burst is under way (from the start until the last coin's flight has ended).</summary>
    public bool IsRunning { get; private set; }

    /// <summary>Starts the burst; the mode flags are read in the order shop, success, chest, the last one set winning.</summary>
    public void SetRewardButton()
    {
        var values = AppValueController.Instance;
        if (values is null) return;
        if (shop)
        {
            WhichPlus = "+";
            firstCount = values.MONEY;
            finalCount = values.MONEY + values.StabilSpendCoin;
        }
        if (succses)
        {
            WhichPlus = "+";
            firstCount = values.CurrentLevelWinCoin;
            finalCount = 2 * values.CurrentLevelWinCoin;
        }
        if (chest)
        {
            WhichPlus = "";
            firstCount = values.MONEY;
            finalCount = values.MONEY + values.RewardedCoin;
        }
        _written = int.MinValue;
        StartRoutine(SpawnCoins());
    }

    public IEnumerator<Wait> SpawnCoins()
    {
        IsRunning = true;
        RayBlockImage?.SetActive(true);
        int count = Math.Max(1, SpawnCoinCount);
        RandomPositions.Clear();
        for (int i = 0; i < count; i++) RandomPositions.Add(Runtime.Random.InsideUnitCircle * CircleOffset);
        for (int i = 0; i < count; i++)
        {
            var coin = SpawnCoin();
            if (i == count - 1)
            {
                if (coin is not null) yield return Wait.For(StartRoutine(CoinAnimation(coin, i)));
                OnCoinAnimationComplete();
                yield break;
            }
            yield return Wait.Seconds(SpawnInterval);
            if (coin is not null) StartRoutine(CoinAnimation(coin, i));
        }
    }

    public IEnumerator<Wait> CoinAnimation(SceneObject coinPrefab, int index)
    {
        _flying++;
        var coin = coinPrefab.Transform;
        float timer = 0f;
        while (true)
        {
            float dt = Time.DeltaTime;
            timer += dt;
            var target = Flat(ButtonPosition) + RandomPositions[index];
            var next = Vector2.Lerp(Flat(coin.Position), target, MathF.Min(1f, dt * FirstLerpSpeed));
            coin.Position = new Vector3(next, 0f);
            yield return Wait.NextFrame;
            if (timer >= TimerCount) break;
        }

        timer = 0f;
        int shown = 0;
        while (true)
        {
            float dt = Time.DeltaTime;
            timer += dt;
            var target = CounterTarget();
            var next = Vector2.Lerp(Flat(coin.LocalPosition), target, MathF.Min(1f, dt * FinalLerpSpeed));
            coin.LocalPosition = new Vector3(next, 0f);
            double f = Math.Min(1.0, timer * CountSpeed);
            shown = (int)(firstCount + (finalCount - (double)firstCount) * f);
            WriteCount(shown, withPrefix: IsRunning);
            if (Vector2.Distance(next, target) < ArriveDistance)
            {
                // Each coin that reaches the counter ticks on it.
                if (SoundManager.Instance.IsAlive()) SoundManager.Instance!.CreateSoundPrefab(SoundID.CoinTick);
                Destroy(coinPrefab);
                break;
            }
            if (timer >= FinalTimerCount) break;
            yield return Wait.NextFrame;
        }
        // Coins can land out of order: only the last one down leaves the plain number.
        _flying--;
        WriteCount(shown, withPrefix: IsRunning && _flying > 0);
        yield return Wait.NextFrame;
    }

    public void OnCoinAnimationComplete()
    {
        if (chest)
        {
            var values = AppValueController.Instance;
            if (values is not null)
            {
                values.GameMoneyEconomy(values.RewardedCoin);
                values.RewardedCoin = 0;
            }
        }
        RayBlockImage?.SetActive(false);
        IsRunning = false;
        // The burst is over even if a straggler is still in the air: the counter shows the plain number.
        if (_written != int.MinValue) WriteCount(_written, withPrefix: false);
    }

    private int _flying;
    private int _written = int.MinValue;
    private bool _writtenWithPrefix;

    /// <summary>Every coin writes the counter each frame; the text is rebuilt only when what it says changes.</summary>
    private void WriteCount(int value, bool withPrefix)
    {
        if (CoinCountText is null) return;
        withPrefix &= WhichPlus.Length > 0;
        if (value == _written && withPrefix == _writtenWithPrefix && CoinCountText.Value.Length > 0) return;
        _written = value;
        _writtenWithPrefix = withPrefix;
        string number = value.ToString(CultureInfo.InvariantCulture);
        CoinCountText.Value = withPrefix ? WhichPlus + number : number;
    }

    private SceneObject? SpawnCoin()
    {
        if (CoinPrefab is null || CoinsParent is null) return null;
        var coin = Instantiate(CoinPrefab, CoinsParent);
        coin.Transform.Position = new Vector3(Flat(ButtonPosition), 0f);
        // Pin the place as the coin's anchored position, so its first layout keeps it where it was put.
        var rect = coin.GetComponent<RectTransform>();
        if (rect is not null) rect.AnchoredPosition = Flat(coin.Transform.LocalPosition);
        return coin;
    }

    private Vector3 ButtonPosition => RewardButtonRectTransform?.Transform.Position ?? Vector3.Zero;

    /// <summary>The counter's place in the screen's own units: its offset plus its parent's.</summary>
    private Vector2 CounterTarget()
    {
        if (FinalTransform is null) return Vector2.Zero;
        var t = FinalTransform.Transform;
        var sum = Flat(t.LocalPosition);
        if (t.Parent is not null) sum += Flat(t.Parent.LocalPosition);
        return sum;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
