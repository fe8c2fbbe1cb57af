using System.CommandLine;
using Purrline.Desktop.App;

namespace Purrline.Desktop.Tests.App;

public sealed class LaunchOptionsTests
{
    [Fact]
    public void Every_option_lands_in_its_field()
    {
        var (options, errors) = LaunchCommand.Parse([
            "--data-dir", "saves", "--lang", "PT", "--size", "720x1280", "--frames", "30",
            "--screenshot", "out/shot.png", "--scene", "showcase", "--fps-unlimited", "--quality", "2", "--tour", "shots",
            "--services-file", "test/services.json",
            "--store-shots", "store",
        ]);
        Assert.Empty(errors);
        Assert.NotNull(options);
        Assert.Equal("saves", options.DataDir);
        Assert.Equal("pt", options.Language);
        Assert.Equal(new WindowSize(720, 1280), options.Size);
        Assert.Equal(30, options.Frames);
        Assert.Equal("out/shot.png", options.ScreenshotPath);
        Assert.Equal("showcase", options.Scene);
        Assert.True(options.FpsUnlimited);
        Assert.Equal(2, options.Quality);
        Assert.Equal("shots", options.Tour);
        Assert.Equal("test/services.json", options.ServicesFile);
        Assert.Equal("store", options.StoreShots);
    }

    [Theory]
    [InlineData(new[] { "--edit" }, null)]
    [InlineData(new[] { "--edit", "levels/05-knot.json" }, "levels/05-knot.json")]
    [InlineData(new[] { "--edit", "new.json", "--size", "900x700" }, "new.json")]
    public void Edit_opens_the_editor_with_or_without_a_file(string[] args, string? file)
    {
        var (options, errors) = LaunchCommand.Parse(args);
        Assert.Empty(errors);
        Assert.True(options!.Edit);
        Assert.Equal(file, options.EditFile);
        Assert.Equal("editor", options.ForGame().FirstScene);
        Assert.False(LaunchCommand.Parse([]).Options!.Edit);
    }

    [Fact]
    public void No_options_mean_the_usual_run()
    {
        var (options, errors) = LaunchCommand.Parse([]);
        Assert.Empty(errors);
        Assert.NotNull(options);
        Assert.Null(options.Size);
        Assert.Null(options.Frames);
        Assert.Null(options.Scene);
        Assert.False(options.FpsUnlimited);
    }

    [Theory]
    [InlineData("--size", "540", "--size")]
    [InlineData("--size", "540x", "--size")]
    [InlineData("--size", "-540x960", "--size")]
    [InlineData("--size", "10x960", "out of range")]
    [InlineData("--size", "540x99999", "out of range")]
    [InlineData("--frames", "0", "--frames")]
    [InlineData("--frames", "-3", "--frames")]
    [InlineData("--frames", "ten", "--frames")]
    [InlineData("--quality", "6", "--quality")]
    [InlineData("--quality", "-1", "--quality")]
    [InlineData("--lang", "../../etc", "--lang")]
    [InlineData("--lang", "p", "--lang")]
    [InlineData("--tour", "", "--tour")]
    [InlineData("--tour", "  ", "--tour")]
    [InlineData("--store-shots", "", "--store-shots")]
    [InlineData("--level-of-doom", "3", "--level-of-doom")]
    public void Bad_values_are_refused_naming_the_option(string option, string value, string named)
    {
        var (options, errors) = LaunchCommand.Parse([option, value]);
        Assert.Null(options);
        Assert.Contains(errors, e => e.Contains(named, StringComparison.Ordinal));
    }

    [Fact]
    public void The_developer_options_want_their_value_and_stay_out_of_the_help()
    {
        foreach (var option in new[] { "--tour", "--play-sound", "--state-log" })
        {
            var (options, errors) = LaunchCommand.Parse([option]);
            Assert.Null(options);
            Assert.Contains(errors, e => e.Contains(option, StringComparison.Ordinal));
        }

        using var help = new StringWriter();
        LaunchCommand.Create(_ => 0).Parse(["--help"]).Invoke(new InvocationConfiguration { Output = help });
        Assert.Contains("--level", help.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("--tour", help.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("--play-sound", help.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("--state-log", help.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("540x960", 540, 960)]
    [InlineData(" 1080X1920 ", 1080, 1920)]
    [InlineData("64x64", 64, 64)]
    public void Sizes_read_width_by_height(string text, int width, int height)
    {
        Assert.True(WindowSize.TryParse(text, out var size, out _));
        Assert.Equal(new WindowSize(width, height), size);
    }
}
