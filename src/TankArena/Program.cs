/*
 * Attaches the console sink before the game host starts, then returns the host's result as exit
 * code.
 */
using TankArena;
using TankArena.Platform.Services;

var log = new EngineLog();
var console = new ConsoleLogSink();
log.AddSink(console.Write);
return GameHost.Run(args, log, Console.Out, Console.Error, console);
