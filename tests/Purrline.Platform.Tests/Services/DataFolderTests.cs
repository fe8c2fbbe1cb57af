/*
 * Checks how the data folder is chosen and then made ready for use. DataFolder.Locate is given the
 * option, a lookup for variables, the system and the base folders as arguments, so the rules of
 * all three systems can be tested on one machine. DataFolder.Resolve is tested on real folders,
 * because it also creates the folder and finds out whether it can be written. Both report a folder
 * they refuse with a DataFolderException, whose message the tests read.
 */
namespace Purrline.Platform.Tests.Services;

public sealed class DataFolderTests
{
    private const string Home = "/home/cat";
    private const string AppData = "/appdata";

    /// <summary>
    /// The first row sets all three sources and the next two each take away the winner, so the
    /// results show who comes next. The source is compared too, because error messages quote it.
    /// </summary>
    public static TheoryData<string?, string?, string?, HostOs, string, string> Cases => new()
    {
        // --data-dir, PURRLINE_DATA_DIR, XDG_DATA_HOME, system, expected folder, expected source
        { "/opt/d", "/env/d", "/xdg", HostOs.Linux, "/opt/d", "--data-dir" }, // option beats all
        { null, "/env/d", "/xdg", HostOs.Linux, "/env/d", DataFolder.EnvironmentVariable }, // environment beats platform
        { null, null, "/xdg", HostOs.Linux, "/xdg/Purrline", "XDG_DATA_HOME" }, // XDG on Linux
        { null, "", "", HostOs.Linux, "/home/cat/.local/share/Purrline", "the home folder" }, // empty variables are unset
        { null, null, "rel/xdg", HostOs.Linux, "/home/cat/.local/share/Purrline", "the home folder" }, // relative XDG is ignored
        { null, null, null, HostOs.Linux, "/home/cat/.local/share/Purrline", "the home folder" }, // no XDG on Linux
        { null, null, "/xdg", HostOs.MacOS, "/appdata/Purrline", "the application data folder" }, // XDG means nothing on macOS
        { null, null, null, HostOs.Windows, "/appdata/Purrline", "the application data folder" }, // Windows application data
        { null, "/env/w", null, HostOs.Windows, "/env/w", DataFolder.EnvironmentVariable }, // environment on Windows
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_folder_comes_from_option_then_environment_then_platform(
        string? option, string? environment, string? xdg, HostOs os, string expected, string source)
    {
        // A variable with a null value and one that is missing both come back as null, so any
        // other name asked for counts as unset.
        var variables = new Dictionary<string, string?> { [DataFolder.EnvironmentVariable] = environment, ["XDG_DATA_HOME"] = xdg };

        var found = DataFolder.Locate(option, v => variables.GetValueOrDefault(v), os, Home, AppData);

        // Both paths go through GetFullPath, so that a drive letter or other separators on the
        // machine running the test do not make equal folders differ.
        Assert.Equal((Path.GetFullPath(expected), source), (Path.GetFullPath(found.Path), found.Source));
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    public void A_blank_option_is_refused_not_taken_for_the_usual_folder(string option)
    {
        // The lookup offers a usable /env/d, so a blank option that was merely skipped would
        // return that folder and the test would fail.
        var e = Assert.Throws<DataFolderException>(() => DataFolder.Locate(option, _ => "/env/d", HostOs.Linux, Home, AppData));
        Assert.Contains("--data-dir is empty", e.Message);
    }

    [Fact]
    public void A_folder_nothing_can_be_saved_in_is_refused_naming_it()
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("/proc is a Linux folder.");
        // /proc exists but takes no new files, even from root, so the refusal has to come from
        // trying to write and not from creating the folder.
        var e = Assert.Throws<DataFolderException>(() => DataFolder.Resolve("/proc", _ => null, HostOs.Linux, Home, AppData));
        Assert.Contains("Cannot save anything in the data folder /proc (from --data-dir)", e.Message);
    }

    [Fact]
    public void A_relative_option_is_made_absolute_and_the_folder_is_created()
    {
        using var temp = new TempFolder();
        // Neither "a" nor "b" exists yet, so the missing parent has to be created as well.
        var wanted = Path.Combine(temp.Path, "a", "b");
        var relative = Path.GetRelativePath(Environment.CurrentDirectory, wanted);

        var made = DataFolder.Resolve(relative, _ => null, HostOs.Linux, Home, AppData);

        Assert.Equal(wanted, made);
        Assert.True(Directory.Exists(wanted));
    }

    [Fact]
    public void A_folder_that_cannot_be_created_gives_an_error_naming_it_and_its_source()
    {
        using var temp = new TempFolder();
        var file = temp.Write("taken", "a file, not a folder");
        // A path below an ordinary file cannot become a folder whatever rights the user has, so
        // the failure does not depend on permissions.
        var wanted = Path.Combine(file, "Purrline");

        var error = Assert.Throws<DataFolderException>(() =>
            DataFolder.Resolve(null, v => v == DataFolder.EnvironmentVariable ? wanted : null, HostOs.Linux, Home, AppData));

        Assert.Contains(wanted, error.Message);
        Assert.Contains(DataFolder.EnvironmentVariable, error.Message);
    }
}
