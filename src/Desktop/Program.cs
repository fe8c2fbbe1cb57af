using Purrline.Game;

namespace Purrline.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine($"{GameInfo.ProductName} {GameInfo.Version}");
        return 0;
    }
}
