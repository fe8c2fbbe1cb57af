using System.Globalization;
using Kivora.Framework;
using Purrline.Game.Audio;
using Purrline.Game.Gallery;
using Purrline.Game.Gameplay;
using Purrline.Game.Scenes;
using Purrline.Game.Shell;
using Purrline.Platform.Animation;
using Purrline.Platform.Sequences;
using Purrline.Platform.Services;
using Purrline.Platform.Tweens;

namespace Purrline.Game.Rewards;

/// <summary>Marks a cat button of the cat collection.</summary>
public sealed class CatButton : Component;

/// <summary>
/// The cat collection screen: the current cat walks onto a small stage, a grid of cat buttons on two pages picks an
/// unlocked cat to ride the train, and a raffle unlocks a random locked cat of the shown page, paid with coins or free
/// for a rewarded video (reward id 2) when the free-reward timer allows it.
/// </summary>
/// <remarks>
/// <para>Cat button i is named "cat" + i, its background is its image and its child 0 shows the cat's face (white when
/// unlocked, a black silhouette when locked); child 1 is its lock, child 2 the mark of the current cat.</para>
/// <para>The raffle highlights the candidates in a random order, each step 0.01 s longer than the last, until its 4 s
/// budget is spent: 28 steps, so the winner is the candidate at 28 mod n of the random order.</para>
/// <para>The stage takes a change of cat only when it is ready (<see cref="nextFree"/>): a tap while a cat walks is
/// only a punch of the button.</para>
/// </remarks>
public sealed class CatsManager : Component
{
    public const string CatKeyPrefix = "cat";
    public const int RewardId = AdmobManager.FreeCatRewardId;
    public const int TopPrice = 1000;
    public const int PriceStep = 250;

    public static CatsManager? Instance => SingleInstance.Of<CatsManager>();

    /// <summary>The cat models, by cat number.</summary>
    public Template[] cats = [];
    /// <summary>The cat buttons, by cat number.</summary>
    public SceneObject[] buttons = [];
    /// <summary>Page 1 holds cats 0 to 8 (its raffle draws from 1 to 8), page 2 cats 9 to 15.</summary>
    public SceneObject? page1, page2;
    public SceneObject? noCoinsPage;
    public SceneObject? videoButton;
    /// <summary>Carries the <see cref="DailyReward"/> and the <see cref="TimeManager"/>.</summary>
    public SceneObject? timeManager;
    public int currentCat;
    /// <summary>The model on the stage.</summary>
    public SceneObject? cat;
    public Vector3 target;
    public bool nextFree;
    public int price;
    public Label? coinsUI;
    public Label? buttonPrice;
    public bool unlockfree = true;
    public float timer = RaffleBudget;
    public float uptime = FirstStep;
    public readonly List<SceneObject> raffle = new();
    public readonly List<SceneObject> shuffled = new();
    public int index;
    public SceneObject? selectedButton;
    public Color4 bkp;

    /// <summary>The coin balance as the collection keeps it (the stored "coins").</summary>
    public int coins;

    public static readonly Vector3 StageEntry = new(0f, 0.05f, -1f);
    public static readonly Vector3 StageCentre = new(0f, 0.05f, 0f);
    public static readonly Vector3 StageExit = new(0f, 0.05f, 2f);
    public const float WalkSpeed = 0.5f;
    public const float FirstCatShrink = 0.2f;
    private const float RaffleBudget = 4f;
    private const float FirstStep = 0.01f;
    private const float StepGrowth = 0.01f;

    private static readonly Color4 Unlocked = Color4.White;
    private static readonly Color4 Locked = new(0f, 0f, 0f, 1f);

    private Sequence? _exit;

    protected override void OnCreated()
    {
        SingleInstance.Claim(this);
    }

    protected override void OnStart()
    {
        if (!SingleInstance.Holds(this)) return;
        var settings = World.Settings;
        price = settings.GetInt(ProgressKeys.LastPrice, ProgressKeys.DefaultLastPrice);
        ShowPrice();
        if (Shell?.HasVideo() == true) videoButton?.SetActive(true);

        // The play scene has been left, so its game manager is gone; the balance it kept is the stored one.
        coins = settings.GetInt(ProgressKeys.Coins, 0);
        ShowCoins();
        Gallery?.settingsButton?.SetActive(false);

        settings.SetInt(CatKey(0), 1);
        for (var i = 0; i < buttons.Length; i++) ShowButton(i);

        currentCat = settings.GetInt(ProgressKeys.CurrentCat, 0);
        if (currentCat < 0 || currentCat >= cats.Length) currentCat = 0;
        ShowChosen();
        PutOnStage(shrink: true);
    }

    protected override void OnStep()
    {
        if (cat is not null && !cat.IsDestroyPending)
        {
            var at = cat.Transform.Position;
            var to = target - at;
            var step = WalkSpeed * World.Time.DeltaTime;
            cat.Transform.Position = to.Length() <= step ? target : at + Vector3.Normalize(to) * step;
        }
        // A video that finished loading after the screen opened is offered too; asking the held ad does not restart its load.
        if (videoButton is { ActiveSelf: false } && AdmobManager.Instance is { } ads
            && ads.RewardedAd?.IsLoaded() == true)
            videoButton.SetActive(true);
    }

