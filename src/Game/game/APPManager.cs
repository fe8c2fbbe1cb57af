using System.Globalization;
using Kivora.Framework;
using Purrline.Game.Audio;
using Purrline.Game.Gallery;
using Purrline.Game.Scenes;
using Purrline.Game.Shell;
using Purrline.Platform.Sequences;
using Purrline.Platform.Tweens;

namespace Purrline.Game.Gameplay;

/// <summary>
/// The game manager of the play scene. It sets levels up from their level objects (cats or coins on the slots,
/// the level colour, the train at the start point, the status bar), counts pickups, keeps the coin balance and
/// moves a level through its life: play, win, the next level, the crash and the continue, the scene reloads.
/// One per loaded play scene; every other part reaches it through <see cref="Instance"/>.
/// </summary>
/// <remarks>
/// A level object's parts are found by child position: 0 the track, 1 the passenger slots (each slot's child 0
/// is its pickup volume; the set-up puts the cat or coin copy after it), 2 unused, 3 the ground whose colour is set.
/// </remarks>
public sealed class APPManager : Component
{
    public static APPManager? Instance => SingleInstance.Of<APPManager>();

    /// <summary>The train head; its first child (the model) hides at a crash and shows again on a continue.</summary>
    public SceneObject? train;
    public SceneObject? fxConfetti;
    public SceneObject? playNextButton;
    public Template? coinTemplate;
    /// <summary>The continue offer panel, shown at a crash.</summary>
    public SceneObject? RewardedContinue;
    /// <summary>The coin collection panel, shown when a bonus level is won.</summary>
    public SceneObject? CollectCoins;
    public SceneObject? PlayButton;
    /// <summary>The swipe hint.</summary>
    public SceneObject? Tutorial;
    /// <summary>Carries the <see cref="FadeScreen"/>.</summary>
    public SceneObject? Fade;
    /// <summary>Dimming background behind the menu buttons; its tween animation replays at each win.</summary>
    public SceneObject? darkBG;
    public SceneObject? CatsButton;
    public SceneObject? chestButton;
    /// <summary>Badge shown when the balance reaches the next raffle price.</summary>
    public SceneObject? catNotification;
    public FollowCamera? vcam;

    /// <summary>The level objects in play order; index 0 is the first-run level.</summary>
    public readonly List<SceneObject> levels = new();
    /// <summary>The cat templates, by cat index.</summary>
    public readonly List<Template> cats = new();
    /// <summary>The cat and coin copies placed by the last set-up.</summary>
    public readonly List<SceneObject> cats_tmp = new();

    public int currentLevel;
    /// <summary>The level number shown on the status bar.</summary>
    public int statusLevel;
    /// <summary>Passengers (or coins) picked up in this level.</summary>
    public int passengers;
    public int totalPassengers;
    public int currentCat;
    public StatusBar? statusBar;
    public Sprite? statusIconCat;
    public Sprite? statusIconCoin;
    /// <summary>The level colours, used in turn.</summary>
    public Color4[] colors = [];
    public int currentColor;
    public int coins;
    /// <summary>The level has been started; swipes steer only while this is true.</summary>
    public bool play;
    /// <summary>The player has steered since the level was started.</summary>
    public bool playerMoved;
    /// <summary>
    /// The coins of the bonus level just won, credited with the win so a kill cannot lose them; the coin collection
    /// counts them into its total on screen and credits only what is still owed. 0 on any other level.
    /// </summary>
    public int winCoins;

    private const float HintDelay = 3f;
    private const float FadeCover = 0.7f;
    private const float CoinLift = 0.2f;
    private const float CoinTurnSeconds = 1.3f;
    private const float CoinStagger = 0.02f;

    private readonly List<SceneObject> _wagons = new();
    private Sequence? _nextLevel;
    private bool _crashed;
    // The win of the level on screen is in the stored keys already: the next set-up must not store it twice.
    private bool _winKept;

    protected override void OnCreated() => SingleInstance.Claim(this);

