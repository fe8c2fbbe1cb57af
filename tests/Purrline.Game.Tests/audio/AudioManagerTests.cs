/*
 * Tests the audio manager inside a ShellFixture, where the test itself steps the frames and reads
 * back the clips played, the listener volume and the log. A play request takes effect on a later
 * frame, so the tests make the call, step one or two frames and only then look at the result.
 * Fades are timed on the game's clock, with ranges wide enough for whole frames. Where a test
 * needs a restart or stored switches, it hands a settings store to a new fixture.
 */
namespace Purrline.Game.Tests.Audio;

public sealed class AudioManagerTests
{
    /// <summary>
    /// Plays is the clip expected to start, or null when the name must not be found by that call.
    /// </summary>
    public sealed record Lookup(string Call, string Name, string? Plays)
    {
        /// <summary>
        /// Keeps the test case's displayed name short, such as Play(coins).
        /// </summary>
        public override string ToString() => $"{Call}({Name})";
    }

    public static TheoryData<Lookup> Lookups => new()
    {
        new Lookup("Play", "coins", "coins"),
        new Lookup("PlayRandomPitch", "cat2", "cat2"),
        new Lookup("PlayMusic", "music", "music"),
        // Short sounds and music are separate lists, and names are exact.
        new Lookup("Play", "music", null),
        new Lookup("PlayMusic", "coins", null),
        new Lookup("Play", "Coins", null),
        new Lookup("Play", "meow", null),
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void A_sound_plays_by_its_name_one_frame_after_the_call(Lookup l)
    {
        var f = new ShellFixture();
        f.Host.Frame();
        var a = f.AudioManager;
        // The last arm takes every other Call value, so a further method needs an arm of its own
        // here.
        Action<string> call = l.Call switch
        {
            "Play" => a.Play,
            "PlayRandomPitch" => a.PlayRandomPitch,
            _ => a.PlayMusic,
        };
        call(l.Name);
        // Without this check, a sound that started inside the call would pass as well.
        Assert.Empty(f.Audio.Played);

        f.Host.Frame();
        if (l.Plays is null)
        {
            Assert.Empty(f.Audio.Played);
            Assert.True(f.Log.Contains("Sound name " + l.Name + " not found!"));
        }
        else
        {
            Assert.Equal([l.Plays], f.Audio.Played.ConvertAll(p => p.Clip));
        }
    }

    [Fact]
    public void A_sound_played_in_consecutive_frames_restarts_its_one_source()
    {
        var audio = new CountingAudio();
        var f = new ShellFixture(audio: audio);
        f.Host.Frame();
        // Counted before anything plays, so that the last assertion can show that playing added no
        // source.
        var sources = audio.Sources.Count;
        Assert.Equal(GameSteps.ShippedConfig.audioFiles.Count + GameSteps.ShippedConfig.musicFiles.Count, sources);

        for (var i = 0; i < 3; i++)
        {
            f.AudioManager.Play("coins");
            f.Host.Frame();
        }
        // One more frame, so that a start arriving late would still be counted.
        f.Host.Frame();

        // Single also fails if a second source holds the same clip. Three plays and no one-shots
        // mean that each call started the source itself again instead of layering a copy over it.
        var coins = audio.Sources.Single(s => s.Clip?.Name == "coins");
        Assert.Equal(3, coins.Plays);
        Assert.Equal(0, coins.OneShots);
        Assert.Equal(sources, audio.Sources.Count);
    }

    [Fact]
    public void Random_pitch_stays_within_range_and_stays_on_the_source()
    {
        var f = new ShellFixture();
        f.Host.Frame();
        for (var i = 0; i < 60; i++)
        {
            f.AudioManager.PlayRandomPitch("pop");
            f.Host.Frame();
        }
        var pitches = f.Audio.Played.ConvertAll(p => p.Pitch);
        Assert.All(pitches, p => Assert.InRange(p, 1f, 1.1f));
        // The range alone would also accept a constant pitch; more than 10 different values in 60
        // plays rules that out.
        Assert.True(pitches.Distinct().Count() > 10, "the pitch varies");

        f.AudioManager.Play("pop");
        f.Host.Frame();
        // Plain Play sets no pitch of its own, so it repeats the last random one. The pitches list
        // was built before this play, so its last entry is still the previous play's.
        Assert.Equal(pitches[^1], f.Audio.Played[^1].Pitch);
    }

    [Fact]
    public void Music_plays_at_full_volume_whatever_it_is_configured_at()
    {
        var f = new ShellFixture();
        var music = f.AudioManager.musicFiles.Single(m => m.audioName == "music");
        // A precondition: if the configured volume were 1, the check for full volume below would
        // prove nothing.
        Assert.NotEqual(1f, music.volume);
        Assert.Equal(music.volume, music.source!.Volume);

        f.AudioManager.PlayMusic("music");
        f.Host.Frames(2);
        Assert.Equal(1f, f.Audio.Played.Single().Volume);
        Assert.True(music.source.IsPlaying);
        Assert.True(music.source.Loop);

        f.AudioManager.StopMusic("music");
        f.Host.Frames(2);
        Assert.False(music.source.IsPlaying);
    }

    [Fact]
    public void Fade_out_takes_its_duration_stops_resets_and_refuses_a_second_one_meanwhile()
    {
        var f = new ShellFixture();
        var a = f.AudioManager;
        var music = a.musicFiles.Single(m => m.audioName == "music").source!;
        a.PlayMusic("music");
        f.Host.Frames(2);
        var start = f.World.Time.Time;

        a.FadeOut("music", 2f);
        Assert.True(a.fadeOut);
        f.Host.RunFor(1f);
        // Halfway through a 2 second fade from volume 1, about 1 - 1/2 = 0.5 is left.
        Assert.InRange(music.Volume, 0.45f, 0.55f);
        f.Host.RunUntil(() => !music.IsPlaying, 2f, "the faded music to stop");
        Assert.InRange(f.World.Time.Time - start, 1.95f, 2.05f);
        // The volume goes back to 1 once the source has stopped, so the next play is not silent.
        Assert.Equal(1f, music.Volume);
        Assert.True(a.fadeOut, "the flag stays for the fade's duration after it ended");

        // Within those two seconds another fade-out is refused and stops the music at once.
        a.PlayMusic("music");
        f.Host.Frames(2);
        a.FadeOut("music", 2f);
        Assert.True(f.Log.Contains("Could not handle two fade outs at once : music , music! Stopped the music music"));
        f.Host.Frames(2);
        Assert.False(music.IsPlaying);
        Assert.Equal(1f, music.Volume);

        f.Host.RunUntil(() => !a.fadeOut, 3f, "the fade-out flag to clear");
        // The flag clears about 4 seconds after the start: 2 for the fade and 2 more for which it
        // stays set.
        Assert.InRange(f.World.Time.Time - start, 3.95f, 4.1f);
    }

    [Fact]
    public void Fade_out_of_silent_music_stops_it_at_once_and_keeps_the_flag()
    {
        var f = new ShellFixture();
        var a = f.AudioManager;
        var music = a.musicFiles.Single(m => m.audioName == "music").source!;
        a.PlayMusic("music");
        f.Host.Frames(2);
        // With the volume already at 0 there is nothing to fade, so the stop and the volume reset
        // are expected within the call, before another frame runs.
        music.Volume = 0f;

        a.FadeOut("music", 1.5f);
        Assert.False(music.IsPlaying);
        Assert.Equal(1f, music.Volume);
        // Here the flag lasts one duration from the call: still set after 1.4 seconds, cleared by
        // 1.6, with 1.5 asked for.
        f.Host.RunFor(1.4f);
        Assert.True(a.fadeOut);
        f.Host.RunFor(0.2f);
        Assert.False(a.fadeOut);
    }

    [Fact]
    public void Fade_in_rises_by_frame_time_over_duration_and_refuses_a_second_one()
    {
        var f = new ShellFixture();
        var a = f.AudioManager;
        var music = a.musicFiles.Single(m => m.audioName == "music").source!;
        f.Host.Frame();
        var start = f.World.Time.Time;

        a.FadeIn("music", 0.5f, 2f);
        Assert.True(music.IsPlaying);
        // The duration is the time for a full rise from 0 to 1, not the time to the target. At 1/2
        // per second, 0.5 is reached after about 1 second; the last frame's step may carry it
        // slightly past, hence the 0.52.
        f.Host.RunUntil(() => music.Volume >= 0.5f, 2f, "the music to reach its target volume");
        Assert.InRange(f.World.Time.Time - start, 0.95f, 1.05f);
        Assert.InRange(music.Volume, 0.5f, 0.52f);

        // The target is reached but the flag is still set, so this call is refused: it logs, and
        // the music plays on at volume 1 with no second rise.
        a.FadeIn("music", 1f, 2f);
        Assert.True(f.Log.Contains("Could not handle two fade ins at once: music , music! Played the music music"));
        f.Host.Frames(2);
        Assert.True(music.IsPlaying);
        Assert.Equal(1f, music.Volume);

        f.Host.RunUntil(() => !a.fadeIn, 3f, "the fade-in flag to clear");
        // About 1 second of rising plus the 2 second duration for which the flag stays set.
        Assert.InRange(f.World.Time.Time - start, 2.95f, 3.1f);
    }

    [Fact]
    public void Fades_of_unknown_music_are_reported()
    {
        var f = new ShellFixture();
        f.AudioManager.FadeIn("jingle", 1f, 1f);
        // "coins" exists, but as a short sound; fades look only among the music.
        f.AudioManager.FadeOut("coins", 1f);
        Assert.True(f.Log.Contains("Sound name jingle not found!"));
        Assert.True(f.Log.Contains("Sound name coins not found!"));
        // A failed lookup must leave both flags down, since a raised flag makes the next fade be
        // refused.
        Assert.False(f.AudioManager.fadeIn || f.AudioManager.fadeOut);
    }

    [Fact]
    public void The_sound_switch_silences_everything_and_a_video_cannot_undo_it()
    {
        var localisation = new TableLocalisation(Path.Combine(RepoPaths.Content, "lang"), "pt", "en", new RecordingLog());
        var settings = new MemorySettingsStore();
        var f = new ShellFixture(settings: settings, localisation: localisation);
        f.UntilSplashEnds();
        f.Click("SettingsButton");
        var a = f.AudioManager;

        f.Click("SoundRow");
        // Two separate states: mute is the player's own choice, ListenerVolume is what is heard.
        // MuteON and MuteOFF below change only the second, and MuteOFF leaves it at 0 while mute
        // is set.
        Assert.True(a.mute);
        Assert.Equal(0f, f.Audio.ListenerVolume);
        Assert.Same(a.sound_off, a.SoundIcon!.Sprite);
        Assert.Equal(["Som DESLIGADO"], f.PopUps());

        // A rewarded video silences the game and gives the sound back afterwards, unless the player chose silence.
        a.MuteON();
        a.MuteOFF();
        Assert.Equal(0f, f.Audio.ListenerVolume);

        f.Click("SoundRow");
        Assert.Equal(1f, f.Audio.ListenerVolume);
        Assert.Same(a.sound_on, a.SoundIcon.Sprite);
        a.MuteON();
        Assert.Equal(0f, f.Audio.ListenerVolume);
        Assert.False(a.mute);
        a.MuteOFF();
        Assert.Equal(1f, f.Audio.ListenerVolume);

        // The switch is kept: the next start is silent, and says so on its icon.
        f.Click("SoundRow");
        // The shared settings store is what carries over to this second fixture, so it acts as the
        // next start. Vibration was never toggled and must come up on.
        var next = new ShellFixture(settings: settings);
        next.Host.Frame();
        Assert.True(next.AudioManager.mute);
        Assert.True(next.AudioManager.vibrate);
        Assert.Equal(0f, next.Audio.ListenerVolume);
        Assert.Same(next.AudioManager.sound_off, next.AudioManager.SoundIcon!.Sprite);
        next.AudioManager.MuteOFF();
        Assert.Equal(0f, next.Audio.ListenerVolume);
    }

    /// <summary>
    /// Null stands for a key missing from the store. Mute is the reverse of the stored sound value
    /// (0 means muted), while Vibrate has the same sense as its own; a missing key counts as on.
    /// </summary>
    public sealed record KeptSwitches(int? Sound, int? Vibration, bool Mute, bool Vibrate)
    {
        public override string ToString() => $"SOUND {Sound?.ToString() ?? "absent"}, VIBRATION {Vibration?.ToString() ?? "absent"}";
    }

    public static TheoryData<KeptSwitches> Kept => new()
    {
        new KeptSwitches(null, null, Mute: false, Vibrate: true),
        new KeptSwitches(1, 1, Mute: false, Vibrate: true),
        new KeptSwitches(0, 1, Mute: true, Vibrate: true),
        new KeptSwitches(1, 0, Mute: false, Vibrate: false),
        new KeptSwitches(0, 0, Mute: true, Vibrate: false),
    };

    /// <summary>A start reads both switches back and shows them on their icons before the settings are ever opened.</summary>
    [Theory]
    [MemberData(nameof(Kept))]
    public void A_start_takes_both_switches_from_the_store_and_shows_them(KeptSwitches k)
    {
        var settings = new MemorySettingsStore();
        // Only given values are written, so that the missing-key cases really start without the
        // key.
        if (k.Sound is { } sound) settings.SetInt(AudioManager.SoundKey, sound);
        if (k.Vibration is { } vibration) settings.SetInt(AudioManager.VibrationKey, vibration);
        var f = new ShellFixture(settings: settings);
        f.Host.Frame();
        var a = f.AudioManager;

        Assert.Equal((k.Mute, k.Vibrate), (a.mute, a.vibrate));
        Assert.Equal(k.Mute ? 0f : 1f, f.Audio.ListenerVolume);
        Assert.Same(k.Mute ? a.sound_off : a.sound_on, a.SoundIcon!.Sprite);
        Assert.Same(k.Vibrate ? a.vibration_on : a.vibration_off, a.VibrationButton!.Sprite);
        // Reading writes nothing: an absent key stays absent until the player toggles.
        Assert.Equal((k.Sound is not null, k.Vibration is not null), (settings.HasKey(AudioManager.SoundKey), settings.HasKey(AudioManager.VibrationKey)));

        f.UntilSplashEnds();
        f.Click("SettingsButton");
        f.Click("SoundRow");
        f.Click("VibrationRow");
        // One click flips each switch and stores it. With both keys absent, sound and vibration
        // start on, so both are stored as 0.
        Assert.Equal((k.Mute ? 1 : 0, k.Vibrate ? 0 : 1), (settings.GetInt(AudioManager.SoundKey), settings.GetInt(AudioManager.VibrationKey)));
    }

    [Theory]
    [InlineData(HapticType.LightImpact)]
    [InlineData(HapticType.Selection)]
    public void With_vibration_off_no_haptic_fires_and_the_sounds_still_play(HapticType type)
    {
        var localisation = new TableLocalisation(Path.Combine(RepoPaths.Content, "lang"), "de", "en", new RecordingLog());
        var f = new ShellFixture(localisation: localisation);
        f.UntilSplashEnds();
        f.Click("SettingsButton");
        var haptics = (RecordingHaptics)f.World.Services.Haptics;

        AudioManager.Haptic(f.World, type);
        Assert.Equal([type], haptics.Played);

        f.Click("VibrationRow");
        Assert.False(f.AudioManager.vibrate);
        Assert.Same(f.AudioManager.vibration_off, f.AudioManager.VibrationButton!.Sprite);
        Assert.Equal(["Vibration AUS"], f.PopUps());
        AudioManager.Haptic(f.World, type);
        f.AudioManager.Play("pop");
        f.Host.Frame();
        // Still the single haptic from before the switch went off; the sound requested beside the
        // blocked one plays as usual.
        Assert.Single(haptics.Played);
        Assert.Equal("pop", f.Audio.Played.Single().Clip);

        f.Click("VibrationRow");
        Assert.Same(f.AudioManager.vibration_on, f.AudioManager.VibrationButton.Sprite);
        AudioManager.Haptic(f.World, type);
        // Two of the three calls count: the one made while vibration was off is dropped, not held
        // back until it is on again.
        Assert.Equal(2, haptics.Played.Count);
    }
}