    // ------------------------------------------------------------------ the buttons

    /// <summary>Cat button <paramref name="id"/>: an unlocked cat takes the stage when it is ready; every tap punches the button.</summary>
    public void SetCat(int id)
    {
        if (id >= 0 && id < buttons.Length)
            buttons[id].Transform.TweenPunchScale(new Vector3(0.1f), 0.3f, 10, 0.5f);
        if (!IsUnlocked(id) || !nextFree || id < 0 || id >= cats.Length) return;
        nextFree = false;
        currentCat = id;
        World.Settings.SetInt(ProgressKeys.CurrentCat, id);
        ShowChosen();
        _exit = StartSequence(CatExit());
    }

    /// <summary>The unlock button: pays the price and starts the raffle, or shows the no-coins page.</summary>
    public void RandomUnlockButton()
    {
        AudioManager.instance?.Play(SoundNames.Select);
        if (selectedButton?.GetComponent<Image>() is { } last) last.Color = bkp;
        if (!unlockfree) return;
        if (coins < price)
        {
            noCoinsPage?.SetActive(true);
            return;
        }
        // Paying for a page with nothing left to win would take the coins for nothing.
        if (!ShownPageHasLockedCat())
        {
            PopMessage.Instance?.ShowText("All these cats are yours");
            return;
        }

        coins -= price;
        var settings = World.Settings;
        if (price < TopPrice) settings.SetInt(ProgressKeys.LastPrice, settings.GetInt(ProgressKeys.LastPrice, ProgressKeys.DefaultLastPrice) + PriceStep);
        price = settings.GetInt(ProgressKeys.LastPrice, ProgressKeys.DefaultLastPrice);
        ShowPrice();
        settings.SetInt(ProgressKeys.Coins, coins);
        ShowCoins();

        unlockfree = false;
        StartSequence(RandomSelect());
    }

    /// <summary>The free-cat video button: asks for the video while the free cat may be claimed.</summary>
    public void ShowRewardedVideo()
    {
        AudioManager.instance?.Play(SoundNames.Select);
        if (World.Settings.GetInt(DailyReward.VideoButtonKey, 1) != 1) return;
        if (Shell is { } shell) shell.ShowRewardVideo(RewardId);
        else World.Log.Warning("The free-cat video was asked for, but there is no app shell to show it.");
    }

    /// <summary>The free-cat video was watched to the end (the rewarded video service calls this).</summary>
    public void FreeCatReward()
    {
        var settings = World.Settings;
        if (settings.GetInt(DailyReward.VideoButtonKey, 1) != 1)
        {
            PopMessage.Instance?.ShowText("Video not available");
            return;
        }
        settings.SetInt(DailyReward.VideoButtonKey, 0);
        StartSequence(FreeRaffle());
        timeManager?.GetComponent<DailyReward>()?.rewardClicked();
    }

    /// <summary>The page tabs: the price again, and the video button once a video is ready.</summary>
    public void OnPanelChanged()
    {
        price = World.Settings.GetInt(ProgressKeys.LastPrice, ProgressKeys.DefaultLastPrice);
        ShowPrice();
        if ((IsOn(page1) || IsOn(page2)) && Shell?.HasVideo() == true) videoButton?.SetActive(true);
    }

    /// <summary>Shows page 1 or 2 of the grid.</summary>
    public void ShowPage(int page)
    {
        page1?.SetActive(page == 1);
        page2?.SetActive(page == 2);
        OnPanelChanged();
    }

    public void UnlockCat(int id)
    {
        World.Settings.SetInt(CatKey(id), 1);
        if (id >= 0 && id < buttons.Length) ShowButton(id);
    }

    /// <summary>The back button: back to the play scene, which puts the chosen cat on its slots.</summary>
    public void ExitToGame()
    {
        AudioManager.instance?.Play(SoundNames.Click);
        Gallery?.settingsButton?.SetActive(true);
        World.Scenes.LoadScene(GameScene.Name);
    }

    public void HideNoCoinsPage() => noCoinsPage?.SetActive(false);

    /// <summary>The back key: closes the "Not enough coins" box when it is up, as its OK does; otherwise leaves as the back button does.</summary>
    public void Back()
    {
        if (noCoinsPage is { ActiveSelf: true })
        {
            HideNoCoinsPage();
            return;
        }
        ExitToGame();
    }

    // ------------------------------------------------------------------ the raffle

    // A free raffle earned while another runs starts when that one ends, on fresh lists: the reward is never lost.
    private IEnumerator<Wait> FreeRaffle()
    {
        while (!unlockfree) yield return Wait.Frame;
        unlockfree = false;
        var raffleSteps = RandomSelect();
        while (raffleSteps.MoveNext()) yield return raffleSteps.Current;
    }

