using System.Diagnostics;

namespace CityDrive.Tests.Smoke;

/// <summary>Runs the built game as its own process, under a virtual display when there is no display.</summary>
internal static class GameProcess
{
    public static (int ExitCode, string Output) Run(TimeSpan timeout, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "CityDrive.dll");
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        bool needsDisplay = !args.Contains("--headless") && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (needsDisplay)
        {
            psi.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", dll }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = "dotnet";
            psi.ArgumentList.Add(dll);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The game under test keeps its garage profile out of the user's data folder.
        psi.ArgumentList.Add("--set");
        psi.ArgumentList.Add("profile.path=" + Path.Combine(Path.GetTempPath(), $"citydrive-smoke-{Environment.ProcessId}", "profile.json"));
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"game did not exit within {timeout}");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
