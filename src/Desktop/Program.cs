using Purrline.Desktop.App;

namespace Purrline.Desktop;

public static class Program
{
    public static int Main(string[] args) => LaunchCommand.Create(DesktopHost.Run).Parse(args).Invoke();
}