    protected override void OnStart()
    {
        var settings = World.Settings;
        coins = settings.GetInt(ProgressKeys.Coins, 0);
        if (coins >= settings.GetInt(ProgressKeys.LastPrice, ProgressKeys.DefaultLastPrice)) catNotification?.SetActive(true);
        settings.SetInt(ProgressKeys.Restart, 1);

        currentLevel = settings.GetInt(ProgressKeys.CurrentLevel, 0);
        statusLevel = settings.GetInt(ProgressKeys.StatusLevel, 0);
        if (statusLevel > 1) statusLevel--;
        currentColor = settings.GetInt(ProgressKeys.CurrentColor, 0);
        currentCat = settings.GetInt(ProgressKeys.CurrentCat, 0);
        if (levels.Count == 0)
        {
            World.Log.Error("The play scene has no levels to set up.");
            return;
        }
        RepairStoredIndices();

        SetLevel();
        if (currentLevel == 0) PlayGame();
    }

    // The chest room's exit stores the level after it without wrapping, and old saves may name cats or colours
    // that are gone: take the same wrap the next-level step uses, or the first entry, and say so once.
    private void RepairStoredIndices()
    {
        var settings = World.Settings;
        if (levels.Count > 0 && (currentLevel < 0 || currentLevel >= levels.Count))
        {
            var wrapped = levels.Count > 1 ? 1 : 0;
            World.Log.Warning($"Stored \"currentlevel\" {currentLevel} is outside the {levels.Count} levels; playing level index {wrapped}.");
            currentLevel = wrapped;
            settings.SetInt(ProgressKeys.CurrentLevel, currentLevel);
        }
        if (colors.Length > 0 && (currentColor < 0 || currentColor >= colors.Length))
        {
            World.Log.Warning($"Stored \"currentColor\" {currentColor} is outside the {colors.Length} level colours; using colour 0.");
            currentColor = 0;
            settings.SetInt(ProgressKeys.CurrentColor, currentColor);
        }
        if (cats.Count > 0 && (currentCat < 0 || currentCat >= cats.Count))
        {
            World.Log.Warning($"Stored \"currentcat\" {currentCat} is outside the {cats.Count} cats; using cat 0.");
            currentCat = 0;
            settings.SetInt(ProgressKeys.CurrentCat, currentCat);
        }
    }

    // ------------------------------------------------------------------ level set-up

    /// <summary>Sets the level at <see cref="currentLevel"/> up: colour, copies on the slots, train, status bar.</summary>
    public void SetLevel()
    {
        var settings = World.Settings;
        var levelObject = levels[currentLevel];

        // The first-run level keeps the colour it was built with.
        if (currentLevel >= 1)
        {
            if (settings.GetInt(ProgressKeys.Restart) != 1)
            {
                currentColor++;
                if (currentColor > colors.Length - 1) currentColor = 0;
                settings.SetInt(ProgressKeys.CurrentColor, currentColor);
            }
            if (colors.Length > 0 && levelObject.GetChild(3).GetComponent<MeshRenderer>() is { } ground)
                ground.Color = colors[currentColor];
        }

        for (var i = 0; i < cats_tmp.Count; i++) World.Destroy(cats_tmp[i]);
        cats_tmp.Clear();

        levelObject.SetActive(true);
        var level = levelObject.GetComponent<Level>();
        if (train is not null && level?.startPoint is { } start) train.Transform.Position = start.Transform.Position;
        vcam?.GetComponent<PlayCamera>()?.Frame(levelObject);

        var slots = levelObject.GetChild(1);
        totalPassengers = slots.Transform.ChildCount;
        var bonus = level?.isBonusLevel == true;
        for (var i = 0; i < totalPassengers; i++)
            slots.GetChild(i).GetChild(0).Tag = bonus ? GameTags.Coin : GameTags.Passenger;

        statusBar?.SetMaxValue(totalPassengers);
        statusLevel++;
        settings.SetInt(ProgressKeys.StatusLevel, statusLevel);
        statusBar?.SetLevel(statusLevel);

        for (var i = 0; i < totalPassengers; i++) slots.GetChild(i).SetActive(true);

        if (bonus) PlaceCoins(slots);
        else PlaceCats(slots);

        World.Log.Log("Level set up: index " + currentLevel.ToString(CultureInfo.InvariantCulture) + ", shown as "
            + statusLevel.ToString(CultureInfo.InvariantCulture) + ".");

        if (level?.isChestRoom == true)
        {
            AudioManager.instance?.Play("treasure");
            chestButton?.SetActive(true);
            if (statusBar?.LevelText is { } label) label.Text = "Chest Room";
        }
        else
        {
            // Left over from an earlier chest-room level, it would lead into the chest room from any level.
            chestButton?.SetActive(false);
        }
    }

