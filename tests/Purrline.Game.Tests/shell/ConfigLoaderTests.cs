/*
 * Checks how config.json and an optional services override are loaded, and that a faulty file is
 * refused with a ContentException giving file, field and problem. A row of the broken table can
 * edit the JSON tree that ConfigFolder writes, damage the files afterwards, or both; the second
 * way is for faults a JSON tree cannot express. The override tests pass a second path to
 * ConfigLoader.Load, and faults there are reported against that path. Many rows name entries by
 * index, so they depend on the order of the audioFiles list.
 */
using System.Text.Json.Nodes;

namespace Purrline.Game.Tests.Shell;

public sealed class ConfigLoaderTests
{
    [Fact]
    public void The_shipped_configuration_loads_with_every_sound_the_game_plays()
    {
        var config = ConfigLoader.Load(Path.Combine(RepoPaths.Content, "config.json"));
        var names = config.audioFiles.Select(a => a.audioName).ToList();
        // Both sides are sorted, so the order in the file is free, but a missing, extra or
        // repeated name fails.
        Assert.Equal(Purrline.Game.Audio.SoundNames.Required.Order(), names.Order());
        Assert.All(config.audioFiles.Concat(config.musicFiles), a => Assert.True(File.Exists(a.clipPath), a.clipPath));
        Assert.Equal(["music"], config.musicFiles.Select(m => m.audioName));
        Assert.True(config.musicFiles[0].isLooping);
        Assert.Null(config.app_icon);
        Assert.Equal(["Cats", "Trains", "Scenery"], config.Shops_SO.Select(s => s.name));
        Assert.Equal(587, config.services.SmtpPort);
        Assert.Contains("{0}", config.services.StorePageFormat);
    }

    /// <summary>
    /// Edit goes to the ConfigFolder constructor and changes the parsed JSON; Damage gets the
    /// folder's path afterwards and works on the files themselves. Field must match exactly, while
    /// Problem is only a fragment the message has to contain.
    /// </summary>
    public sealed record Broken(string Name, Action<JsonObject>? Edit, string Field, string Problem, Action<string>? Damage = null)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Returns the live array inside the tree, so adding to it or removing from it changes the
    /// configuration under test.
    /// </summary>
    private static JsonArray Sounds(JsonObject j) => j["audioFiles"]!.AsArray();

    private static JsonObject Services(JsonObject j) => j["services"]!.AsObject();

    /// <summary>
    /// Indexes here follow the shipped list. The appended pop.wav is reported as audioFiles[15], so
    /// the list holds 15 entries, 0 to 14, and the later of two duplicates is the one blamed; entry
    /// 8 is the one named "select". Adding or reordering sounds means revising these rows. Nested
    /// fields are given by their full path, such as services.smtp_host.
    /// </summary>
    public static TheoryData<Broken> BrokenFiles => new()
    {
        new Broken("cut-off JSON", null, "services", "is not valid", folder => File.WriteAllText(Path.Combine(folder, "config.json"),
            File.ReadAllText(Path.Combine(folder, "config.json"))[..^40])),
        new Broken("missing field", j => j.Remove("android_REWARDED"), "android_REWARDED", "is missing"),
        new Broken("missing nested field", j => Services(j).Remove("smtp_host"), "services.smtp_host", "is missing"),
        new Broken("missing sound list", j => j.Remove("audioFiles"), "audioFiles", "is missing"),
        new Broken("unknown field", j => j["audioFile"] = new JsonArray(), "audioFile", "is not a field"),
        new Broken("password in the content", j => Services(j)["smtp_password"] = "hunter2", "services.smtp_password", "passwords never go in the content folder"),
        new Broken("sound file missing", j => Sounds(j)[2]!["audioClip"] = "meow.wav", "audioFiles[2].audioClip", "the sound file sounds/meow.wav is missing"),
        new Broken("sound the game plays absent", j => Sounds(j).RemoveAt(8), "audioFiles", "\"select\""),
        new Broken("sound listed twice", j => Sounds(j).Add(JsonNode.Parse("""{ "audioClip": "pop.wav", "volume": 1, "isLooping": false }""")),
            "audioFiles[15].audioClip", "listed twice"),
        new Broken("sound outside its folder", j => Sounds(j)[0]!["audioClip"] = "../config.json", "audioFiles[0].audioClip", "plain file name"),
        new Broken("volume of the wrong type", j => Sounds(j)[0]!["volume"] = "loud", "audioFiles[0].volume", "is not valid"),
        new Broken("volume out of range", j => Sounds(j)[1]!["volume"] = 1.5, "audioFiles[1].volume", "outside 0 to 1"),
        new Broken("entry without loop flag", j => Sounds(j)[3]!.AsObject().Remove("isLooping"), "audioFiles[3].isLooping", "is missing"),
        new Broken("no sound in the file", null, "audioFiles[0].audioClip", "is not a WAV file",
            folder => File.WriteAllText(Path.Combine(folder, "sounds", "click.wav"), "not a sound")),
        new Broken("icon missing", j => j["app_icon"] = "art/none.png", "app_icon", "the picture art/none.png is missing"),
        new Broken("address without scheme", j => Services(j)["privacy_page"] = "purrline.example.com/privacy", "services.privacy_page", "not an http or https address"),
        new Broken("store page without a place for the id", j => Services(j)["store_page_format"] = "https://store.example.com/apps/", "services.store_page_format", "{0}"),
        new Broken("port out of range", j => Services(j)["smtp_port"] = 70000, "services.smtp_port", "not a port number"),
        new Broken("recipient not an address", j => Services(j)["mail_to"] = "feedback at example", "services.mail_to", "not a plain mail address"),
        new Broken("a field given twice", null, "services.smtp_port", "is given twice",
            folder => Rewrite(folder, t => t.Replace("\"smtp_port\":587", "\"smtp_port\":587,\"smtp_port\":25", StringComparison.Ordinal))),
        new Broken("a byte that is no UTF-8", null, "(file)", "is not valid UTF-8 text: line 1",
            folder => Rewrite(folder, t => t.Replace("\"services\"", "\"servic\u00e9s\"", StringComparison.Ordinal), latin1: true)),
        new Broken("a sound header with its samples cut off", null, "audioFiles[0].audioClip", "is cut short",
            folder => Truncate(Path.Combine(folder, "sounds", "click.wav"), 44)),
        new Broken("a sound with less than one sample frame", null, "audioFiles[0].audioClip", "holds no sound",
            folder => Truncate(Path.Combine(folder, "sounds", "click.wav"), 45, dataSize: 1)),
    };

