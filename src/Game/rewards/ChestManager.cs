using System.Globalization;
using Kivora.Framework;
using Purrline.Game.Audio;
using Purrline.Game.Gallery;
using Purrline.Game.Gameplay;
using Purrline.Game.Scenes;
using Purrline.Game.Shell;
using Purrline.Platform.Sequences;

namespace Purrline.Game.Rewards;

/// <summary>
/// The chest room: three keys, each opening one chest for 18 to 99 coins, and twice at most three more keys for a
/// rewarded video (reward id 3), so nine chests in all. Coins are counted into the total on screen at once and
/// credited when the player leaves; the play scene then starts with the level after the chest room.
/// </summary>
/// <remarks>
/// <para>Each chest is a button whose child 0 shows it closed and child 1 open, with the label for its coins as the
/// first child of child 1. The scene builder binds every chest to <see cref="OpenChest"/> with its own object.</para>
/// <para>The play scene (and its game manager) is gone while the room is on screen, so the two values the room
/// takes from it, the coin total and the chest room's level index, are read where the game manager keeps them:
/// the stored "coins" and "currentlevel". Crediting adds to the stored "coins", as the game manager's AddCoins
/// does; the next play scene reads it back.</para>
/// <para>No coin won is lost however the room is left: from the first chest on the winnings so far are stored under
/// "chestcoins" (written at once). Every way out of the room credits them and clears that key in the same frame; a game
/// that ended in the room (quit, window closed, a crash) finds them at the next start, where the play scene credits them
/// and goes on after the chest room, whose chests were spent (<see cref="SettleUnclaimed"/>).</para>
/// <para>Every way out credits <see cref="sessionCoins"/> once and then leaves; after the first, the room ignores
/// the rest (a second press on no thanks, or the video button pressed while no thanks waits, would otherwise credit
/// the winnings twice before the scene is replaced).</para>
/// </remarks>
public sealed class ChestManager : Component
{
    public static ChestManager? Instance => SingleInstance.Of<ChestManager>();

    /// <summary>The three key icons: black when the key is spent, white when it is there.</summary>
    public SceneObject[] spriteKeys = [];
    /// <summary>Asks for three more keys by video; shown when the keys run out (twice at most).</summary>
    public SceneObject? videoButton;
    /// <summary>Declines more keys and leaves; comes 3 s after the video button.</summary>
    public SceneObject? nothanksButton;
    /// <summary>The coin total on screen.</summary>
    public Label? coinsUI;

    public int keys = KeysPerRound;
    public int chestsOpened;
    /// <summary>The total as shown; never stored.</summary>
    public int currentCoins;
    /// <summary>Coins won but not yet counted into the shown total.</summary>
    public int collectedCoins;
    /// <summary>Every coin won in this room; credited when the room is left.</summary>
    public int sessionCoins;

    /// <summary>The reward id of the more-keys video.</summary>
    public const int RewardId = 3;
    public const int KeysPerRound = 3;
    /// <summary>Fewest and one past the most coins a chest gives.</summary>
    public const int MinCoins = 18;
    public const int MaxCoinsExclusive = 100;
    /// <summary>The room closes by itself after this many chests.</summary>
    public const int MostChests = 9;

    public static readonly Color4 KeySpent = new(0f, 0f, 0f, 1f);
    public static readonly Color4 KeyReady = new(1f, 1f, 1f, 1f);

    private const int LastChestWithOffer = 6;
    private const float NoThanksDelay = 3f;
    private const float NoThanksPause = 0.1f;
    private const float ClosingDelay = 5f;
    private const float CountStep = 0.02f;
    private const float KeyLightStep = 0.3f;

    private bool _leaving;
    private Sequence? _noThanksLater;

    /// <summary>Whether a way out has been taken; the scene load follows at the end of that frame.</summary>
    public bool IsLeaving => _leaving;

    protected override void OnCreated()
    {
        SingleInstance.Claim(this);
    }

