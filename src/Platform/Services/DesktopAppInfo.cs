using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Reflection;

namespace Purrline.Platform.Services;

/// <summary>
/// What the desktop tells about the running app. Reachability is a cheap guess, as on a phone: some network
/// interface other than loopback is up. It is cached and looked at again at most every
/// <see cref="ReachabilityRefresh"/>, in the background, so asking every frame costs nothing.
/// </summary>
public sealed class DesktopAppInfo : IAppInfo
{
    public static readonly TimeSpan ReachabilityRefresh = TimeSpan.FromSeconds(5);

    private readonly Func<bool> _probe;
    private readonly Func<long> _timestamp;
    private readonly long _refreshTicks;
    private InternetReachability _reachability;
    private long _checkedAt;
    private int _probing;

    /// <param name="probe">Tells whether a network is up; <see cref="AnyNetworkUp"/> unless a test gives its own.</param>
    /// <param name="timestamp">A monotonic clock in <see cref="Stopwatch.Frequency"/> ticks; the stopwatch unless given.</param>
    public DesktopAppInfo(string productName, string version, string packageId, string systemLanguage,
        Func<bool>? probe = null, Func<long>? timestamp = null)
    {
        ProductName = productName;
        Version = version;
        PackageId = packageId;
        SystemLanguage = systemLanguage;
        Platform = PlatformName();
        _probe = probe ?? AnyNetworkUp;
        _timestamp = timestamp ?? Stopwatch.GetTimestamp;
        _refreshTicks = (long)(ReachabilityRefresh.TotalSeconds * Stopwatch.Frequency);
        // The first answer is a real one; later ones may be up to one refresh old.
        _reachability = Probe();
        _checkedAt = _timestamp();
    }

    /// <summary>Name and version from the game's assembly (its informational version without the commit suffix).</summary>
    public static DesktopAppInfo FromAssembly(Assembly game, string productName, string packageId, string systemLanguage) =>
        new(productName, VersionOf(game), packageId, systemLanguage);

    public string ProductName { get; }
    public string Version { get; }
    public string PackageId { get; }
    public string Platform { get; }
    public string SystemLanguage { get; }

    public InternetReachability InternetReachability
    {
        get
        {
            var now = _timestamp();
            // Read before a refresh starts: the answer is the one known now, not whatever a quick refresh finds.
            var known = _reachability;
            if (now - Volatile.Read(ref _checkedAt) >= _refreshTicks && Interlocked.CompareExchange(ref _probing, 1, 0) == 0)
            {
                Volatile.Write(ref _checkedAt, now);
                LastRefresh = Task.Factory.StartNew(static self => ((DesktopAppInfo)self!).Refresh(), this,
                    CancellationToken.None, TaskCreationOptions.DenyChildAttach, TaskScheduler.Default);
            }
            return known;
        }
    }

    /// <summary>The background look started last (tests await it); null until the first refresh.</summary>
    internal Task? LastRefresh { get; private set; }

    private void Refresh()
    {
        _reachability = Probe();
        Volatile.Write(ref _probing, 0);
    }

    private InternetReachability Probe()
    {
        try
        {
            return _probe() ? InternetReachability.ReachableViaLocalAreaNetwork : InternetReachability.NotReachable;
        }
        catch (NetworkInformationException)
        {
            return InternetReachability.NotReachable;
        }
    }

    public static bool AnyNetworkUp()
    {
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (nic.OperationalStatus == OperationalStatus.Up &&
                nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                return true;
        }
        return false;
    }

    public static string PlatformName() =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : OperatingSystem.IsLinux() ? "Linux" : Environment.OSVersion.Platform.ToString();

    public static string VersionOf(Assembly assembly)
    {
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            var plus = informational.IndexOf('+');
            return plus < 0 ? informational : informational[..plus];
        }
        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
