using System.Runtime;

namespace Pebbleworth.Desktop;

/// <summary>
/// The code the way to the title runs that is not compiled ahead of time (mostly the collections' generic code
/// made for the game's own types) is listed as a start compiles it, in a file beside the game's assemblies; the
/// next start compiles what the list holds on spare cores from its first moment, while the window opens, so the
/// main thread finds it ready. Where the folder cannot be written the game starts as it would without the list.
/// </summary>
internal static class StartUpCompiling
{
    public const string ProfileName = "startup.jitprofile";

    public static void Begin(string folder)
    {
        try
        {
            if (!Directory.Exists(folder)) return;
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(ProfileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
        }
    }
}
