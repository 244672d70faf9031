using Hopfall;
using Hopfall.Demo;
using Hopfall.Engine;
using Hopfall.Engine.MonoGame;

var options = DesktopOptions.Parse(args);
if (options.Error != null)
{
    Console.Error.WriteLine(options.Error);
    Console.Error.WriteLine(DesktopOptions.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(DesktopOptions.Usage);
    return 0;
}
if (options.DataDir != null) Application.DataDirOverride = Path.GetFullPath(options.DataDir);

return WindowHost.Run(options.ToWindowHostOptions(), engine => Start(engine, options));

static void Start(Hopfall.Engine.Engine engine, DesktopOptions options)
{
    if (options.Demo)
    {
        DemoScene.Start(engine);
        return;
    }
    HopfallGame.Boot(engine, options.Level);
}
