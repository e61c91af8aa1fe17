using TankArena.Desktop;
using TankArena.Match;
using TankArena.Net;
using TankArena.Platform.Core;
using TankArena.Platform.Services;
using TankArena.Scenes;

namespace TankArena.Hosting;

/// <summary>
/// A network match in the window, after the lobby's START: a world of its own from the host's seed and seats,
/// stepped in lockstep (each frame waits for its commands and lasts the match's frame time) until the match is
/// over for this player; then the world runs on by itself (the results, the menu) and the session is closed.
/// </summary>
public static class NetworkWindow
{
    /// <summary>Plays the pending match, if the lobby left one, and every one after it; the last run's exit code.</summary>
    public static int Continue(DesktopHost host, LaunchOptions options, EngineLog log, int exitCode, PendingNetMatch pending, Func<World, PendingNetMatch> prepareNext)
    {
        while (!host.WindowClosed && pending.Session is { Start: { } start } session)
        {
            pending.Session = null;
            var world = GameHost.CreateWorld(options with { Seed = start.Seed, SeedGiven = true }, log);
            var outbox = NetworkRun.PrepareWorld(world, session);
            GameHost.ApplyRoundLength(world, start.RoundSeconds > 0f ? start.RoundSeconds : null);
            var drive = new NetworkDrive();
            world.AddSystem(drive);
            var recorder = NetworkRun.RecordMatches(world, options, start);
            pending = prepareNext(world);
            var clock = new LockstepClock(session, start.FrameSeconds);
            bool inStep = true;
            world.Scenes.SceneLoaded += _ =>
            {
                if (world.FindFirst<GameManager>() is { } game) game.MatchFinished += (_, _) => inStep = false;
            };
            host.Attach(world, GameHost.WindowRun(options) with
            {
                PauseOnFocusLoss = false,
                ReadDevices = true,
                Drive = (w, dt) =>
                {
                    if (!inStep)
                    {
                        w.Step(dt);
                        return;
                    }
                    if (clock.WaitForFrame() is not { } frame)
                    {
                        inStep = false;
                        if (session.OutOfStepFrame is not null) recorder.KeepBrokenOff();
                        log.Warning(session.EndMessage);
                        w.Scenes.Load(GameScenes.MenuIndex);
                        w.Step(dt);
                        return;
                    }
                    drive.Current = frame;
                    w.Step(start.FrameSeconds);
                    clock.Played(outbox.Command, () => NetChecks.Of(w));
                },
            });
            world.Scenes.LoadNow(GameScenes.BattleIndex);
            exitCode = host.Run();
            session.Dispose();
        }
        return exitCode;
    }
}