    public IEnumerator<Wait> RandomSelect()
    {
        yield return Wait.ForSeconds(0.1f);
        World.Services.Analytics.LogEvent("Random_Unlock", "price", price.ToString(CultureInfo.InvariantCulture));

        var settings = World.Settings;
        if (IsOn(page1)) AddCandidates(1, 8);
        else if (IsOn(page2)) AddCandidates(9, 15);

        if (raffle.Count > 0)
        {
            shuffled.AddRange(raffle);
            var keys = new Dictionary<SceneObject, Guid>(shuffled.Count);
            foreach (var b in shuffled) keys[b] = Guid.NewGuid();
            shuffled.Sort((a, b) => keys[a].CompareTo(keys[b]));

            while (timer > 0f)
            {
                AudioManager.Haptic(World, HapticType.Selection);
                AudioManager.instance?.Play(SoundNames.Select);
                var image = shuffled[index].GetComponent<Image>();
                if (image is not null)
                {
                    bkp = image.Color;
                    image.Color = Color4.White;
                }
                yield return Wait.ForSeconds(uptime);
                if (image is not null) image.Color = bkp;
                timer -= uptime;
                uptime += StepGrowth;
                index = (index + 1) % shuffled.Count;
            }

            AudioManager.instance?.Play(SoundNames.Select);
            selectedButton = shuffled[index];
            if (selectedButton.GetComponent<Image>() is { } background) background.Color = Color4.White;
            settings.SetInt(selectedButton.Name, 1);
            var won = NumberIn(selectedButton.Name);
            if (won >= 0 && won < buttons.Length) ShowButton(won);
            SetCat(won);
        }

        shuffled.Clear();
        raffle.Clear();
        index = 0;
        timer = RaffleBudget;
        uptime = FirstStep;
        unlockfree = true;
    }

    private void AddCandidates(int first, int last)
    {
        for (var i = first; i <= last && i < buttons.Length; i++)
            if (!IsUnlocked(i)) raffle.Add(buttons[i]);
    }

    private bool ShownPageHasLockedCat()
    {
        var (first, last) = IsOn(page1) ? (1, 8) : IsOn(page2) ? (9, 15) : (1, 0);
        for (var i = first; i <= last && i < buttons.Length; i++)
            if (!IsUnlocked(i)) return true;
        return false;
    }

    // ------------------------------------------------------------------ the stage

    private void PutOnStage(bool shrink)
    {
        if (currentCat < 0 || currentCat >= cats.Length) return;
        var template = cats[currentCat];
        var copy = template.Instantiate(World, StageEntry, Transform.Rotation);
        if (shrink) copy.Transform.LocalScale -= new Vector3(FirstCatShrink);
        cat = copy;
        StartSequence(CatEntrance(copy));
    }

    private IEnumerator<Wait> CatEntrance(SceneObject model)
    {
        AudioManager.instance?.PlayRandomPitch(CatKeyPrefix + World.Random.Next(1, 4).ToString(CultureInfo.InvariantCulture));
        var animator = model.GetComponent<Animator>();
        animator?.SetBool("walk", true);
        target = StageCentre;
        yield return Wait.ForSeconds(2f);
        animator?.SetBool("walk", false);
        animator?.SetTrigger(World.Random.Next(0, 5).ToString(CultureInfo.InvariantCulture));
        yield return Wait.ForSeconds(1f);
        nextFree = true;
    }

    private IEnumerator<Wait> CatExit()
    {
        cat?.GetComponent<Animator>()?.SetBool("walk", true);
        target = StageExit;
        yield return Wait.ForSeconds(0.8f);
        World.Destroy(cat);
        cat = null;
        PutOnStage(shrink: false);
    }

    // ------------------------------------------------------------------ inside

    public static string CatKey(int id) => CatKeyPrefix + id.ToString(CultureInfo.InvariantCulture);

    public bool IsUnlocked(int id) => World.Settings.GetInt(CatKey(id)) == 1;

    /// <summary>Whether the stage is walking a cat off (the next one follows).</summary>
    public bool IsChangingCat => _exit is { IsRunning: true };

    private void ShowButton(int i)
    {
        var button = buttons[i];
        var unlocked = IsUnlocked(i);
        if (button.Transform.ChildCount > 0 && button.GetChild(0).GetComponent<Image>() is { } face)
            face.Color = unlocked ? Unlocked : Locked;
        if (button.Transform.ChildCount > 1) button.GetChild(1).SetActive(!unlocked);
    }

    private void ShowChosen()
    {
        for (var i = 0; i < buttons.Length; i++)
            if (buttons[i].Transform.ChildCount > 2) buttons[i].GetChild(2).SetActive(i == currentCat);
    }

    private void ShowPrice()
    {
        if (buttonPrice is not null) buttonPrice.Text = price.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowCoins()
    {
        if (coinsUI is not null) coinsUI.Text = coins.ToString(CultureInfo.InvariantCulture);
    }

    private static bool IsOn(SceneObject? page) => page is { ActiveSelf: true };

    private static int NumberIn(string name)
    {
        var n = 0;
        var any = false;
        foreach (var c in name)
        {
            if (c is < '0' or > '9') continue;
            n = n * 10 + (c - '0');
            any = true;
        }
        return any ? n : -1;
    }

    private KivoManager? Shell => KivoManager.Instance;

    private GalleryManager? Gallery => GalleryManager.Instance;
}
