using System.Diagnostics;
using Pebbleworth.Engine;

namespace Pebbleworth.Desktop;

/// <summary>
/// Opens mail and web links with the desktop's own handler (xdg-open, open, or the shell on Windows), so the
/// support button brings up the mail client. Only mail and web links are opened, each passed as one argument
/// with no shell in between; every link is logged. A run driven by a script (or with a frame limit) only logs,
/// so that no test starts a mail client.
/// </summary>
internal sealed class SystemLinkOpener(EngineLog log, bool openForReal) : ILinkOpener
{
    public void Open(string url)
    {
        log.Info($"Open link: {url}", "Platform");
        if (!openForReal) return;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("mailto" or "https" or "http"))
        {
            log.Warning($"Not a mail or web link, not opened: {Excerpt.Of(url, 80)}", "Platform");
            return;
        }
        try
        {
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(url) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { url } };
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Warning($"The link could not be opened ({e.Message}); it is in the log above", "Platform");
        }
    }
}

/// <summary>
/// Where photos go: the user's pictures folder as the desktop names it ($XDG_PICTURES_DIR, then
/// <c>xdg-user-dir PICTURES</c>, then ~/Pictures, or the system's own pictures folder), made when missing;
/// when none can be found or made, the game's data folder.
/// </summary>
internal static class PicturesFolder
{
    public static string Find(string dataFolder, EngineLog log)
    {
        foreach (var candidate in Candidates())
        {
            if (string.IsNullOrWhiteSpace(candidate) || !Path.IsPathFullyQualified(candidate)) continue;
            try
            {
                Directory.CreateDirectory(candidate);
                return candidate;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                log.Warning($"The pictures folder {candidate} cannot be used: {e.Message}", "Photos");
            }
        }
        return dataFolder;
    }

    private static IEnumerable<string?> Candidates()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            yield return Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
            var named = XdgUserDir();
            // xdg-user-dir answers the home folder itself when no pictures folder is set up.
            if (named is not null && !SameFolder(named, home)) yield return named;
        }
        var system = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (!string.IsNullOrEmpty(system) && !SameFolder(system, home)) yield return system;
        if (!string.IsNullOrEmpty(home)) yield return Path.Combine(home, "Pictures");
    }

    private static string? XdgUserDir()
    {
        try
        {
            var start = new ProcessStartInfo("xdg-user-dir") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, ArgumentList = { "PICTURES" } };
            using var process = Process.Start(start);
            if (process is null) return null;
            var answer = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(2000)) return null;
            return process.ExitCode == 0 && answer.Length > 0 ? answer : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    private static bool SameFolder(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(a), Path.TrimEndingDirectorySeparator(b), StringComparison.Ordinal);
}
