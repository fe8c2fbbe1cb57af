using Purrline.Desktop.Input;
using Raylib_cs;

namespace Purrline.Desktop.Tests.Input;

/// <summary>How the window's once-a-frame key samples become the presses the game reads.</summary>
public sealed class KeySamplingTests
{
    private sealed class PressCounter : Component
    {
        public int Presses;

        protected override void OnStep()
        {
            if (World.Input.GetKeyDown(Key.Escape)) Presses++;
        }
    }

    // One word per frame: q = a press in the frame's queue, h = the key is down when sampled, - = neither.
    [Theory]
    [InlineData("q", 1)] // a tap inside one frame
    [InlineData("qh h h -", 1)] // held over frames, then released
    [InlineData("qh - qh -", 2)] // two taps a frame apart
    [InlineData("qh q -", 2)] // the second tap's press lands with the first one's release
    [InlineData("qh qh -", 2)] // the second tap held while the first one's release went unseen
    [InlineData("- h -", 1)] // down without a queued press (focus came back with the key down)
    [InlineData("- - -", 0)]
    public void Every_press_reaches_the_game_once(string frames, int presses)
    {
        var host = HeadlessHost.CreateRecording(contentFolder: "");
        var counter = host.World.Create("counter").AddComponent<PressCounter>();
        var queued = new bool[(int)Key.Count];
        var held = new bool[(int)Key.Count];
        foreach (var frame in frames.Split(' '))
        {
            queued[(int)Key.Escape] = frame.Contains('q');
            held[(int)Key.Escape] = frame.Contains('h');
            RaylibInput.ApplyKeys(queued, held, host.Input);
            host.Frame();
        }
        Assert.Equal(presses, counter.Presses);
    }

    public static TheoryData<KeyboardKey[], string, string> Breaks => new()
    {
        // the frame's key presses in order, its typed characters, the text the game gets
        { [KeyboardKey.D, KeyboardKey.Enter, KeyboardKey.M], "dM", "d\nM" },
        { [KeyboardKey.Enter, KeyboardKey.M], "M", "\nM" },
        { [KeyboardKey.M, KeyboardKey.KpEnter], "M", "M\n" },
        { [KeyboardKey.Enter, KeyboardKey.Enter], "", "\n\n" },
        { [KeyboardKey.A, KeyboardKey.B], "ab", "ab" },
        { [KeyboardKey.LeftShift, KeyboardKey.M, KeyboardKey.Enter, KeyboardKey.Kp1], "M1", "M\n1" },
        // A character outside the basic plane is two code units from one key.
        { [KeyboardKey.X, KeyboardKey.Enter, KeyboardKey.Y], "\U0001F431y", "\U0001F431\ny" },
        // A dead key types nothing by itself: the break still goes after what was typed.
        { [KeyboardKey.Apostrophe, KeyboardKey.E, KeyboardKey.Enter], "\u00E9", "\u00E9\n" },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void An_enter_pressed_among_typed_letters_keeps_its_place(KeyboardKey[] presses, string chars, string typed)
    {
        Assert.Equal(typed, RaylibInput.WithLineBreaks(Array.ConvertAll(presses, k => (int)k), chars));
    }
}
