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
    /// <summary>Restarts the level in play; on screen only while a level is being played.</summary>
    public SceneObject? restartButton;
    /// <summary>Opens the level map; on screen with the play button.</summary>
    public SceneObject? mapButton;
    /// <summary>"Level complete", from the win until the next level is set up.</summary>
    public SceneObject? winCaption;
    /// <summary>"Crashed!", with the continue offer.</summary>
    public SceneObject? crashCaption;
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
    /// <summary>
    /// The level replayed from the level map, or -1. While it is set <see cref="currentLevel"/> is that level and the
    /// stored progress ("currentlevel", "statuslevel", the colour) is left alone; its win, or a declined continue,
    /// takes the player back to the furthest level.
    /// </summary>
    public int replayLevel = ProgressKeys.NoReplay;

    private const float HintDelay = 3f;
    private const float FadeCover = 0.7f;
    private const float CoinLift = 0.2f;
    private const float CoinTurnSeconds = 1.3f;
    private const float CoinStagger = 0.02f;
    /// <summary>Degrees a waiting cat may look past the camera either way.</summary>
    private const int CatTurnJitter = 18;

    private readonly List<SceneObject> _wagons = new();
    private Sequence? _nextLevel;
    private Sequence? _changeLevel;
    private bool _crashed;
    // The win of the level on screen is in the stored keys already: the next set-up must not store it twice.
    private bool _winKept;

    protected override void OnCreated() => SingleInstance.Claim(this);

    protected override void OnStart()
    {
        var settings = World.Settings;
        // The game ended in a chest room after a chest opened: its coins now, and play goes on after the room.
        if (Rewards.ChestManager.SettleUnclaimed(World) > 0)
            settings.SetInt(ProgressKeys.CurrentLevel, settings.GetInt(ProgressKeys.CurrentLevel, 0) + 1);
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
        ReadReplay();
        if (!Replaying) KeepReached(currentLevel);

        SetLevel();
        if (currentLevel == 0 && !Replaying) PlayGame();
    }

    /// <summary>Whether the level on screen is a replay from the level map.</summary>
    public bool Replaying => replayLevel != ProgressKeys.NoReplay;

    /// <summary>The furthest level: the one normal play goes on with, and the stored "currentlevel".</summary>
    public int FurthestLevel => Replaying ? World.Settings.GetInt(ProgressKeys.CurrentLevel, 0) : currentLevel;

    /// <summary>
    /// The highest level index reached, for the level map: the stored mark, raised to the furthest level; a game that
    /// has gone round the levels (its level number above their count) has reached them all.
    /// </summary>
    public int ReachedLevel
    {
        get
        {
            var reached = Math.Max(World.Settings.GetInt(ProgressKeys.ReachedLevel, 0), FurthestLevel);
            if (World.Settings.GetInt(ProgressKeys.StatusLevel, 0) > levels.Count) reached = levels.Count - 1;
            return Math.Clamp(reached, 0, Math.Max(0, levels.Count - 1));
        }
    }

    // A replay kept across a scene load (the cats, a kill) goes on; one that names no other level than the furthest,
    // or no level at all, is dropped.
    private void ReadReplay()
    {
        var settings = World.Settings;
        var stored = settings.GetInt(ProgressKeys.ReplayLevel, ProgressKeys.NoReplay);
        if (stored == ProgressKeys.NoReplay) return;
        if (stored < 0 || stored >= levels.Count || stored == currentLevel || stored > ReachedLevel)
        {
            World.Log.Warning($"Stored \"replaylevel\" {stored} is no level reached before the furthest one; playing the furthest level.");
            settings.SetInt(ProgressKeys.ReplayLevel, ProgressKeys.NoReplay);
            return;
        }
        replayLevel = stored;
        currentLevel = stored;
    }

    private void KeepReached(int index)
    {
        var settings = World.Settings;
        if (index > settings.GetInt(ProgressKeys.ReachedLevel, 0)) settings.SetInt(ProgressKeys.ReachedLevel, index);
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

        // The first-run level keeps the colour it was built with; a replay takes the colour in force and moves nothing on.
        if (currentLevel >= 1)
        {
            if (!Replaying && settings.GetInt(ProgressKeys.Restart) != 1)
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
        if (Replaying)
        {
            // The level's place in the list: the stored number belongs to the furthest level.
            statusBar?.SetLevel(currentLevel + 1);
        }
        else
        {
            statusLevel++;
            settings.SetInt(ProgressKeys.StatusLevel, statusLevel);
            statusBar?.SetLevel(statusLevel);
        }

        for (var i = 0; i < totalPassengers; i++) slots.GetChild(i).SetActive(true);

        if (bonus) PlaceCoins(slots);
        else PlaceCats(levelObject, slots);

        World.Log.Log("Level set up: index " + currentLevel.ToString(CultureInfo.InvariantCulture) + ", shown as "
            + statusLevel.ToString(CultureInfo.InvariantCulture) + ".");

        // A replayed chest-room level is its track only: the room's way out moves the stored level on, and its
        // chests were opened the first time.
        if (level?.isChestRoom == true && !Replaying)
        {
            AudioManager.instance?.Play("treasure");
            chestButton?.SetActive(true);
            statusBar?.SetTitle(World.Services.Localisation.Get("Chest Room"));
        }
        else
        {
            // Left over from an earlier chest-room level, it would lead into the chest room from any level.
            chestButton?.SetActive(false);
        }
    }

    private void PlaceCoins(SceneObject slots)
    {
        statusBar?.SetTitle(World.Services.Localisation.Get("Bonus Level"));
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

    private void PlaceCats(SceneObject levelObject, SceneObject slots)
    {
        if (statusBar?.icon?.GetComponent<Image>() is { } image) image.Sprite = statusIconCat;
        if (currentCat < 0 || currentCat >= cats.Count) return;
        var template = cats[currentCat];
        var pitch = vcam?.GetComponent<PlayCamera>()?.Pitch ?? 52f;
        var placed = new List<Vector3>();
        for (var i = 0; i < slots.Transform.ChildCount; i++)
        {
            var slot = slots.GetChild(i);
            HidePlaceholder(slot);
            // Beside the slot where it hides no track still to run, no arrow and no other cat, and turned to the camera (give or
            // take a little, so a row of cats does not look stamped out): seen from behind or above it is a blob.
            var at = CatSpots.For(levelObject, slot.Transform.Position, TrainTemplates.CatFootprint, pitch, placed: placed);
            placed.Add(at);
            var cat = template.Instantiate(World, at, template.Rotation, slot);
            cat.Transform.TweenScale(TrainTemplates.CatGrownScale, 0.6f).SetEase(Ease.OutBack);
            cat.Transform.Rotation = TrainTemplates.FacingCamera(World.Random.Next(-CatTurnJitter, CatTurnJitter + 1));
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
        if (passengers >= totalPassengers)
        {
            restartButton?.SetActive(false);
            StartSequence(Win());
        }
    }

    /// <summary>
    /// Clears the train and the counters and sets the next level up; after the last level comes index 1. After a
    /// replay the next level is the furthest one.
    /// </summary>
    public void ResetLevel()
    {
        ClearLevel();
        if (Replaying)
        {
            // Back to the furthest level, whose number the set-up shows again.
            currentLevel = World.Settings.GetInt(ProgressKeys.CurrentLevel, 0);
            EndReplay();
        }
        else
        {
            currentLevel = NextLevelIndex();
            World.Settings.SetInt(ProgressKeys.CurrentLevel, currentLevel);
            KeepReached(currentLevel);
        }
        SetLevel();
    }

    private void EndReplay()
    {
        replayLevel = ProgressKeys.NoReplay;
        World.Settings.SetInt(ProgressKeys.ReplayLevel, ProgressKeys.NoReplay);
    }

    // Clears the train, the counters, the captions and the level on screen, ready for another set-up.
    private void ClearLevel()
    {
        DestroyWagons();
        Train?.ResetTrain();
        passengers = 0;
        winCoins = 0;
        _winKept = false;
        _crashed = false;
        statusBar?.Reset();
        winCaption?.SetActive(false);
        crashCaption?.SetActive(false);
        Tutorial?.SetActive(false);
        levels[currentLevel].SetActive(false);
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
        if (Replaying)
        {
            // The progress was never moved; only the replay ends, so a start from here on is at the furthest level.
            settings.SetInt(ProgressKeys.ReplayLevel, ProgressKeys.NoReplay);
            settings.SetInt(ProgressKeys.Restart, 1);
            _winKept = true;
            settings.Flush();
            return;
        }
        var next = NextLevelIndex();
        KeepReached(next);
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
        mapButton?.SetActive(false);
        restartButton?.SetActive(true);
        StartSequence(Hint());
    }

    private IEnumerator<Wait> Hint()
    {
        yield return Wait.ForSeconds(HintDelay);
        if (!playerMoved) Tutorial?.SetActive(true);
    }

    private IEnumerator<Wait> Win()
    {
        // The hint sits in the bottom band, where NEXT LEVEL is about to come: it never stays over a button.
        Tutorial?.SetActive(false);
        Train?.Halt();
        // The hint belongs to play; NEXT LEVEL takes its place in the band.
        Tutorial?.SetActive(false);
        AudioManager.instance?.Play("win");
        ShowCaption(winCaption);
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
        winCaption?.SetActive(false);
        ResetLevel();
        ShowWaiting();
    }

    // The level waits for the play button, with the menu buttons up.
    private void ShowWaiting()
    {
        play = false;
        PlayButton?.SetActive(true);
        darkBG?.SetActive(true);
        CatsButton?.SetActive(true);
        mapButton?.SetActive(true);
        restartButton?.SetActive(false);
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
        restartButton?.SetActive(false);
        RewardedContinue?.SetActive(true);
        ShowCaption(crashCaption);
    }

    /// <summary>The continue video was watched: the wagons go, and after 1 s the train is back at the start.</summary>
    public void ContinueLevel() => StartSequence(Continue());

    private IEnumerator<Wait> Continue()
    {
        crashCaption?.SetActive(false);
        DestroyWagons();
        Train?.ResetTrain();
        yield return Wait.ForSeconds(1f);

        if (train is not null)
        {
            if (CurrentLevelData?.startPoint is { } start) train.Transform.Position = start.Transform.Position;
            if (train.Transform.ChildCount > 0) train.GetChild(0).SetActive(true);
        }
        _crashed = false;
        if (play) restartButton?.SetActive(true);
    }

    /// <summary>
    /// Reloads the play scene: the same level again, from the stored keys, with its colour kept. A replay the player
    /// declined to continue ends here, so the reload sets the furthest level up.
    /// </summary>
    public void Restart()
    {
        if (Replaying) EndReplay();
        World.Settings.SetInt(ProgressKeys.Restart, 1);
        LoadSceneIfPresent(GameScene.Name);
        Fade?.GetComponent<FadeScreen>()?.StartFade();
    }

    /// <summary>
    /// Whether the level can be restarted now: it is being played, not won, not crashed (the continue offer is up, or
    /// the train is on its way back), no level change is running and nothing of the shell or the gallery is over it.
    /// While the level waits for the play button it stands at its start already.
    /// </summary>
    public bool CanRestart => play && !_crashed && passengers < totalPassengers && !Changing && !Covered;

    /// <summary>Whether the level map can open: the level waits for the play button and nothing is over it.</summary>
    public bool CanOpenMap => !play && PlayButton is { ActiveSelf: true } && !Changing && !Covered;

    private bool Changing => _nextLevel is { IsRunning: true } || _changeLevel is { IsRunning: true };

    private static bool Covered =>
        KivoManager.Instance is { } shell && (shell.HasOverlayOnTop || shell.SplashShown)
        || GalleryManager.Instance is { IsOnScreen: true };

    /// <summary>
    /// The restart button and R: the level in play starts again from its start behind the fade, its pickups all back,
    /// and play goes straight on. Nothing stored changes: the level, its number and colour, and the coins (a bonus
    /// level's coins are only credited at its win) stay as they were; a replay stays a replay.
    /// </summary>
    public void RestartLevel()
    {
        if (!CanRestart) return;
        Train?.Halt();
        play = false;
        restartButton?.SetActive(false);
        _changeLevel = StartSequence(SetUpAgain(currentLevel, thenPlay: true));
    }

    /// <summary>
    /// The level map's choice: sets the level at <paramref name="index"/> up behind the fade, waiting for the play
    /// button. A level before the furthest one is a replay; the furthest one ends a replay. Nothing stored about the
    /// progress changes.
    /// </summary>
    public void ReplayLevel(int index)
    {
        if (!CanOpenMap || index < 0 || index > ReachedLevel || index == currentLevel) return;
        _changeLevel = StartSequence(SetUpAgain(index, thenPlay: false));
    }

    /// <summary>The map button and M: opens the level map over the level waiting for PLAY.</summary>
    public void OpenLevelMap()
    {
        if (!CanOpenMap) return;
        if (KivoManager.Instance?.GetComponent<ShellNavigator>() is not { } navigator || !navigator.Has(LevelMapScreen.Name))
        {
            World.Log.Warning("The level map is part of the shell, and there is no shell here.");
            return;
        }
        AudioManager.instance?.Play("click");
        navigator.Open(LevelMapScreen.Name);
    }

    private IEnumerator<Wait> SetUpAgain(int index, bool thenPlay)
    {
        Fade?.GetComponent<FadeScreen>()?.StartFade();
        yield return Wait.ForSeconds(FadeCover);

        var settings = World.Settings;
        var wasReplaying = Replaying;
        ClearLevel();
        // The set-up counts a level of normal play once more; this one was counted when it was set up.
        if (!wasReplaying) statusLevel--;
        settings.SetInt(ProgressKeys.Restart, 1);
        var furthest = wasReplaying ? settings.GetInt(ProgressKeys.CurrentLevel, 0) : currentLevel;
        if (index == furthest) EndReplay();
        else
        {
            replayLevel = index;
            settings.SetInt(ProgressKeys.ReplayLevel, index);
        }
        currentLevel = index;
        SetLevel();
        if (thenPlay) PlayGame();
        else ShowWaiting();
    }

    // The caption pops in: it grows from a little smaller than its size.
    private static void ShowCaption(SceneObject? caption)
    {
        if (caption is null) return;
        caption.SetActive(true);
        caption.Transform.LocalScale = new Vector3(0.6f);
        caption.Transform.TweenScale(1f, 0.35f).SetEase(Ease.OutBack);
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
        if (_winKept && !Replaying) World.Settings.SetInt(ProgressKeys.CurrentLevel, currentLevel);
        LoadSceneIfPresent(ChestScene.Name);
    }

    public void GoMenu()
    {
        var gallery = GalleryManager.Instance;
        gallery?.settingsButton?.SetActive(true);
        gallery?.EnableGallery(0);
        KivoManager.Instance?.CP_MoreGames?.SetActive(false);
    }

    /// <summary>The pause button: the shell's pause box over play, which holds the scene still until it closes.</summary>
    public void PauseGame() => KivoManager.Instance?.GetComponent<PauseControl>()?.Pause();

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

    internal Level? CurrentLevelData =>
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
