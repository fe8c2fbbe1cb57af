using System.Buffers.Binary;
using Purrline.Desktop.Audio;

namespace Purrline.Desktop.Tests.Audio;

/// <summary>
/// The Raylib audio backend on a machine's real sound stack. A capture test routes ALSA's default device into a WAV
/// file (ALSA_CONFIG_PATH, a plug into a file device with a null slave) and plays "coins" through the game; the
/// samples land in the file. That device is not paced, so the game plays one short clip and closes it at once.
/// </summary>
[Collection(AudioCollection.Name)]
public sealed class AudioBackendTests : IDisposable
{
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(20);
    private readonly string _folder = Directory.CreateTempSubdirectory("purrline-audio-").FullName;

    [Fact]
    public void Coins_played_through_the_backend_reach_the_sound_device()
    {
        var capture = Path.Combine(_folder, "captured.wav");
        var config = Path.Combine(_folder, "asound.conf");
        File.WriteAllText(config, $$"""
            pcm.!default {
                type plug
                slave {
                    pcm "capture"
                    format S16_LE
                    rate 48000
                    channels 2
                }
            }
            pcm.capture {
                type file
                slave.pcm "null"
                file "{{capture}}"
                format "wav"
            }
            pcm.null {
                type null
            }
            """);
        var (code, output) = GameProcess.Run(["--play-sound", "coins"], new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = config }, RunLimit);
        if (code == 1) Assert.Skip($"No ALSA here to capture from:{Environment.NewLine}{output}");
        Assert.True(code == 0, $"exit code {code}:{Environment.NewLine}{output}");

        var wav = File.ReadAllBytes(capture);
        Assert.True(wav.Length > 44 && System.Text.Encoding.ASCII.GetString(wav, 0, 4) == "RIFF", "the capture is not a WAV file");
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(48000, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        var loud = 0;
        for (var i = 44; i + 1 < wav.Length; i += 2)
        {
            if (Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(i))) > 1000) loud++;
        }
        // The clip is about 0.3 s of coins; a good part of its 2 x 14,000 samples is well above silence.
        Assert.True(loud > 2000, $"only {loud} loud samples in {wav.Length} bytes");
    }

    [Fact]
    public void Without_a_sound_device_it_runs_silently_and_says_so_once()
    {
        var config = Path.Combine(_folder, "nothing.conf");
        File.WriteAllText(config, "# no devices at all\n");
        var (code, output) = GameProcess.Run(["--play-sound", "coins"], new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = config, ["PULSE_SERVER"] = "unix:/nonexistent" }, RunLimit);
        if (code == 0) Assert.Skip("This machine found a sound device anyway.");
        Assert.Equal(Purrline.Desktop.App.DesktopHost.ExitNoWindow, code);
        Assert.Equal(1, output.Split('\n').Count(l => l.Contains(RaylibAudioBackend.NoDeviceMessage, StringComparison.Ordinal)));
    }

    [Fact]
    public void Silent_clips_keep_their_names_and_bad_files_are_named_in_the_log()
    {
        using var audio = new RaylibAudioBackend();
        var log = new RecordingLog();
        audio.Start(log);
        if (audio.HasDevice) Assert.Skip("This machine has a sound device; the silent stand-in is not in use.");
        Assert.Equal(1, log.Count(RaylibAudioBackend.NoDeviceMessage));

        var coins = audio.LoadClip(Path.Combine(RepoPaths.Content, "sounds", "coins.wav"));
        Assert.NotNull(coins);
        Assert.Equal("coins", coins.Name);
        Assert.InRange(coins.Length, 0.1f, 2f);
        var source = audio.CreateSource();
        source.Clip = coins;
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal("coins", audio.Silent!.Played.Single().Clip);

        var missing = Path.Combine(_folder, "meow.wav");
        Assert.Null(audio.LoadClip(missing));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(missing, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("no-such-sound")]
    public void Unknown_or_unsafe_sound_names_are_refused(string name)
    {
        var (code, output) = GameProcess.Run(["--play-sound", name], null, RunLimit);
        Assert.True(code == Purrline.Desktop.App.DesktopHost.ExitUsage, $"exit code {code}:{Environment.NewLine}{output}");
        Assert.Contains("--play-sound", output);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}

/// <summary>Audio tests open the one sound device of the machine; one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AudioCollection
{
    public const string Name = "audio";
}
