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
if (options.Headless) return GameHost.RunHeadless(options, log);

Console.Error.WriteLine("The window is not built yet; run with --headless.");
return 1;
