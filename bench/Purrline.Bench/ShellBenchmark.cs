using System.Diagnostics;
using Purrline.Game.Audio;
using Purrline.Game.Content;
using Purrline.Game.Scenes;
using Purrline.Platform.Headless;
using Purrline.Platform.Services;
using Purrline.Testing;

namespace Purrline.Bench;

/// <summary>
/// The app shell in steady play: the start scene's persistent object (back key watch, audio queue, frame counter,
/// quality watchdog, dark mode) over an empty play scene, with a burst of sounds every frame as a bonus count
/// would play them. Reports the managed bytes allocated per frame (the goal is none) and the frame time.
/// </summary>
public sealed class ShellBenchmark : IFrameBenchmark
{
    public string Name => "shell";
    public string Description => "app shell in play with three sounds a frame; bytes allocated per frame";

    public void Run(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0]) : 20_000;
        var config = ConfigLoader.Load(Path.Combine(RepoPaths.Content, "config.json"));
        var host = HeadlessHost.CreateRecording(RepoPaths.Content);
        var world = host.World;
        world.Scenes.Register(StartScene.Name, w => StartScene.Build(w, config));
        world.Scenes.Register(GameScene.Name, w => w.Create("PlayScene"));
        world.Scenes.LoadImmediately(StartScene.Name);

        // Past the splash and the watchdog's first check, with the sources' queue at its steady size.
        host.RunFor(8f);
        var audio = AudioManager.instance!;
        for (var i = 0; i < 300; i++) Burst(host, audio);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var gcBefore = GC.CollectionCount(0);
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) Burst(host, audio);
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Console.WriteLine($"frames: {frames}, state: {Kivora.Framework.KivoManager.Instance?.State}");
        Console.WriteLine($"frame time: {sw.Elapsed.TotalMilliseconds / frames:F4} ms");
        Console.WriteLine($"managed bytes allocated per frame: {bytes / (double)frames:F2} ({bytes} in all)");
        Console.WriteLine($"gen0 collections during the run: {GC.CollectionCount(0) - gcBefore}");
    }

    private static void Burst(HeadlessHost host, AudioManager audio)
    {
        // The silent backend records every play; keep its list at a steady size so only the shell is measured.
        ((SilentAudioBackend)host.World.Services.Audio).Played.Clear();
        audio.Play(SoundNames.Coins);
        audio.PlayRandomPitch(SoundNames.Pop);
        audio.Play(SoundNames.Tick);
        host.Frame();
    }
}
