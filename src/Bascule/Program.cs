using Bascule;
using Bascule.Engine.Logging;
using Bascule.Host;
using Game;

LaunchOptions options;
try
{
    options = LaunchOptions.Parse(args);
}
catch (UsageException e)
{
    Console.Error.WriteLine("bascule: " + e.Message);
    Console.Error.WriteLine(LaunchOptions.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(LaunchOptions.Usage);
    return 0;
}

if (options.Command == "check")
    return CheckCommand.Run(options, Console.Out);

if (!options.Headless && !DisplayProbe.IsAvailable(out var reason))
{
    Console.Error.WriteLine("bascule: " + reason);
    return 3;
}

if (options.Command == "timedemo")
{
    try
    {
        Console.WriteLine(RenderTimeDemo.Run(options.Vehicles, options.Frames ?? 600, new Log(new StandardErrorSink()), options.Msaa, options.ScreenshotPath));
        return 0;
    }
    catch (WindowUnavailableException e)
    {
        Console.Error.WriteLine("bascule: " + e.Message);
        return 3;
    }
}

using var logFile = new FileLogSink(Path.Combine(options.DataDirectory, "bascule.log"));
var log = new Log(new StandardErrorSink(), logFile);
if (logFile.OpenError is { } openError)
    log.Warning("Can't write the log file: " + openError);

Bascule.Engine.World world;
try
{
    world = GameBoot.Start(options, log);
}
catch (Exception e) when (e is SettingsException or Bascule.Engine.Content.ContentException)
{
    log.Error(e.Message);
    return 1;
}

log.Info(options.Headless ? "Running headless" : "Opening the window");
if (options.Headless)
{
    var network = world.Container.Resolve<NetworkManager>();
    for (var frame = 0; options.Frames is not { } limit || frame < limit; frame++)
    {
        if (world.Application.IsQuitting)
            break;
        world.Step(1f / 60f);
        // Frames run at full speed; while real requests are in flight each gives them a moment rather than racing past.
        if (network.RequestsInFlight > 0)
            Thread.Sleep(1);
    }
}
else
{
    try
    {
        new WindowHost(world)
        {
            Msaa = options.Msaa,
            ContentDirectory = options.ContentDirectory,
            DataDirectory = options.DataDirectory,
            Preferences = world.Container.Resolve<Bascule.Engine.Storage.KeyValueStore>(),
        }.Run(options.Frames, options.ScreenshotPath);
    }
    catch (WindowUnavailableException e)
    {
        log.Error(e.Message);
        world.Shutdown();
        return 3;
    }
}
world.Application.Quit();
world.Shutdown();
log.Info("Bye");
return 0;
