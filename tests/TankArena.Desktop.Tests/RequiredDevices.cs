namespace TankArena.Desktop.Tests;

/// <summary>
/// Whether a window or sound test may skip. On a machine without a display or PulseAudio they skip and say why;
/// where <see cref="Variable"/> is <c>1</c> (the CI script sets it after installing both) a missing device fails
/// the test instead, so a broken install cannot pass as a run that skipped quietly.
/// </summary>
internal static class RequiredDevices
{
    public const string Variable = "TANK_ARENA_REQUIRE_DEVICES";

    public static bool Required => Environment.GetEnvironmentVariable(Variable) == "1";

    /// <summary>Skips the calling test with <paramref name="reason"/> when <paramref name="missing"/>, or fails it where devices are required.</summary>
    public static void SkipIf(bool missing, string? reason)
    {
        if (!missing) return;
        if (Required) Assert.Fail($"{reason} ({Variable}=1: this run must have the window and the sound device.)");
        Skip.If(true, reason);
    }
}
