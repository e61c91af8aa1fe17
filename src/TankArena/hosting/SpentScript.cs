using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Input;

namespace TankArena.Hosting;

/// <summary>
/// Tells when a headless run driven by a script can no longer end by itself: the script has played its last
/// step, and the match is paused (only input resumes it) or the run is in a scene without a match (the menu,
/// after Leave match), where nothing ends it. Such a run is stopped rather than left to spin until killed.
/// </summary>
public sealed class SpentScript(ScriptedInput script, string? path)
{
    /// <summary>Why the run cannot go on, as the line to report, or null while it still can.</summary>
    public string? Stall(World world)
    {
        // A scene about to load (the menu between matches, the next battle) is not where the run stays.
        if (!script.Finished || world.QuitRequested || world.Scenes.IsLoadPending) return null;
        long frame = world.Time.FrameCount;
        string name = path is null ? "The script" : $"The script {path}";
        if (world.Paused)
            return $"{name} has played its last step and the match is paused, with nothing left to resume it; "
                + $"the headless run stops at frame {frame}. End the script with the match resumed, or add --frames N.";
        if (world.FindFirst<GameManager>() is null)
            return $"{name} has played its last step outside a match, where nothing ends the run; "
                + $"the headless run stops at frame {frame}. Add --frames N to play on there.";
        return null;
    }
}
