using Purrline.Desktop.Input;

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
}