    /// <summary>Changes the file's text; with <paramref name="latin1"/> it is written back in Latin-1, as an old editor might.</summary>
    private static void Rewrite(string folder, Func<string, string> change, bool latin1 = false)
    {
        var path = Path.Combine(folder, "config.json");
        var before = File.ReadAllText(path);
        var after = change(before);
        // Guards the row itself: if the searched text is no longer in the file, Replace returns it
        // unchanged and nothing would be broken.
        Assert.NotEqual(before, after);
        // In Latin-1 the é becomes the single byte E9, which in UTF-8 would have to be followed by
        // continuation bytes; the plain letter after it makes the file invalid.
        File.WriteAllBytes(path, latin1 ? System.Text.Encoding.Latin1.GetBytes(after) : System.Text.Encoding.UTF8.GetBytes(after));
    }

    /// <summary>Keeps the first <paramref name="length"/> bytes of a WAV file, the header's sizes as they were unless given.</summary>
    private static void Truncate(string path, int length, int? dataSize = null)
    {
        // The file must have at least this many bytes, or the range throws. Keeping 44 leaves a
        // bare header that still announces its samples, hence "is cut short".
        var bytes = File.ReadAllBytes(path)[..length];
        // Bytes 40 to 43 hold the size of the sample data in a plain 44-byte header. With length
        // 45 and size 1 the header agrees with the file, so the loader gets past the length check
        // and finds less than one frame.
        if (dataSize is { } d) BitConverter.TryWriteBytes(bytes.AsSpan(40, 4), d);
        File.WriteAllBytes(path, bytes);
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_configuration_stops_the_start_with_one_message_naming_file_and_field(Broken b)
    {
        using var folder = new ConfigFolder(b.Edit);
        // Runs after the folder is written, since it reads and changes files that must already
        // exist.
        b.Damage?.Invoke(folder.Folder);

        var e = Assert.Throws<ContentException>(folder.Load);

        Assert.Equal(folder.ConfigPath, e.File);
        Assert.Equal(b.Field, e.Field);
        Assert.Contains(b.Problem, e.Problem);
        // Fixes the layout of the message as path, field, then problem, for example
        // "<path>/config.json: services.smtp_port: ...", and the next check keeps it on one line.
        Assert.StartsWith(folder.ConfigPath + ": " + b.Field + ": ", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_missing_configuration_file_is_named()
    {
        // Neither the folder nor the file exists, so the loader has to report a missing folder in
        // the same way as a missing file.
        var path = Path.Combine(Path.GetTempPath(), "purrline-no-such-folder", "config.json");
        var e = Assert.Throws<ContentException>(() => ConfigLoader.Load(path));
        Assert.Equal(path, e.File);
        Assert.Contains("missing", e.Problem);
    }

    [Fact]
    public void The_whole_content_load_reports_the_configurations_fault()
    {
        // No sound file has this name, so the fault arises in the configuration step; loading the
        // whole content must pass it on with its field intact.
        using var folder = new ConfigFolder(j => Sounds(j)[5]!["audioClip"] = "coinz.wav");
        var e = Assert.Throws<ContentException>(() => GameContent.Load(folder.Folder));
        Assert.Equal("audioFiles[5].audioClip", e.Field);
    }

    // ------------------------------------------------------------------ the services override (--services)

    [Fact]
    public void A_services_override_replaces_the_fields_it_sets_and_names_its_trust_anchor_by_full_path()
    {
        using var folder = new ConfigFolder();
        // The certificate lies beside both the configuration and the override, and is named below
        // without a folder; the loaded value must be its full path.
        File.WriteAllText(Path.Combine(folder.Folder, "test-ca.pem"), TestAuthority.Shared.Pem);
        var path = Path.Combine(folder.Folder, "services.json");
        // The comment line inside the JSON is part of the test: an override has to load with it.
        File.WriteAllText(path, """
            // A mail server of the test's own.
            { "smtp_host": "127.0.0.1", "smtp_port": 2525, "mail_to": "inbox@purrline.test", "smtp_trust_anchor": "test-ca.pem" }
            """);

        var services = ConfigLoader.Load(folder.ConfigPath, path).services;

        Assert.Equal(("127.0.0.1", 2525, "inbox@purrline.test"), (services.SmtpHost, services.SmtpPort, services.MailTo));
        // The override does not mention these two fields, so the shipped values must come through.
        Assert.Equal(GameSteps.ShippedConfig.services.MailFrom, services.MailFrom);
        Assert.Equal(GameSteps.ShippedConfig.services.PrivacyPage, services.PrivacyPage);
        Assert.Equal(Path.Combine(folder.Folder, "test-ca.pem"), services.SmtpTrustAnchor);
        // Loading the same folder without the override gives null, which shows that the anchor
        // came from the override alone.
        Assert.Null(ConfigLoader.Load(folder.ConfigPath).services.SmtpTrustAnchor);
    }

    /// <summary>
    /// Fields carry no "services." prefix, because the override's top level is the services object
    /// itself. The row naming services.json as its anchor points at the override file: it exists,
    /// so the missing-file check passes, but it holds JSON and no certificate. Text cut off before
    /// its closing brace is reported as "(document)" instead of a field.
    /// </summary>
    public static TheoryData<string, string, string> BrokenOverrides => new()
    {
        // the override's text, the field named, what the problem says
        { """{ "smtp_port": 0 }""", "smtp_port", "not a port number" },
        { """{ "mail_to": "nobody" }""", "mail_to", "not a plain mail address" },
        { """{ "smtp_hots": "127.0.0.1" }""", "smtp_hots", "not a field of the configuration" },
        { """{ "smtp_password": "hunter2" }""", "smtp_password", "passwords never go" },
        { """{ "smtp_trust_anchor": "nowhere.pem" }""", "smtp_trust_anchor", "is missing" },
        { """{ "smtp_trust_anchor": "services.json" }""", "smtp_trust_anchor", "holds no certificate" },
        { """{ "smtp_port": 25 """, "(document)", "is not valid" },
    };

    [Theory]
    [MemberData(nameof(BrokenOverrides))]
    public void A_broken_services_override_is_named_with_its_field_never_the_shipped_file(string text, string field, string problem)
    {
        using var folder = new ConfigFolder();
        var path = Path.Combine(folder.Folder, "services.json");
        File.WriteAllText(path, text);

        var e = Assert.Throws<ContentException>(() => ConfigLoader.Load(folder.ConfigPath, path));

        // The file must be the override's path; blaming config.json would send the reader to a
        // file that has no fault.
        Assert.Equal((path, field), (e.File, e.Field));
        Assert.Contains(problem, e.Problem);
        // Matters for the password row: the refusal must name the field without repeating its
        // value.
        Assert.DoesNotContain("hunter2", e.Message);
    }

    [Fact]
    public void The_shipped_configuration_cannot_name_a_trust_anchor()
    {
        // The key that an override accepts is refused when it stands under services in config.json
        // itself.
        using var folder = new ConfigFolder(j => Services(j)["smtp_trust_anchor"] = "test-ca.pem");

        var e = Assert.Throws<ContentException>(folder.Load);

        Assert.Equal("services.smtp_trust_anchor", e.Field);
    }
}
