namespace Purrline.Desktop.Tests.Support;

/// <summary>Screenshots of the game's window, taken by the game itself on F12.</summary>
public static class Screenshots
{
    /// <summary>What the game prints once the file is written.</summary>
    public const string SavedLine = "Screenshot saved to";

    /// <summary>Presses F12, waits for the game to say the file is saved (via <paramref name="saved"/>), and reads it.</summary>
    public static async Task<PngImage> Take(Xdotool xdo, string path, Func<Task> saved, string moment = "")
    {
        xdo.Key("F12");
        await saved();
        Assert.True(File.Exists(path), $"no screenshot {moment}".TrimEnd());
        return PngImage.Load(path);
    }

    /// <summary>The same, waiting on the game's next "saved" line.</summary>
    public static Task<PngImage> Take(GameProcess game, Xdotool xdo, string path, TimeSpan limit, string moment = "") =>
        Take(xdo, path, () => game.WaitForLine(SavedLine, limit), moment);
}