    protected override void OnStart()
    {
        if (!SingleInstance.Holds(this)) return;
        // A room opened straight after one the game ended in: those coins first, so this room's ledger starts empty.
        SettleUnclaimed(World);
        currentCoins = World.Settings.GetInt(ProgressKeys.Coins, 0);
        SetTotal();
        GalleryManager.Instance?.settingsButton?.SetActive(false);
    }

    // ------------------------------------------------------------------ the buttons

    /// <summary>A chest was tapped: with a key left it opens, gives its coins and counts them into the total.</summary>
    public void OpenChest(SceneObject bt)
    {
        if (keys < 1 || _leaving) return;
        var button = bt.GetComponent<Button>();
        // An opened chest is no longer interactable; a second call for it (not through its button) changes nothing.
        if (button is { Interactable: false }) return;

        keys--;
        chestsOpened++;
        SetKey(keys, KeySpent);
        AudioManager.instance?.Play("select");

        var won = World.Random.Next(MinCoins, MaxCoinsExclusive);
        collectedCoins += won;
        sessionCoins += won;
        // On the disk at once: however the game ends from here, the next start credits them (see SettleUnclaimed).
        World.Settings.SetInt(ProgressKeys.ChestCoins, sessionCoins);
        World.Settings.Flush();

        if (button is not null)
        {
            button.Interactable = false;
            // Switched off as well, so the open chest is drawn as it is instead of faded like a disabled button.
            button.Enabled = false;
        }
        bt.GetChild(0).SetActive(false);
        var open = bt.GetChild(1);
        open.SetActive(true);
        if (open.Transform.ChildCount > 0 && open.GetChild(0).GetComponent<Label>() is { } label)
            label.Text = won.ToString(CultureInfo.InvariantCulture);

        if (keys == 0 && chestsOpened <= LastChestWithOffer)
        {
            videoButton?.SetActive(true);
            _noThanksLater = StartSequence(NoThanksLater());
        }
        if (chestsOpened >= MostChests) StartSequence(Closing());
        StartSequence(CountCoins());
    }

    /// <summary>The video button: three more keys for a video, or, with none ready, the winnings and the way out.</summary>
    public void ShowRewardedVideo()
    {
        if (_leaving) return;
        AudioManager.instance?.Play("select");
        // Once the player has asked for a video, declining waits for the next offer: a video closed early leaves
        // the video button as the way on (another video, or out with the winnings when none is ready).
        StopSequence(_noThanksLater);
        nothanksButton?.SetActive(false);
        var shell = KivoManager.Instance;
        if (shell is not null && shell.HasVideo())
        {
            shell.ShowRewardVideo(RewardId);
            return;
        }
        PopMessage.Instance?.ShowText("NO VIDEO AVAILABLE");
        Leave();
    }

    /// <summary>The more-keys reward was earned (the rewarded video service calls this): three keys, lit one by one.</summary>
    public void GetMoreKeys()
    {
        if (_leaving) return;
        videoButton?.SetActive(false);
        keys = KeysPerRound;
        StartSequence(LightKeys());
    }

    /// <summary>The no-thanks button: after a moment the winnings are credited and the room is left.</summary>
    public void NoThanksButton()
    {
        if (_leaving) return;
        StartSequence(NoThanksThenLeave());
    }

    /// <summary>The back key: out of the room with the winnings, as the no-thanks button leaves (nothing once a way out is taken).</summary>
    public void Back()
    {
        if (_leaving) return;
        AudioManager.instance?.Play(SoundNames.Click);
        Leave();
    }

    /// <summary>Back to the play scene at the level after the chest room. Credits nothing: every way out credits first.</summary>
    public void ExitToGame()
    {
        GalleryManager.Instance?.settingsButton?.SetActive(true);
        // Past the end of the level list when the chest room is last; the play scene wraps that at start-up.
        var chestRoom = World.Settings.GetInt(ProgressKeys.CurrentLevel, 0);
        World.Settings.SetInt(ProgressKeys.CurrentLevel, chestRoom + 1);
        if (World.Scenes.IndexOf(GameScene.Name) >= 0) World.Scenes.LoadScene(GameScene.Name);
        else World.Log.Error("Scene \"game\" is not part of this build; the chest room cannot be left.");
    }

