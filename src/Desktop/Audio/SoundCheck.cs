using System.Diagnostics;
using Purrline.Platform.Services;

namespace Purrline.Desktop.Audio;

/// <summary>
/// --play-sound NAME: plays one clip of content/sounds through the real backend and quits, with no window. Checks a
/// machine's sound set-up, and lets tests capture what the backend sends to the device.
/// </summary>
internal static class SoundCheck
{
    /// <summary>Exit codes as everywhere (<see cref="App.DesktopHost"/>): played, no sound device, no such clip, a clip that cannot be read.</summary>
    public static int Run(string contentFolder, string name)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var log = new ConsoleLog();
        if (name.Length == 0 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
        {
            // The name picks a file, so nothing that could climb out of the sounds folder gets that far.
            log.Error($"--play-sound: '{name}' is not a sound name (letters, digits, - and _).");
            return App.DesktopHost.ExitUsage;
        }
        var folder = Path.Combine(contentFolder, "sounds");
        var path = new[] { ".wav", ".ogg" }.Select(e => Path.Combine(folder, name + e)).FirstOrDefault(File.Exists);
        if (path is null)
        {
            log.Error($"--play-sound: there is no sound '{name}' in {folder}.");
            return App.DesktopHost.ExitUsage;
        }
        using var audio = new RaylibAudioBackend();
        audio.Start(log);
        if (!audio.HasDevice) return App.DesktopHost.ExitNoWindow;
        var clip = audio.LoadClip(path);
        if (clip is null) return App.DesktopHost.ExitContent;
        var source = audio.CreateSource();
        source.Clip = clip;
        source.Play();
        // Wall-clock wait: there is no game here, only a device draining one clip.
        var limit = TimeSpan.FromSeconds(clip.Length + 2);
        var clock = Stopwatch.StartNew();
        while (source.IsPlaying && clock.Elapsed < limit)
        {
            audio.Update(0.005f);
            Thread.Sleep(5);
        }
        log.Log($"Played {clip.Name} ({clip.Length:0.00} s).");
        return App.DesktopHost.ExitOk;
    }

    private sealed class ConsoleLog : ILog
    {
        public void Log(string message) => Console.WriteLine(message);
        public void Warning(string message) => Console.Error.WriteLine("warning: " + message);
        public void Error(string message) => Console.Error.WriteLine("error: " + message);
    }
}
