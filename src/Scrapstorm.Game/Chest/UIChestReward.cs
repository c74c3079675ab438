using System.Globalization;
using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// The chest reward screen: nine closed boxes and three key icons. Each key opens one box, which reveals a
/// random coin amount that flies into the coin counter and is credited when it lands. The keys left can
/// also open boxes at random, an advert refills them to three, and the back button keeps what is left.
/// </summary>
public sealed class UIChestReward : Component
{
    /// <summary>A box's amount is a base amount plus an offset drawn from this range (both ends included).</summary>
    public const int OffsetMin = -31, OffsetMax = 30;
    public const int BoxCount = 9;
    /// <summary>Seconds between two boxes of a random opening.</summary>
    public const float RandomOpenInterval = 0.1f;

    public static UIChestReward? Instance;

    public Text? LootRewardsText;
    public Text? CoinCountText;
    public Transform? ItemContentParent;
    public Sprite[] ItemsSprites = [];
    public Sprite? KeyOnSprite;
    public Sprite? KeyOffSprite;
    public Image? BlockImage;
    public float EulerSpeed = 1.0f;
    public int KeyCount;
    public Vector3 EndScale = Vector3.Zero;
    public float ScaleDuration = 0.3f;
    public Button? BackButton;
    /// <summary>Says so over the key advert button when no video is ready.</summary>
    public AdvertNote? NoVideoNote;
    public int KeyCountFor;
    public SceneObject[] KeyObject = [];
    public int[] Rewards = [];
    private int RandomRewards;
    private int RandomRewardsPlus;
    private readonly List<int> UserCount = new();
    private bool RandomActive;

    /// <summary>Indexes of the boxes opened on this screen, in opening order.</summary>
    public IReadOnlyList<int> OpenedBoxes => UserCount;
    public bool IsRandomOpening => RandomActive;

    private static AppValueController? Values => AppValueController.Instance.IsAlive() ? AppValueController.Instance : null;

    protected override void OnCreate()
    {
        if (!Instance.IsAlive()) Instance = this;
    }

    protected override void OnActivate() => UIUpdate();

    protected override void OnStart()
    {
        KeyCount = KeyCountFor = Values?.KeyCount ?? 0;
        KeyImageUpdate();
        if (ItemContentParent is null) return;
        for (int i = 0; i < ItemContentParent.ChildCount; i++)
        {
            var button = ItemContentParent.GetChild(i).SceneObject.GetComponent<Button>();
            if (button is null) continue;
            int index = i;
            button.OnClick.Clear();
            button.AddListener(() => OpenBox(index));
        }
    }

    public void UIUpdate()
    {
        var values = Values;
        if (CoinCountText is not null && values is not null) CoinCountText.Value = values.MONEY.ToString(CultureInfo.InvariantCulture);
    }

    public void KeyImageUpdate()
    {
        if (KeyCountFor < 0 || KeyCountFor > KeyObject.Length) return;
        for (int i = 0; i < KeyObject.Length; i++)
        {
            var image = KeyObject[i]?.GetComponent<Image>();
            if (image is not null) image.Sprite = i < KeyCountFor ? KeyOnSprite : KeyOffSprite;
        }
    }

    public void OpenBox(int index) => StartRoutine(ScaleImage(index));

    public IEnumerator<Wait> ScaleImage(int index)
    {
        if (KeyCountFor <= 0 || ItemContentParent is null || (uint)index >= (uint)ItemContentParent.ChildCount) yield break;
        var box = ItemContentParent.GetChild(index).SceneObject;
        if (!RandomActive) UserCount.Add(index);
        var button = box.GetComponent<Button>();
        if (BackButton is not null) BackButton.Interactable = false;
        if (button is not null) button.Interactable = false;
        KeyCountFor -= 1;
        KeyImageUpdate();

        var parts = box.Transform.ChildCount > 0 ? box.Transform.GetChild(0) : null;
        var closed = parts is not null && parts.ChildCount > 0 ? parts.GetChild(0) : null;
        var revealed = parts is not null && parts.ChildCount > 1 ? parts.GetChild(1) : null;
        var coins = box.GetComponent<UICoinAnimation>();
        void Reveal()
        {
            if (revealed is null) { Opened(); return; }
            revealed.LocalScale = Vector3.Zero;
            revealed.SceneObject.SetActive(true);
            revealed.TweenScale(Vector3.One, ScaleDuration).OnComplete(Opened);
        }
        void Opened()
        {
            if (BackButton is not null) BackButton.Interactable = true;
            PlaySound(SoundID.Coin);
            coins?.SetRewardButton();
        }
        PlaySound(SoundID.ChestOpen);
        if (closed is not null) closed.TweenScale(EndScale, ScaleDuration).OnComplete(Reveal);
        else Reveal();

        RandomRewardsPlus = Runtime.Random.Range(OffsetMin, OffsetMax + 1);
        RandomRewards = Runtime.Random.Range(0, Rewards.Length);
        int amount = (Rewards.Length > 0 ? Rewards[RandomRewards] : 0) + RandomRewardsPlus;
        var amountText = revealed is not null && revealed.ChildCount > 2 ? revealed.GetChild(2).SceneObject.GetComponent<Text>() : null;
        if (amountText is not null) amountText.Value = amount.ToString(CultureInfo.InvariantCulture);
        var values = Values;
        if (values is not null) values.RewardedCoin += amount;
        if (button is not null) button.Enabled = false;
        yield return Wait.NextFrame;
    }

    private static void PlaySound(SoundID id)
    {
        if (SoundManager.Instance.IsAlive()) SoundManager.Instance!.CreateSoundPrefab(id);
    }

    public void SetUnlockRandomButton() => StartRoutine(RandomUnlock());

    public IEnumerator<Wait> RandomUnlock()
    {
        RandomActive = true;
        BlockImage?.SceneObject.SetActive(true);
        int i = 0;
        while (i < KeyCount && KeyCountFor != 0 && UserCount.Count < BoxCount)
        {
            int r = Runtime.Random.Range(0, BoxCount);
            while (UserCount.Contains(r))
            {
                r = Runtime.Random.Range(0, BoxCount);
                yield return Wait.NextFrame;
            }
            OpenBox(r);
            UserCount.Add(r);
            yield return Wait.Seconds(RandomOpenInterval);
            i++;
        }
        BlockImage?.SceneObject.SetActive(false);
        RandomActive = false;
    }

    public void SetADSRewardCoinButton()
    {
        var ads = AdsManager.Instance;
        if (ads.IsAlive()) AdvertNote.Request(ads!.reward3xKey, NoVideoNote);
    }

    /// <summary>
    /// Back to the main menu with the keys left. The keys are stored at once, and coins of a box still in
    /// flight are credited now, since leaving ends their flight before it could credit them.
    /// </summary>
    public void SetBackButton()
    {
        if (KeyCountFor < 0) KeyCountFor = 0;
        var values = Values;
        if (values is not null)
        {
            using (Runtime.Prefs.Batch())
            {
                values.KeyCount = KeyCountFor;
                values.KeyCountSave();
                if (values.RewardedCoin > 0 && values.GameMoneyEconomy(values.RewardedCoin)) values.RewardedCoin = 0;
            }
        }
        UIManager.Instance?.UICreatePrefabs((int)UIPrefabNames.MainMenu);
        if (values is not null) values.CurrentLevelWinCoin = 0;
    }

    public void UIChange(int index) => UIManager.Instance?.UICreatePrefabs(index);

    public void SetLanguage() { }
}
