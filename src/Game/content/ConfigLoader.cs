using System.Net.Mail;
using System.Text.Json;
using System.Text.Json.Serialization;
using Purrline.Game.Audio;
using Purrline.Platform.Services;

namespace Purrline.Game.Content;

/// <summary>
/// The app configuration asset, read once at start from content/config.json and never changed afterwards:
/// the icon, the ad unit ids, the share text, the statistics counters, the gallery catalogues, the sound lists
/// and every address and account of the app's services. Every part reaches it as
/// <c>KivoManager.Instance.kivoConfig</c>. Per-platform values come in pairs; this build reads the Android one.
/// </summary>
public sealed record KivoConfig
{
    /// <summary>The app's icon; null when the file names none (the splash then keeps its own picture).</summary>
    public Sprite? app_icon { get; init; }
    public required string android_APP_ID { get; init; }
    /// <summary>The rewarded video ad unit id the video service loads (unless test adverts are switched on).</summary>
    public required string android_REWARDED { get; init; }
    public required string ios_APP_ID { get; init; }
    public required string ios_REWARDED { get; init; }
    /// <summary>The text and link handed to the share sheet.</summary>
    public required string share_text_link { get; init; }
    /// <summary>Statistics counter pinged at every start; may be empty (the visit tracker warns).</summary>
    public required string android_stat { get; init; }
    public required string ios_stat { get; init; }
    /// <summary>The gallery catalogues, one per gallery page, in page order (each read from the file the configuration names).</summary>
    public required IReadOnlyList<GalleryShop> Shops_SO { get; init; }
    /// <summary>The short sounds; the audio manager plays its own copies of these entries.</summary>
    public required IReadOnlyList<AudioFile> audioFiles { get; init; }
    public required IReadOnlyList<AudioFile> musicFiles { get; init; }
    /// <summary>Addresses and accounts of the app's services.</summary>
    public required ServiceSettings services { get; init; }
}

/// <summary>
/// Where the app's services live. Everything here is public data; the mail account's password never is: it comes
/// from the environment or the user's own settings file in the data folder, and a config file that carries one is
/// refused.
/// </summary>
public sealed record ServiceSettings
{
    /// <summary>The time server's address (its path ends in "/time/getTime.php").</summary>
    public required string TimeServer { get; init; }
    /// <summary>Base address of the cross-promotion lists; the package id and ".json" are appended.</summary>
    public required string CrossPromoBase { get; init; }
    /// <summary>The visit-counter widget pinged at every start.</summary>
    public required string VisitCounter { get; init; }
    /// <summary>The store's web page for an app, with "{0}" where the package id goes.</summary>
    public required string StorePageFormat { get; init; }
    public required string PrivacyPage { get; init; }
    public required string InstagramPage { get; init; }
    public required string FacebookPage { get; init; }
    /// <summary>SMTP submission server of the feedback mail (STARTTLS).</summary>
    public required string SmtpHost { get; init; }
    public required int SmtpPort { get; init; }
    /// <summary>The sender account: the mail's sender address and the SMTP user name.</summary>
    public required string MailFrom { get; init; }
    /// <summary>The address that receives the feedback mail.</summary>
    public required string MailTo { get; init; }
    /// <summary>
    /// A certificate file (PEM or DER) of a private authority that the mail connection trusts instead of the
    /// system's roots; only a services override file (a test's, a self-hosted server's) names one. Null as shipped.
    /// </summary>
    public string? SmtpTrustAnchor { get; init; }
}

/// <summary>
/// Reads and validates content/config.json. Anything wrong — broken JSON, a missing or unknown field, a value
/// out of range, a sound file that is missing or is no sound, a sound the game plays that no entry provides —
/// stops the start with one <see cref="ContentException"/> naming the file and the field, so the game never
/// runs half configured.
/// </summary>
public static class ConfigLoader
{
    private const string SoundsFolder = "sounds";
    /// <summary>Most gallery pages the configuration may list.</summary>
    public const int MaxPages = 20;

