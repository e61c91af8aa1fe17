/*
 * Logs to the console and returns GameHost.Run's result as the exit code.
 */
using TankArena;
using TankArena.Platform.Services;

var log = new EngineLog();
log.AddSink(EngineLog.ConsoleSink);
return GameHost.Run(args, log, Console.Out, Console.Error);
