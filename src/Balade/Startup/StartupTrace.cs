using System.Diagnostics;
using System.Globalization;

namespace Balade.Startup;

/// <summary>
/// Milliseconds since the process started at the steps of start-up, written to the standard error when the
/// environment variable BALADE_TRACE_STARTUP is set; does nothing otherwise.
/// </summary>
public static class StartupTrace
{
    public const string VariableName = "BALADE_TRACE_STARTUP";

    private static readonly DateTime? s_processStart = Read();

    public static bool IsOn => s_processStart is not null;

    public static void Mark(string step)
    {
        if (s_processStart is { } start)
        {
            var ms = (DateTime.Now - start).TotalMilliseconds;
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[startup] {DateTime.Now:HH:mm:ss.fff} {ms,7:0.0} ms  {step}"));
        }
    }

    private static DateTime? Read()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(VariableName)))
        {
            return null;
        }

        using var self = Process.GetCurrentProcess();
        return self.StartTime;
    }
}
