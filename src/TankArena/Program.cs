using TankArena;
using TankArena.Platform.Services;

var log = new EngineLog();
log.AddSink(EngineLog.ConsoleSink);

if (!LaunchOptions.TryParse(args, out var options, out var error))
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(LaunchOptions.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(LaunchOptions.Usage);
    return 0;
}
return options.Headless ? GameHost.RunHeadless(options, log) : GameHost.RunWindow(options, log);