    private void PlaceCoins(SceneObject slots)
    {
        if (statusBar?.LevelText is { } label) label.Text = "Bonus Level";
        if (statusBar?.icon is { } icon)
        {
            if (icon.GetComponent<Image>() is { } image) image.Sprite = statusIconCoin;
            icon.Transform.TweenScale(0.8f, 0.2f);
        }
        if (coinTemplate is null) return;
        var lift = CoinLift * Transform.Up;
        for (var i = 0; i < slots.Transform.ChildCount; i++)
        {
            var slot = slots.GetChild(i);
            HidePlaceholder(slot);
            var coin = coinTemplate.Instantiate(World, slot.Transform.Position + lift, coinTemplate.Rotation, slot);
            coin.Transform.TweenRotate(new Vector3(0f, 360f, 0f), CoinTurnSeconds, shortestRoute: true)
                .SetRelative()
                .SetEase(Ease.Linear)
                .SetLoops(-1, LoopType.Restart)
                .SetDelay(i * CoinStagger);
            cats_tmp.Add(coin);
            slot.GetChild(0).SetActive(true);
        }
    }

    private void PlaceCats(SceneObject slots)
    {
        if (statusBar?.icon?.GetComponent<Image>() is { } image) image.Sprite = statusIconCat;
        if (currentCat < 0 || currentCat >= cats.Count) return;
        var template = cats[currentCat];
        for (var i = 0; i < slots.Transform.ChildCount; i++)
        {
            var slot = slots.GetChild(i);
            HidePlaceholder(slot);
            var cat = template.Instantiate(World, slot.Transform.Position, template.Rotation, slot);
            cat.Transform.TweenScale(TrainTemplates.CatGrownScale, 0.6f).SetEase(Ease.OutBack);
            cat.Transform.RotateY(World.Random.Next(0, 360));
            cat.AddComponent<CatAnimTimer>();
            cats_tmp.Add(cat);
            slot.GetChild(0).SetActive(true);
        }
    }

    private static void HidePlaceholder(SceneObject slot)
    {
        if (slot.GetComponent<MeshRenderer>() is { } placeholder) placeholder.Visible = false;
    }

    /// <summary>Counts one pickup (a passenger or a coin); the last one of the level starts the win.</summary>
    public void AddPassenger()
    {
        passengers++;
        statusBar?.Add(passengers);
        if (passengers >= totalPassengers) StartSequence(Win());
    }

    /// <summary>Clears the train and the counters and sets the next level up; after the last level comes index 1.</summary>
    public void ResetLevel()
    {
        DestroyWagons();
        Train?.ResetTrain();
        passengers = 0;
        winCoins = 0;
        _winKept = false;
        statusBar?.Reset();
        levels[currentLevel].SetActive(false);
        currentLevel = NextLevelIndex();
        World.Settings.SetInt(ProgressKeys.CurrentLevel, currentLevel);
        SetLevel();
    }

    private int NextLevelIndex()
    {
        var next = currentLevel + 1;
        return next >= levels.Count ? (levels.Count > 1 ? 1 : 0) : next;
    }

