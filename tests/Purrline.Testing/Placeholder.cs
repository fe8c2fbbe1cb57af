namespace Purrline.Testing;

/// <summary>Shared test support: the headless host, fixture content and the game's step vocabulary.</summary>
public static class TestSupport
{
}
