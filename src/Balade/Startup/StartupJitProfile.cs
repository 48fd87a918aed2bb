using System.Runtime;
using System.Runtime.CompilerServices;
using Balade.Platform.Diagnostics;
using Balade.Platform.Storage;

namespace Balade.Startup;

/// <summary>
/// The runtime's multi-core start-up compilation: each run records which methods it compiled into a profile
/// in the data directory, and the next run compiles them ahead on idle cores while the main thread opens
/// the window and builds the first screens. A missing or stale profile only costs that gain. The recording
/// stops once start-up is over (<see cref="StopAsync"/>): the profile holds start-up's methods only, and is
/// written then, on a worker, instead of by the process's exit, which it kept waiting (thousands of small writes).
/// </summary>
public static class StartupJitProfile
{
    public const string FileName = "startup.jitprofile";

    private const string DataDirOption = "--data-dir";

    /// <summary>Starts recording (and replaying the previous run's profile) for the data directory the arguments name.</summary>
    public static void Start(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (!RuntimeFeature.IsDynamicCodeCompiled)
        {
            // Compiled ahead of time, the app has no JIT to profile.
            return;
        }

        try
        {
            // On a first run the folder does not exist yet; the app creates it, and the profile is written as the process ends.
            var root = Path.GetFullPath(DataDirectory.Resolve(DataDirectoryArgument(args)).Root);
            ProfileOptimization.SetProfileRoot(root);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The data directory's own checks report the problem once the log exists.
        }
    }

    /// <summary>Ends the recording and writes the profile, on a worker; does nothing when none was started.</summary>
    public static Task StopAsync(Logger log)
    {
        ArgumentNullException.ThrowIfNull(log);
        return Task.Run(() =>
        {
            try
            {
                ProfileOptimization.StartProfile(null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                // The next start runs without a profile and records one again.
                log.Warning($"StartupJitProfile.StopAsync: the start-up profile could not be written: {e.Message}");
            }
        });
    }

    /// <summary>
    /// The value of "--data-dir" ("--data-dir DIR", "--data-dir=DIR" or "--data-dir:DIR"), read before the
    /// command line is parsed so that the parsing itself is in the profile; null when it is not given.
    /// </summary>
    public static string? DataDirectoryArgument(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        string? found = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == "--")
            {
                break;
            }

            if (arg == DataDirOption)
            {
                found = i + 1 < args.Count ? args[++i] : null;
            }
            else if (arg.Length > DataDirOption.Length && arg.StartsWith(DataDirOption, StringComparison.Ordinal) && arg[DataDirOption.Length] is '=' or ':')
            {
                found = arg[(DataDirOption.Length + 1)..];
            }
        }

        return found;
    }
}