    /// <summary>
    /// Stores the win of the level on screen as the next set-up would store it: the next level's index, its number,
    /// its colour, and on a bonus level the coins picked up; then writes the store at once. Done the moment the level is
    /// won, so a start after a kill or a quit from then on sets the next level up, exactly as if the play-next button had been pressed. The in-scene
    /// set-up that follows stores the same values again: its colour is kept ("restart" 1) because it was advanced here.
    /// </summary>
    private void KeepWin()
    {
        var settings = World.Settings;
        if (CurrentLevelData?.isBonusLevel == true)
        {
            winCoins = passengers;
            AddCoins(passengers);
        }
        var next = NextLevelIndex();
        settings.SetInt(ProgressKeys.CurrentLevel, next);
        settings.SetInt(ProgressKeys.StatusLevel, statusLevel + 1);
        // The first-run level keeps its own colour, so only a level from index 1 on moves the colour on.
        if (next >= 1)
        {
            currentColor++;
            if (currentColor > colors.Length - 1) currentColor = 0;
            settings.SetInt(ProgressKeys.CurrentColor, currentColor);
        }
        settings.SetInt(ProgressKeys.Restart, 1);
        _winKept = true;
        // On the disk before the win is reported anywhere: a win in the analytics is a win kept.
        settings.Flush();
    }

    public void AddCoins(int qtd)
    {
        coins += qtd;
        World.Settings.SetInt(ProgressKeys.Coins, coins);
    }

    // ------------------------------------------------------------------ level flow

    /// <summary>The play button (and the first-run level at once): starts play and, 3 s later, the swipe hint.</summary>
    public void PlayGame()
    {
        AudioManager.instance?.Play("click");
        play = true;
        playerMoved = false;
        PlayButton?.SetActive(false);
        darkBG?.SetActive(false);
        CatsButton?.SetActive(false);
        StartSequence(Hint());
    }

    private IEnumerator<Wait> Hint()
    {
        yield return Wait.ForSeconds(HintDelay);
        if (!playerMoved) Tutorial?.SetActive(true);
    }

