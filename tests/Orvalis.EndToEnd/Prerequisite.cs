namespace Orvalis.EndToEnd;

/// <summary>
/// What a test needs from the machine. Missing here, the test reports skipped with the reason;
/// under CI=true it fails instead, since there the machine is meant to have everything.
/// </summary>
public static class Prerequisite
{
    public static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static void Require(bool present, string reason)
    {
        if (present)
        {
            return;
        }

        if (OnCi)
        {
            Assert.Fail(reason);
        }

        Assert.Skip(reason);
    }

    public static void RequireProgram(string program, string packages) =>
        Require(GameProcess.IsInstalled(program), $"{program} is not installed; install the {packages} package(s).");

    public static void RequireSoundServer() =>
        Require(
            !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")),
            "PULSE_SERVER is not set, so there is no sound server to play to. Start the tests' null sink with "
            + "`bash .ci/pulse-null-sink start /tmp/orvalis-pulse` and export the PULSE_SERVER=... line it prints.");
}
