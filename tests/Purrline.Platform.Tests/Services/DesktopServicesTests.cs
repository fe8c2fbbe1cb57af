/*
 * Checks the desktop services working together, and the cached answer about internet reachability.
 * The first class builds the services over two temporary folders, with silent audio and a launcher
 * that only records addresses, then shuts them down and reads what they left on disk. Creating
 * them again over the same folders plays the part of a restart. The second class gives
 * DesktopAppInfo a probe and a clock of its own, so a refresh comes due only when the test moves
 * the time.
 */
using System.Diagnostics;

namespace Purrline.Platform.Tests.Services;

[Collection(ServicesIo.Name)]
public sealed class DesktopServicesTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly TempFolder _content = new();

    public DesktopServicesTests()
    {
        // Both files hold the same key with different texts, so the Portuguese answer proves that
        // the override chose the language.
        _content.Write("lang/en.json", """{ "NO_INTERNET": "NO INTERNET" }""");
        _content.Write("lang/pt.json", """{ "NO_INTERNET": "SEM INTERNET" }""");
    }

    public void Dispose()
    {
        _data.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Each call gives new options over the same two folders, which is what lets a second Create
    /// find the first one's settings. Environment answers null to every name, so variables set on
    /// the test machine cannot change the outcome.
    /// </summary>
    private DesktopServiceOptions Options(List<string> opened) => new()
    {
        DataFolder = _data.Path,
        ContentFolder = _content.Path,
        Audio = new SilentAudioBackend(),
        PackageId = "com.purrline.game",
        Version = "1.0.0",
        LanguageOverride = "pt",
        StorePageFormat = "https://store.example/apps/{0}",
        UrlLauncher = u => { opened.Add(u); return true; },
        LogToConsole = false,
        Environment = _ => null,
    };

    [Fact]
    public async Task The_services_work_together_in_the_data_folder_and_settings_survive_a_restart()
    {
        var opened = new List<string>();
        var services = DesktopServices.Create(Options(opened));

        services.Settings.SetInt("coins", 40);
        services.Analytics.LogEvent("level_completed", "level", "1");
        // The store address is not launched as it stands: its id goes into {0} of StorePageFormat,
        // and the launcher receives the web address checked below.
        Assert.True(services.Urls.Open("market://details?id=com.purrline.game"));
        Assert.Equal("SEM INTERNET", services.Localisation.Get("NO_INTERNET"));
        Assert.Equal("com.purrline.game", services.App.PackageId);
        var mail = await services.Mail.SendAsync(new MailMessage("a@b.c", "d@e.f", "s", "b"), TestContext.Current.CancellationToken);
        // Without a server the failure comes back in the result; nothing is thrown.
        Assert.Equal("No mail server is configured.", mail.Error);
        // The files are read only after the shutdown, and the 40 coins must be on disk by then for
        // the second Create to find them.
        DesktopServices.Shutdown(services);

        Assert.Equal(["https://store.example/apps/com.purrline.game"], opened);
        Assert.Single(File.ReadAllLines(_data.File(JsonLinesAnalytics.FileName)));
        Assert.Contains("language pt", File.ReadAllText(_data.File(FileLog.FileName)));

        var again = DesktopServices.Create(Options(opened));
        Assert.Equal(40, again.Settings.GetInt("coins"));
        DesktopServices.Shutdown(again);
    }
}

public sealed class DesktopAppInfoTests
{
    [Fact]
    public async Task Reachability_is_cached_and_looked_at_again_in_the_background_after_the_refresh_time()
    {
        var up = true;
        var probes = 0;
        // Time in Stopwatch ticks, moved only by the test. It is read and written with Volatile,
        // like the flag above, because the probe also runs on a background thread.
        var now = 0L;
        var info = new DesktopAppInfo("Purrline", "1.0", "com.purrline.game", "en",
            probe: () => { Interlocked.Increment(ref probes); return Volatile.Read(ref up); },
            timestamp: () => Volatile.Read(ref now));
        Assert.Equal(InternetReachability.ReachableViaLocalAreaNetwork, info.InternetReachability);

        Volatile.Write(ref up, false);
        // Four seconds is still within the refresh time and six, further down, is past it. The
        // probe would now say "down", so a hundred unchanged answers and a count of 1 show that it
        // was not asked.
        Volatile.Write(ref now, Stopwatch.Frequency * 4);
        for (var i = 0; i < 100; i++) Assert.Equal(InternetReachability.ReachableViaLocalAreaNetwork, info.InternetReachability);
        Assert.Equal(1, probes);

        Assert.Null(info.LastRefresh);

        Volatile.Write(ref now, Stopwatch.Frequency * 6);
        Assert.Equal(InternetReachability.ReachableViaLocalAreaNetwork, info.InternetReachability); // the cached answer, at once
        // Waiting for the background look makes the next read certain to see its answer. That read
        // must not start a third probe, as the time has not moved since.
        await info.LastRefresh!.WaitAsync(TestContext.Current.CancellationToken);
        Assert.Equal(InternetReachability.NotReachable, info.InternetReachability);
        Assert.Equal(2, probes);
    }
}