    // ------------------------------------------------------------------ the sequences

    private IEnumerator<Wait> NoThanksLater()
    {
        yield return Wait.ForSeconds(NoThanksDelay);
        if (videoButton is { ActiveSelf: true }) nothanksButton?.SetActive(true);
    }

    private IEnumerator<Wait> NoThanksThenLeave()
    {
        // Taken now, so a second press in the pause cannot credit twice.
        _leaving = true;
        yield return Wait.ForSeconds(NoThanksPause);
        Credit();
        ExitToGame();
    }

    private IEnumerator<Wait> Closing()
    {
        yield return Wait.ForSeconds(ClosingDelay);
        Leave();
    }

    /// <summary>One count per opened chest; counts running side by side share <see cref="collectedCoins"/>.</summary>
    private IEnumerator<Wait> CountCoins()
    {
        SetTotal();
        while (collectedCoins > 0)
        {
            currentCoins++;
            collectedCoins--;
            AudioManager.instance?.Play("coins");
            SetTotal();
            yield return Wait.ForSeconds(CountStep);
        }
    }

    private IEnumerator<Wait> LightKeys()
    {
        for (var i = 0; i < KeysPerRound; i++)
        {
            yield return Wait.ForSeconds(KeyLightStep);
            AudioManager.instance?.Play("beep-up");
            SetKey(i, KeyReady);
        }
    }

    // ------------------------------------------------------------------ inside

    private void Leave()
    {
        if (_leaving) return;
        _leaving = true;
        Credit();
        ExitToGame();
    }

    // In one frame with the cleared ledger, and the settings file is written whole: credited once, whatever happens next.
    private void Credit()
    {
        var settings = World.Settings;
        settings.SetInt(ProgressKeys.Coins, settings.GetInt(ProgressKeys.Coins, 0) + sessionCoins);
        settings.SetInt(ProgressKeys.ChestCoins, 0);
    }

    /// <summary>The most a room can give: nine chests at the top prize.</summary>
    public const int MostRoomCoins = MostChests * (MaxCoinsExclusive - 1);

    /// <summary>
    /// Credits the coins of a chest room the game ended in before they were credited (stored under "chestcoins") and
    /// clears that ledger; returns how many. A stored value outside 0 to <see cref="MostRoomCoins"/> is no room's
    /// winnings: it is cleared, credits nothing and the log says so.
    /// </summary>
    public static int SettleUnclaimed(World world)
    {
        var settings = world.Settings;
        var unclaimed = settings.GetInt(ProgressKeys.ChestCoins, 0);
        if (unclaimed == 0) return 0;
        settings.SetInt(ProgressKeys.ChestCoins, 0);
        if (unclaimed < 0 || unclaimed > MostRoomCoins)
        {
            world.Log.Warning($"Stored \"{ProgressKeys.ChestCoins}\" {unclaimed} is outside 0 to {MostRoomCoins}; cleared, nothing credited.");
            return 0;
        }
        settings.SetInt(ProgressKeys.Coins, settings.GetInt(ProgressKeys.Coins, 0) + unclaimed);
        world.Log.Log($"Credited {unclaimed} coins won in a chest room the game ended in.");
        return unclaimed;
    }

    private void SetKey(int index, Color4 color)
    {
        if (index < 0 || index >= spriteKeys.Length) return;
        if (spriteKeys[index].GetComponent<Image>() is { } image) image.Color = color;
    }

    private void SetTotal()
    {
        if (coinsUI is not null) coinsUI.Text = currentCoins.ToString(CultureInfo.InvariantCulture);
    }

    // A manager left by an earlier world (another test) or on its way out is not this room's.
}
