using System.Runtime.InteropServices;

namespace Pebbleworth.Engine;

/// <summary>The operating systems whose data folder conventions the game follows.</summary>
public enum DataFolderConvention { Linux, Windows, MacOS }

/// <summary>Where the game keeps the player's settings on this machine.</summary>
public static class DataFolder
{
    /// <summary>The folder name on Linux (lower case, as is the custom there).</summary>
    public const string LinuxName = "pebbleworth";

    /// <summary>The folder name on Windows and macOS.</summary>
    public const string Name = "Pebbleworth";

    /// <summary>
    /// The user's data folder for the game: <paramref name="overrideDirectory"/> when given (the desktop's
    /// <c>--data DIR</c>); else <c>$XDG_DATA_HOME/pebbleworth</c>, or <c>~/.local/share/pebbleworth</c>, on
    /// Linux and the other Unix systems; <c>%APPDATA%\Pebbleworth</c> on Windows;
    /// <c>~/Library/Application Support/Pebbleworth</c> on macOS. The folder is not created here.
    /// </summary>
    public static string Resolve(string? overrideDirectory = null) =>
        Resolve(overrideDirectory, CurrentConvention, Environment.GetEnvironmentVariable,
                Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    public static DataFolderConvention CurrentConvention =>
        OperatingSystem.IsWindows() ? DataFolderConvention.Windows
        : OperatingSystem.IsMacOS() || RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? DataFolderConvention.MacOS
        : DataFolderConvention.Linux;

    /// <summary>As <see cref="Resolve(string?)"/>, for the given convention, environment and home folder.</summary>
    public static string Resolve(string? overrideDirectory, DataFolderConvention convention,
                                 Func<string, string?> environment, string? homeFolder)
    {
        if (!string.IsNullOrWhiteSpace(overrideDirectory)) return Path.GetFullPath(overrideDirectory);

        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = homeFolder;
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath(); // no home at all: a service account, a bare container

        switch (convention)
        {
            case DataFolderConvention.Windows:
            {
                var appData = environment("APPDATA");
                if (string.IsNullOrEmpty(appData))
                {
                    var profile = environment("USERPROFILE");
                    appData = Path.Combine(string.IsNullOrEmpty(profile) ? home : profile, "AppData", "Roaming");
                }
                return Path.Combine(appData, Name);
            }
            case DataFolderConvention.MacOS:
                return Path.Combine(home, "Library", "Application Support", Name);
            default:
            {
                // The XDG base directory rules ignore a relative $XDG_DATA_HOME.
                var xdg = environment("XDG_DATA_HOME");
                var dataHome = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
                return Path.Combine(dataHome, LinuxName);
            }
        }
    }
}
