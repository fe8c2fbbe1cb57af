using Purrline.Services;
using Purrline.Services.Demo;

// "draw-demo-icons FOLDER" redraws the demo feed's pictures; anything else runs the service.
if (args is ["draw-demo-icons", var folder])
{
    DemoIcons.WriteAll(folder);
    Console.WriteLine($"Drew {DemoIcons.All.Count} demo icons into {Path.GetFullPath(folder)}.");
    return 0;
}

var app = ServicesApp.Build(args);
await app.RunAsync();
return 0;
