/*
 * Prepares a temporary folder with two small text tables and a filled settings file, then passes
 * each service call as a delegate to Report, which warms it up, times it and counts its bytes. The
 * cases share one store and one log and their order matters: the flush with nothing changed is
 * measured before the case that changes a setting. The folder is deleted at the end, even when a
 * case throws.
 */
using System.Diagnostics;
using Purrline.Platform.Services;

namespace Purrline.Bench;

/// <summary>
/// What the desktop services cost the frame loop: the calls made every frame (a settings flush with nothing
/// changed, a text lookup, the reachability test) must take nanoseconds and allocate nothing; the calls made
/// now and then (a save after a change, an analytics event) are measured per call.
/// </summary>
public sealed class ServicesBenchmark : IFrameBenchmark
{
    public string Name => "services";
    public string Description => "settings flush, texts, reachability, saves and analytics: time and bytes per call";

    public void Run(string[] args)
    {
        var folder = Path.Combine(Path.GetTempPath(), "purrline-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "lang"));
        try
        {
            File.WriteAllText(Path.Combine(folder, "lang", "en.json"), """{ "NO_INTERNET": "NO INTERNET", "UNLOCK": "UNLOCK FREE" }""");
            // Has no NO_INTERNET entry, so looking that key up in the fallback case has to go on
            // to the English table.
            File.WriteAllText(Path.Combine(folder, "lang", "pt.json"), """{ "UNLOCK": "DESBLOQUEAR" }""");
            var log = new RecordingLog();
            var store = JsonSettingsStore.InFolder(folder, log);
            for (var i = 0; i < 40; i++) store.SetInt("cat" + i, i);
            store.SetString("_timer", "12:30:05");
            // Writes the 41 values now, so the first case finds nothing left to save.
            store.Flush();
            var texts = new TableLocalisation(Path.Combine(folder, "lang"), "pt", "en", log);
            var app = new DesktopAppInfo("Purrline", "1.0", "com.purrline.game", "en");
            // Disposed when the try block ends, before the finally block deletes the folder it was
            // given.
            using var analytics = new JsonLinesAnalytics(folder, log);

            Report("settings flush, unchanged", 2_000_000, () => store.Flush());
            Report("text lookup, chosen table", 2_000_000, () => texts.Get("UNLOCK"));
            Report("text lookup, English fallback", 2_000_000, () => texts.Get("NO_INTERNET"));
            Report("reachability", 2_000_000, () => _ = app.InternetReachability);
            var coins = 0;
            Report("settings save after a change", 300, () =>
            {
                // A new number on each call, so every flush has a change to write.
                store.SetInt("coins", ++coins);
                store.Flush();
            });
            Report("analytics event", 20_000, () => analytics.LogEvent("level_completed", "level", "12"));
            if (log.Entries.Count > 0) Console.WriteLine($"  (log: {log.Entries[0].Message})");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Report(string what, int calls, Action call)
    {
        // Untimed warm-up, at most 1000 calls; the save case runs 300 here and 300 more under the
        // clock.
        for (var i = 0; i < Math.Min(calls, 1000); i++) call();
        // Holds the starting count first and the difference later; allocations on other threads
        // are not included.
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < calls; i++) call();
        clock.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        var ns = clock.Elapsed.TotalNanoseconds / calls;
        var time = ns < 10_000 ? $"{ns,10:0.0} ns" : $"{ns / 1000,10:0.0} µs";
        Console.WriteLine($"  {what,-32} {time} per call  {(double)bytes / calls,10:0.#} bytes per call");
    }
}