    /// <summary>The largest configuration read; the shipped one is a few kilobytes.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>
    /// Loads <paramref name="path"/>; with <paramref name="servicesOverride"/>, the fields that file sets replace those
    /// of the configuration's "services" section (test servers, a self-hosted mail server). The override is a JSON
    /// object of the same fields, checked the same way, plus "smtp_trust_anchor": a certificate file, relative to the
    /// override's own folder, of the one authority the mail connection then trusts. A fault in it names that file.
    /// </summary>
    public static KivoConfig Load(string path, string? servicesOverride) =>
        Load(path, servicesOverride is null ? null : ReadOverride(servicesOverride), servicesOverride);

    public static KivoConfig Load(string path) => Load(path, null, null);

    private static ServicesOverrideFile ReadOverride(string path)
    {
        if (!File.Exists(path)) throw new ContentException(path, "(file)", "the services override file is missing");
        try
        {
            using var stream = File.OpenRead(path);
            return JsonSerializer.Deserialize(stream, ConfigJsonContext.Default.ServicesOverrideFile)
                ?? throw new ContentException(path, "(document)", "holds null instead of an object");
        }
        catch (JsonException e)
        {
            throw FromJson(path, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(path, "(file)", "cannot be read: " + e.Message);
        }
    }

    private static KivoConfig Load(string path, ServicesOverrideFile? servicesOverride, string? overridePath)
    {
        if (!File.Exists(path)) throw new ContentException(path, "(file)", "the configuration file is missing");
        KivoConfigFile? file;
        byte[] bytes;
        try
        {
            bytes = DataFile.ReadAll(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(path, "(file)", "cannot be read: " + e.Message);
        }
        if (DataFile.Utf8Problem(bytes) is { } notText) throw new ContentException(path, "(file)", notText);
        try
        {
            file = JsonSerializer.Deserialize(DataFile.WithoutByteOrderMark(bytes), ConfigJsonContext.Default.KivoConfigFile);
        }
        catch (JsonException e)
        {
            throw FromJson(path, e);
        }
        if (file is null) throw new ContentException(path, "(document)", "holds null instead of an object");
        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        return new Reader(path, folder).Read(file, servicesOverride, overridePath);
    }

    private static ContentException FromJson(string path, JsonException e)
    {
        if (DataFile.DuplicateKey(e) is { } key) return new ContentException(path, key, "is given twice; each field may appear once");
        var field = FieldOf(e.Path);
        var message = DataFile.ReaderMessage(e);
        var last = field.Split('.', '[')[^1];
        if (message.Contains("could not be mapped", StringComparison.Ordinal))
        {
            var start = message.IndexOf('\'');
            var end = start < 0 ? -1 : message.IndexOf('\'', start + 1);
            var member = end > start ? message[(start + 1)..end] : "?";
            // The runtime's path already ends with the unknown member; the root has none.
            var where = field == "(document)" ? member : field;
            if (member.Contains("password", StringComparison.OrdinalIgnoreCase))
                return new ContentException(path, where, "passwords never go in the content folder; set it in the environment or the user's settings file");
            return new ContentException(path, where, "is not a field of the configuration (a typo?)");
        }
        var at = e.LineNumber is { } line ? $" (line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1})" : "";
        if (last.Contains("password", StringComparison.OrdinalIgnoreCase))
            return new ContentException(path, field, "passwords never go in the content folder; set it in the environment or the user's settings file");
        return new ContentException(path, field, "is not valid" + at + ": " + message);
    }

    /// <summary>"$.audioFiles[2].volume" → "audioFiles[2].volume"; the root → "(document)".</summary>
    private static string FieldOf(string? jsonPath)
    {
        if (string.IsNullOrEmpty(jsonPath) || jsonPath == "$") return "(document)";
        return jsonPath.StartsWith("$.", StringComparison.Ordinal) ? jsonPath[2..] : jsonPath.TrimStart('$');
    }

    /// <summary>Turns the file's raw form into the asset, checking every field on the way.</summary>
    private sealed class Reader(string file, string folder)
    {
        public KivoConfig Read(KivoConfigFile f, ServicesOverrideFile? servicesOverride = null, string? overridePath = null)
        {
            var services = f.services ?? throw Missing("services");
            string? anchor = null;
            if (servicesOverride is not null) (services, anchor) = Override(services, servicesOverride, overridePath!);
            return new KivoConfig
            {
                app_icon = OptionalSprite(f.app_icon, "app_icon", "app_icon"),
                android_APP_ID = Present(f.android_APP_ID, "android_APP_ID"),
                android_REWARDED = NonEmpty(f.android_REWARDED, "android_REWARDED"),
                ios_APP_ID = Present(f.ios_APP_ID, "ios_APP_ID"),
                ios_REWARDED = Present(f.ios_REWARDED, "ios_REWARDED"),
                share_text_link = NonEmpty(f.share_text_link, "share_text_link"),
                android_stat = OptionalWeb(f.android_stat, "android_stat"),
                ios_stat = OptionalWeb(f.ios_stat, "ios_stat"),
                Shops_SO = Shops(f.Shops_SO ?? throw Missing("Shops_SO")),
                audioFiles = Sounds(f.audioFiles ?? throw Missing("audioFiles"), "audioFiles", SoundNames.Required),
                musicFiles = Sounds(f.musicFiles ?? throw Missing("musicFiles"), "musicFiles", []),
                services = Services(services, anchor),
            };
        }

        /// <summary>
        /// The services with the override's fields in place, checked; a bad value from the override is reported against
        /// the override file and its own field name.
        /// </summary>
        private (ServiceSettingsFile Services, string? TrustAnchor) Override(ServiceSettingsFile s, ServicesOverrideFile o, string overridePath)
        {
            var set = new HashSet<string>(StringComparer.Ordinal);
            string? Pick(string? over, string? shipped, string name)
            {
                if (over is null) return shipped;
                set.Add(name);
                return over;
            }
            var merged = new ServiceSettingsFile
            {
                time_server = Pick(o.time_server, s.time_server, "time_server"),
                crosspromo_base = Pick(o.crosspromo_base, s.crosspromo_base, "crosspromo_base"),
                visit_counter = Pick(o.visit_counter, s.visit_counter, "visit_counter"),
                store_page_format = Pick(o.store_page_format, s.store_page_format, "store_page_format"),
                privacy_page = Pick(o.privacy_page, s.privacy_page, "privacy_page"),
                instagram_page = Pick(o.instagram_page, s.instagram_page, "instagram_page"),
                facebook_page = Pick(o.facebook_page, s.facebook_page, "facebook_page"),
                smtp_host = Pick(o.smtp_host, s.smtp_host, "smtp_host"),
                smtp_port = o.smtp_port ?? s.smtp_port,
                mail_from = Pick(o.mail_from, s.mail_from, "mail_from"),
                mail_to = Pick(o.mail_to, s.mail_to, "mail_to"),
            };
            if (o.smtp_port is not null) set.Add("smtp_port");
            try
            {
                // Checked now, so a fault in the override is never blamed on the shipped file.
                Services(merged);
            }
            catch (ContentException e) when (e.Field.StartsWith("services.", StringComparison.Ordinal) && set.Contains(e.Field["services.".Length..]))
            {
                throw new ContentException(overridePath, e.Field["services.".Length..], e.Problem);
            }
            return (merged, o.smtp_trust_anchor is null ? null : TrustAnchor(o.smtp_trust_anchor, overridePath));
        }

        /// <summary>The full path of the override's certificate file, checked to hold one certificate.</summary>
        private static string TrustAnchor(string named, string overridePath)
        {
            const string field = "smtp_trust_anchor";
            if (string.IsNullOrWhiteSpace(named)) throw new ContentException(overridePath, field, "is empty");
            var full = Path.GetFullPath(named, Path.GetDirectoryName(Path.GetFullPath(overridePath)) ?? ".");
            if (!File.Exists(full)) throw new ContentException(overridePath, field, $"the certificate file {full} is missing");
            try
            {
                using var certificate = System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadCertificateFromFile(full);
            }
            catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or IOException or UnauthorizedAccessException)
            {
                throw new ContentException(overridePath, field, $"{full} holds no certificate (PEM or DER)");
            }
            return full;
        }

        private ServiceSettings Services(ServiceSettingsFile s, string? trustAnchor = null)
        {
            const string p = "services.";
            var port = s.smtp_port ?? throw Missing(p + "smtp_port");
            if (port is < 1 or > 65535) throw Bad(p + "smtp_port", $"{port} is not a port number (1 to 65535)");
            var format = Web(s.store_page_format, p + "store_page_format");
            if (!format.Contains("{0}", StringComparison.Ordinal))
                throw Bad(p + "store_page_format", "needs \"{0}\" where the package id goes");
            return new ServiceSettings
            {
                TimeServer = Web(s.time_server, p + "time_server"),
                CrossPromoBase = Web(s.crosspromo_base, p + "crosspromo_base"),
                VisitCounter = Web(s.visit_counter, p + "visit_counter"),
                StorePageFormat = format,
                PrivacyPage = Web(s.privacy_page, p + "privacy_page"),
                InstagramPage = Web(s.instagram_page, p + "instagram_page"),
                FacebookPage = Web(s.facebook_page, p + "facebook_page"),
                SmtpHost = Host(s.smtp_host, p + "smtp_host"),
                SmtpPort = port,
                MailFrom = Mail(s.mail_from, p + "mail_from"),
                MailTo = Mail(s.mail_to, p + "mail_to"),
                SmtpTrustAnchor = trustAnchor,
            };
        }

        private List<AudioFile> Sounds(List<AudioFileFile> entries, string field, IReadOnlyList<string> required)
        {
            var list = new List<AudioFile>(entries.Count);
            for (var i = 0; i < entries.Count; i++)
            {
                var at = $"{field}[{i}]";
                var e = entries[i] ?? throw Bad(at, "is null instead of a sound entry");
                var name = NonEmpty(e.audioClip, at + ".audioClip");
                var clipPath = SoundFile(name, at + ".audioClip");
                var volume = e.volume ?? throw Missing(at + ".volume");
                if (!(volume is >= 0f and <= 1f)) throw Bad(at + ".volume", $"{volume} is outside 0 to 1");
                var looping = e.isLooping ?? throw Missing(at + ".isLooping");
                var soundName = Path.GetFileNameWithoutExtension(name);
                foreach (var earlier in list)
                {
                    // The lookup takes the first match, so a second entry of the same name could never play.
                    if (earlier.audioName == soundName) throw Bad(at + ".audioClip", $"the sound \"{soundName}\" is listed twice");
                }
                list.Add(new AudioFile { audioName = soundName, clipPath = clipPath, volume = volume, isLooping = looping });
            }
            foreach (var needed in required)
            {
                var found = false;
                foreach (var a in list) found |= a.audioName == needed;
                if (!found) throw Bad(field, $"no entry provides the sound \"{needed}\" (content/{SoundsFolder}/{needed}.wav), which the game plays");
            }
            return list;
        }

        private string SoundFile(string name, string field)
        {
            var full = Inside(Path.Combine(folder, SoundsFolder), name, field, allowSubfolders: false);
            var ext = Path.GetExtension(name).ToLowerInvariant();
            if (ext is not (".wav" or ".ogg")) throw Bad(field, $"\"{name}\" is not a .wav or .ogg file");
            if (!File.Exists(full)) throw Bad(field, $"the sound file {SoundsFolder}/{name} is missing");
            var problem = ext == ".wav" ? WavProblem(full) : OggProblem(full);
            if (problem is not null) throw Bad(field, $"{SoundsFolder}/{name} {problem}");
            return full;
        }

        /// <summary>Each entry names a catalogue file in the content folder; each file becomes one gallery page.</summary>
        private List<GalleryShop> Shops(List<string?> files)
        {
            if (files.Count > MaxPages) throw Bad("Shops_SO", $"lists {files.Count} pages; the gallery shows at most {MaxPages}");
            var list = new List<GalleryShop>(files.Count);
            for (var i = 0; i < files.Count; i++)
            {
                var at = $"Shops_SO[{i}]";
                var relative = NonEmpty(files[i], at);
                if (!relative.EndsWith(".json", StringComparison.Ordinal)) throw Bad(at, $"\"{relative}\" is not a .json catalogue file");
                var full = Inside(folder, relative, at, allowSubfolders: true);
                if (!File.Exists(full)) throw Bad(at, $"the catalogue {relative} is missing");
                list.Add(CatalogueLoader.Load(full));
            }
            return list;
        }

        private Sprite? OptionalSprite(string? relative, string field, string spriteName, bool mustBePresent = true)
        {
            if (relative is null)
            {
                if (mustBePresent) throw Missing(field);
                return null;
            }
            if (relative.Length == 0) return null;
            var full = Inside(folder, relative, field, allowSubfolders: true);
            if (!File.Exists(full)) throw Bad(field, $"the picture {relative} is missing");
            if (!IsPng(full)) throw Bad(field, $"{relative} is not a PNG picture");
            return Sprite.FromFile(spriteName, full);
        }

        /// <summary>
        /// A file named by the configuration, kept inside <paramref name="root"/>: relative, no "..", no drive or
        /// scheme, so a content file can never point the game at an arbitrary path.
        /// </summary>
        private string Inside(string root, string relative, string field, bool allowSubfolders)
        {
            if (Path.IsPathRooted(relative) || relative.Contains(':', StringComparison.Ordinal) || relative.Contains('\\', StringComparison.Ordinal))
                throw Bad(field, $"\"{relative}\" must be a path relative to the content folder, with / between folders");
            var parts = relative.Split('/');
            if (!allowSubfolders && parts.Length > 1) throw Bad(field, $"\"{relative}\" must be a plain file name in content/{SoundsFolder}");
            foreach (var part in parts)
            {
                if (part is "" or "." or "..") throw Bad(field, $"\"{relative}\" must not climb out of its folder or hold empty parts");
            }
            var rootFull = Path.GetFullPath(root);
            var full = Path.GetFullPath(Path.Combine(rootFull, Path.Combine(parts)));
            if (!full.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw Bad(field, $"\"{relative}\" points outside its folder");
            return full;
        }

        private string Present(string? value, string field) => value ?? throw Missing(field);

        private string NonEmpty(string? value, string field)
        {
            if (value is null) throw Missing(field);
            if (string.IsNullOrWhiteSpace(value)) throw Bad(field, "is empty");
            return value;
        }

        private string OptionalWeb(string? value, string field)
        {
            if (value is null) throw Missing(field);
            return value.Length == 0 ? value : Web(value, field);
        }

        private string Web(string? value, string field)
        {
            var text = NonEmpty(value, field);
            if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("https" or "http") || string.IsNullOrEmpty(uri.Host))
                throw Bad(field, $"\"{text}\" is not an http or https address");
            return text;
        }

        private string Host(string? value, string field)
        {
            var text = NonEmpty(value, field);
            if (Uri.CheckHostName(text) is UriHostNameType.Unknown or UriHostNameType.Basic)
                throw Bad(field, $"\"{text}\" is not a host name");
            return text;
        }

        private string Mail(string? value, string field)
        {
            var text = NonEmpty(value, field);
            if (!MailAddress.TryCreate(text, out var address) || address.Address != text)
                throw Bad(field, $"\"{text}\" is not a plain mail address");
            return text;
        }

        private ContentException Missing(string field) => new(file, field, "is missing");

        private ContentException Bad(string field, string problem) => new(file, field, problem);
    }

    /// <summary>Null when the file is a readable PCM or float WAV with sound in it, else what is wrong.</summary>
    internal static string? WavProblem(string path)
    {
        try
        {
            using var f = DataFile.OpenRead(path);
            using var r = new BinaryReader(f);
            if (f.Length < 12 || new string(r.ReadChars(4)) != "RIFF") return "is not a WAV file (no RIFF header)";
            r.ReadInt32();
            if (new string(r.ReadChars(4)) != "WAVE") return "is not a WAV file (no WAVE form)";
            var sawFormat = false;
            var frameBytes = 1;
            while (f.Position + 8 <= f.Length)
            {
                var id = new string(r.ReadChars(4));
                var size = r.ReadUInt32();
                if (id == "fmt ")
                {
                    if (size < 16) return "has a broken format chunk";
                    var format = r.ReadUInt16();
                    var channels = r.ReadUInt16();
                    var rate = r.ReadUInt32();
                    if (format is not (1 or 3 or 0xFFFE)) return $"uses WAV format {format}; only PCM and float can be played";
                    if (channels is < 1 or > 2 || rate == 0) return "has an unusable channel count or sample rate";
                    r.ReadUInt32();
                    frameBytes = Math.Max(1, (int)r.ReadUInt16());
                    sawFormat = true;
                    f.Position += size - 14;
                }
                else if (id == "data")
                {
                    if (!sawFormat) return "has its sound data before its format chunk";
                    var present = f.Length - f.Position;
                    if (size > present) return $"is cut short: its sound data should be {size} bytes, the file holds {present}";
                    return size < frameBytes ? "holds no sound (not one whole sample frame)" : null;
                }
                else
                {
                    f.Position += size;
                }
                if ((size & 1) == 1) f.Position++;
            }
            return "has no sound data chunk";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return "cannot be read: " + e.Message;
        }
    }

    private static string? OggProblem(string path)
    {
        try
        {
            using var f = DataFile.OpenRead(path);
            Span<byte> magic = stackalloc byte[4];
            return f.Read(magic) == 4 && magic.SequenceEqual("OggS"u8) ? null : "is not an Ogg file";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot be read: " + e.Message;
        }
    }

    private static bool IsPng(string path)
    {
        try
        {
            using var f = DataFile.OpenRead(path);
            Span<byte> magic = stackalloc byte[8];
            return f.Read(magic) == 8 && magic.SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}

// The file's raw form: everything nullable, so a missing field is reported by name instead of as a default.

internal sealed class KivoConfigFile
{
    public string? app_icon { get; set; }
    public string? android_APP_ID { get; set; }
    public string? android_REWARDED { get; set; }
    public string? ios_APP_ID { get; set; }
    public string? ios_REWARDED { get; set; }
    public string? share_text_link { get; set; }
    public string? android_stat { get; set; }
    public string? ios_stat { get; set; }
    public List<string?>? Shops_SO { get; set; }
    public List<AudioFileFile>? audioFiles { get; set; }
    public List<AudioFileFile>? musicFiles { get; set; }
    public ServiceSettingsFile? services { get; set; }
}

internal sealed class AudioFileFile
{
    public string? audioClip { get; set; }
    public float? volume { get; set; }
    public bool? isLooping { get; set; }
}

internal class ServiceSettingsFile
{
    public string? time_server { get; set; }
    public string? crosspromo_base { get; set; }
    public string? visit_counter { get; set; }
    public string? store_page_format { get; set; }
    public string? privacy_page { get; set; }
    public string? instagram_page { get; set; }
    public string? facebook_page { get; set; }
    public string? smtp_host { get; set; }
    public int? smtp_port { get; set; }
    public string? mail_from { get; set; }
    public string? mail_to { get; set; }
}

/// <summary>A services override file: any of the services' fields, and the mail connection's trust anchor, which the shipped file cannot name.</summary>
internal sealed class ServicesOverrideFile : ServiceSettingsFile
{
    public string? smtp_trust_anchor { get; set; }
}

/// <summary>Source-generated reader of the configuration: no reflection at start-up; unknown fields and fields given twice are errors.</summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow, AllowDuplicateProperties = false)]
[JsonSerializable(typeof(KivoConfigFile))]
[JsonSerializable(typeof(ServicesOverrideFile))]
internal sealed partial class ConfigJsonContext : JsonSerializerContext;
