namespace Purrline.Game.Content;

/// <summary>The app configuration as read from content/config.json (being filled in).</summary>
public sealed class AppConfig
{
}

/// <summary>Reads and validates content/config.json (being filled in).</summary>
public static class ConfigLoader
{
    public static AppConfig Load(string path)
    {
        _ = path;
        return new AppConfig();
    }
}
