using Purrline.Game.Authoring;
using Purrline.Game.Content;
using Purrline.Game.Gallery;
using Purrline.Platform.Services;

namespace Purrline.Game.Gameplay;

/// <summary>
/// Plays the game by itself, the way a player with the level solver's answers would: it closes the menu gallery,
/// presses the play and play-next buttons, and at every junction, once the train has settled, it presses the arrow key of the next
/// winning choice. Lives on an object that survives scene loads, so it carries on across levels and reloads.
/// A development aid (--autoplay) and the ground of the end-to-end window test.
/// </summary>
public sealed class Autoplay : Component
{
    /// <summary>The levels in play order, as the play scene was built from them.</summary>
    public IReadOnlyList<LevelData> levels = [];

    /// <summary>Seconds a button stays on screen before it is pressed, so a watcher (or a screenshot) sees it.</summary>
    public float buttonDelay = 0.6f;

    /// <summary>Frames to wait for the train to move after a key press before pressing again.</summary>
    private const int RetryFrames = 4;
    /// <summary>Presses of one choice before the autoplay gives the level up (the choice is not open here).</summary>
    private const int MaxPresses = 5;

    private readonly Dictionary<int, IReadOnlyList<TrackSide>?> _solutions = new();
    private readonly List<SceneObject> _wagons = new();
    private APPManager? _manager;
    private int _level = -1;
    // Every set-up counts the shown level number up, also when the same level comes again (after the last, or on a reload).
    private int _setUp = -1;
    private int _used;
    private double _waitingSince = -1;
    private SceneObject? _button;
    private SceneObject? _clicked;
    private double _buttonSince;
    private Key _held;
    private long _pressedFrame;
    private int _presses;
    private long _hostFrame = -1;
    private bool _pending;
    private bool _gaveUp;

    protected override void OnStep()
    {
        // Keys go down only in the first engine step of a host frame, as the window's own input does: a key that
        // went down in a later step would still read as fresh in the next frame and count twice.
        var hostFrame = World.Time.HostFrameCount;
        var firstStep = hostFrame == 0 || hostFrame != _hostFrame;
        _hostFrame = hostFrame;
        if (!firstStep) return;

        if (_held != Key.None && World.Time.FrameCount > _pressedFrame)
        {
            // A tap: down for one frame, then up.
            World.Input.KeyEvent(_held, false);
            _held = Key.None;
        }
        // It plays the scene, so it waits while a dialog or the window in the background holds the scene; the menu
        // gallery, which holds it too, it closes itself below.
        if (World.IsScenePaused && (World.AppPaused || GalleryManager.Instance is not { IsOnScreen: true })) return;

        var manager = APPManager.Instance;
        if (manager is null || manager.World != World || manager.LifecycleState != ComponentState.Started) return;
        if (manager != _manager || manager.statusLevel != _setUp) Follow(manager);

        // The menu gallery the play scene opens on is closed first, as a player who wants to play would.
        if (GalleryManager.Instance is { IsOnScreen: true } gallery && PressWhenShown(gallery.ShownCloseButton)) return;
        if (PressWhenShown(manager.PlayButton) || PressWhenShown(manager.playNextButton)) return;
        if (_gaveUp || !manager.play || manager.train?.GetComponent<TrainController>() is not { } train) return;

        if (_pending)
        {
            if (train.target is not null)
            {
                // The train took the choice.
                _pending = false;
                _used++;
            }
            else if (World.Time.FrameCount - _pressedFrame > RetryFrames)
            {
                if (++_presses > MaxPresses)
                {
                    World.Log.Warning($"Autoplay: choice {_used + 1} of level index {_level} is not open; stopping here.");
                    _gaveUp = true;
                    return;
                }
                Press(KeyOf(Solution(_level)![_used]));
            }
            return;
        }

        var now = World.Time.TimeAsDouble;
        if (!train.onPoint || train.target is not null)
        {
            _waitingSince = -1;
            return;
        }
        if (_waitingSince < 0) _waitingSince = now;
        var waited = now - _waitingSince;
        // The solver's player chooses once the train has settled: after the settle time, with every wagon standing.
        if (waited + 1e-6 < LevelSolver.SettleSeconds || (!WagonsStanding() && waited < 5.0)) return;

        var choices = Solution(_level);
        if (choices is null || _used >= choices.Count) return;
        _pending = true;
        _presses = 1;
        Press(KeyOf(choices[_used]));
    }

    private void Follow(APPManager manager)
    {
        _manager = manager;
        _level = manager.currentLevel;
        _setUp = manager.statusLevel;
        _used = 0;
        _waitingSince = -1;
        _pending = false;
        _gaveUp = false;
        var choices = Solution(_level);
        World.Log.Log(choices is null
            ? $"Autoplay: no solution found for level index {_level}; waiting for the player."
            : $"Autoplay: level index {_level}, {choices.Count} choices.");
    }

    private IReadOnlyList<TrackSide>? Solution(int level)
    {
        if (_solutions.TryGetValue(level, out var known)) return known;
        var found = level >= 0 && level < levels.Count ? LevelSolver.Solve(levels[level]) : null;
        _solutions[level] = found;
        return found;
    }

    // A button is pressed once it has been on screen for the button delay, and only once per showing (play-next
    // stays up while the screen fades); true while one is showing.
    private bool PressWhenShown(SceneObject? buttonObject)
    {
        if (buttonObject is not { ActiveInHierarchy: true } || buttonObject.GetComponent<Button>() is not { } button)
        {
            if (ReferenceEquals(buttonObject, _button)) _button = null;
            if (ReferenceEquals(buttonObject, _clicked)) _clicked = null;
            return false;
        }
        if (ReferenceEquals(buttonObject, _clicked)) return true;
        if (!ReferenceEquals(buttonObject, _button))
        {
            _button = buttonObject;
            _buttonSince = World.Time.TimeAsDouble;
        }
        if (World.Time.TimeAsDouble - _buttonSince < buttonDelay) return true;
        _button = null;
        _clicked = buttonObject;
        World.Log.Log("Autoplay presses " + buttonObject.Name + ".");
        button.Click();
        return true;
    }

    private bool WagonsStanding()
    {
        _wagons.Clear();
        World.FindAllWithTag(GameTags.Wagon, _wagons);
        for (var i = 0; i < _wagons.Count; i++)
            if (_wagons[i].GetComponent<Wagon>() is { } w && w.speed != 0f) return false;
        return true;
    }

    private void Press(Key key)
    {
        World.Input.KeyEvent(key, true);
        _held = key;
        _pressedFrame = World.Time.FrameCount;
    }

    private static Key KeyOf(TrackSide side) => side switch
    {
        TrackSide.Up => Key.Up,
        TrackSide.Down => Key.Down,
        TrackSide.Left => Key.Left,
        _ => Key.Right,
    };
}