    private IEnumerator<Wait> Win()
    {
        Train?.Halt();
        AudioManager.instance?.Play("win");
        World.Settings.SetInt(ProgressKeys.Restart, 0);
        // Kept at once: a quit during the fireworks, before the play-next button shows, must not cost the win.
        KeepWin();
        yield return Wait.ForSeconds(0.6f);

        AudioManager.instance?.Play("fireworks");
        fxConfetti?.SetActive(true);
        _wagons.Clear();
        World.FindAllWithTag(GameTags.Wagon, _wagons);
        for (var i = 0; i < _wagons.Count; i++)
        {
            if (_wagons[i].GetComponent<Wagon>() is not { } wagon) continue;
            wagon.anim?.SetBool("walk", false);
            wagon.speed = 0f;
        }
        _wagons.Clear();
        yield return Wait.ForSeconds(1.5f);

        playNextButton?.SetActive(true);
        darkBG?.SetActive(true);
        darkBG?.GetComponent<TweenAnimation>()?.Restart();
        if (CurrentLevelData?.isBonusLevel == true) CollectCoins?.SetActive(true);
        World.Services.Analytics.LogEvent("level_completed", "level", statusLevel.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The play-next button (and the coin collection when its count ends): fades and sets the next level up.</summary>
    public void PlayNext()
    {
        // A second press while the fade covers the change would skip a level.
        if (_nextLevel is { IsRunning: true }) return;
        _nextLevel = StartSequence(NextLevel());
    }

    private IEnumerator<Wait> NextLevel()
    {
        Fade?.GetComponent<FadeScreen>()?.StartFade();
        yield return Wait.ForSeconds(FadeCover);

        fxConfetti?.SetActive(false);
        playNextButton?.SetActive(false);
        ResetLevel();
        play = false;
        PlayButton?.SetActive(true);
        darkBG?.SetActive(true);
        CatsButton?.SetActive(true);
        if (coins >= World.Settings.GetInt(ProgressKeys.LastPrice, ProgressKeys.DefaultLastPrice)) catNotification?.SetActive(true);
    }

    /// <summary>The head touched a wagon: the train stops, its model hides and the continue offer comes up.</summary>
    public void GameOver()
    {
        // Further wagons touching the stopped head are the same crash.
        if (_crashed) return;
        _crashed = true;
        World.Services.Analytics.LogEvent("game_over", "level", (currentLevel + 1).ToString(CultureInfo.InvariantCulture));
        Train?.Halt();
        if (train is not null && train.Transform.ChildCount > 0) train.GetChild(0).SetActive(false);
        RewardedContinue?.SetActive(true);
    }

    /// <summary>The continue video was watched: the wagons go, and after 1 s the train is back at the start.</summary>
    public void ContinueLevel() => StartSequence(Continue());

    private IEnumerator<Wait> Continue()
    {
        DestroyWagons();
        Train?.ResetTrain();
        yield return Wait.ForSeconds(1f);

        if (train is not null)
        {
            if (CurrentLevelData?.startPoint is { } start) train.Transform.Position = start.Transform.Position;
            if (train.Transform.ChildCount > 0) train.GetChild(0).SetActive(true);
        }
        _crashed = false;
    }

    /// <summary>Reloads the play scene: the same level again, from the stored keys, with its colour kept.</summary>
    public void Restart()
    {
        World.Settings.SetInt(ProgressKeys.Restart, 1);
        LoadSceneIfPresent(GameScene.Name);
        Fade?.GetComponent<FadeScreen>()?.StartFade();
    }

    public void CatSelection()
    {
        AudioManager.instance?.Play("click");
        LoadSceneIfPresent(CatsScene.Name);
    }

    public void LoadChesRoom()
    {
        // The room goes on to the stored level plus one; after a win the stored level is the next already, so it is
        // put back to this one, and the room's way out still leads to the level after the chest room, once.
        if (_winKept) World.Settings.SetInt(ProgressKeys.CurrentLevel, currentLevel);
        LoadSceneIfPresent(ChestScene.Name);
    }

    public void GoMenu()
    {
        var gallery = GalleryManager.Instance;
        gallery?.settingsButton?.SetActive(true);
        gallery?.EnableGallery(0);
        KivoManager.Instance?.CP_MoreGames?.SetActive(false);
    }

    public void RateUs()
    {
        var gallery = GalleryManager.Instance;
        gallery?.settingsButton?.SetActive(true);
        // The game offers the rating itself here: a pop-up opening, with the shade and the app state of the panel.
        if (Social.RateUs.Instance is { } rating) rating.RatePopup();
        else KivoManager.Instance?.RateUsPanel?.SetActive(true);
        gallery?.EnableGallery(0);
        KivoManager.Instance?.CP_MoreGames?.SetActive(false);
    }

    /// <summary>Bound to scene buttons that need a target; it has no effect.</summary>
    public void SetButton(int but) => _ = but;

    // ------------------------------------------------------------------ helpers

    private TrainController? Train => train?.GetComponent<TrainController>();

    private Level? CurrentLevelData =>
        currentLevel >= 0 && currentLevel < levels.Count ? levels[currentLevel].GetComponent<Level>() : null;

    // Destruction waits for the end of the frame, but the train is moved to the next start point at once, and this
    // frame's physics would still find the old wagons there: switched off first, they leave the physics now.
    private void DestroyWagons()
    {
        _wagons.Clear();
        World.FindAllWithTag(GameTags.Wagon, _wagons);
        for (var i = 0; i < _wagons.Count; i++)
        {
            _wagons[i].SetActive(false);
            World.Destroy(_wagons[i]);
        }
        _wagons.Clear();
    }

    private void LoadSceneIfPresent(string scene)
    {
        if (World.Scenes.IndexOf(scene) >= 0)
        {
            World.Scenes.LoadScene(scene);
            return;
        }
        World.Log.Warning($"Scene \"{scene}\" is not part of this build; staying in the play scene.");
    }
}
