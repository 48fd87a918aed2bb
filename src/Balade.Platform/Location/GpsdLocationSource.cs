/*
 * Turns gpsd's line-by-line reports into location fixes that a caller can poll without waiting on
 * the network. Start launches one worker, RunAsync, which passes each line to Handle;
 * TryParseReport judges it, and a good fix goes into a single slot that TryGetFix empties. A newer
 * fix overwrites one not yet taken, so a slow caller skips fixes instead of queuing them. Stop
 * cancels the worker, waits briefly and clears the slot, after which Start may be called again.
 * Start and Stop use the worker fields without a lock, so call them from one thread.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Balade.Platform.Diagnostics;

namespace Balade.Platform.Location;

/// <summary>
/// A GPS receiver through gpsd's JSON protocol. A background task connects, asks for JSON reports with
/// <c>?WATCH</c>, reads TPV reports and keeps the newest fix under a lock, from which the main thread
/// takes it. A refused or lost connection makes the source Failed and is retried every
/// <see cref="RetryDelay"/>.
/// </summary>
public sealed class GpsdLocationSource : ILocationSource
{
    private const string WatchCommand = "?WATCH={\"enable\":true,\"json\":true};\n";
    /// <summary>
    /// Counted in characters; a line of exactly 65536 is still parsed.
    /// </summary>
    private const int MaxLineLength = 64 * 1024;

    private readonly Logger _log;
    private readonly object _gate = new();
    private CancellationTokenSource? _cancel;
    private Task? _worker;
    /// <summary>
    /// This and the flag below change together, under _gate.
    /// </summary>
    private LocationFix _pendingFix;
    private bool _hasPending;
    /// <summary>
    /// Volatile because the worker writes these two while other threads read them without the lock.
    /// </summary>
    private volatile bool _failed;
    private volatile bool _connected;

    public GpsdLocationSource(string host, int port, Logger log, TimeSpan? retryDelay = null)
    {
        Host = host;
        Port = port;
        _log = log;
        RetryDelay = retryDelay ?? TimeSpan.FromSeconds(2);
    }

    public string Host { get; }

    public int Port { get; }

    public TimeSpan RetryDelay { get; }

    public string Description => string.Create(CultureInfo.InvariantCulture, $"gpsd {Host}:{Port}");

    public bool Failed => _failed;

    /// <summary>True while a connection to gpsd is open (for tests and diagnostics).</summary>
    public bool Connected => _connected;

    public void Start(double now)
    {
        // A second Start without a Stop between keeps the running worker.
        if (_worker is not null)
        {
            return;
        }

        // Reads as not failed until the first attempt fails, even though no connection is open
        // yet.
        _failed = false;
        _cancel = new CancellationTokenSource();
        // Copied to a local so that the worker never reads _cancel, which Stop disposes and sets
        // to null.
        var token = _cancel.Token;
        _worker = Task.Run(() => RunAsync(token), CancellationToken.None);
    }

    public void Stop()
    {
        if (_cancel is null)
        {
            return;
        }

        _cancel.Cancel();
        try
        {
            // Bounded, so a worker slow to end holds the caller for two seconds at most.
            _worker?.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
            // The worker ends by cancellation; nothing to report.
        }

        _cancel.Dispose();
        _cancel = null;
        _worker = null;
        lock (_gate)
        {
            _hasPending = false;
        }
    }

    public bool TryGetFix(double now, out LocationFix fix)
    {
        lock (_gate)
        {
            // Without a new fix this is still the last one, or the default before the first; only
            // the result tells whether it is new.
            fix = _pendingFix;
            var had = _hasPending;
            _hasPending = false;
            return had;
        }
    }

    public void Dispose() => Stop();

    /// <summary>Reads one line of gpsd output; a TPV report with a 2D or 3D fix gives a fix.</summary>
    internal static bool TryParseReport(string line, out LocationFix fix, out string? problem)
    {
        fix = default;
        // False with a null problem means a normal report of no use here, which Handle passes over
        // silently; a problem text gets the line logged.
        problem = null;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(line);
        }
        catch (JsonException ex)
        {
            problem = $"not JSON ({ex.Message})";
            return false;
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("class", out var kind) || kind.ValueKind != JsonValueKind.String)
            {
                problem = "a JSON value without a class";
                return false;
            }

            if (kind.GetString() != "TPV")
            {
                return false;
            }

            // gpsd's mode is 2 for a 2D fix and 3 for 3D; anything lower has no position yet.
            if (!TryNumber(root, "mode", out var mode) || mode < 2)
            {
                return false;
            }

            if (!TryNumber(root, "lat", out var lat) || !TryNumber(root, "lon", out var lon))
            {
                problem = "a TPV report with a fix but no latitude or longitude";
                return false;
            }

            // Height above the ellipsoid first, then the older alt field; 0 if neither is given,
            // as can happen with a 2D fix.
            var alt = TryNumber(root, "altHAE", out var a) ? a : TryNumber(root, "alt", out a) ? a : 0;
            // Without eph, the worse axis counts: epx 3 and epy 4.5 give 4.5, but epx alone gives
            // 0.
            var accuracy = TryNumber(root, "eph", out var eph) ? eph
                : TryNumber(root, "epx", out var epx) && TryNumber(root, "epy", out var epy) ? Math.Max(epx, epy) : 0;
            // Stays 0 when the time is missing or unreadable; the fix is still delivered.
            double stamp = 0;
            if (root.TryGetProperty("time", out var time) && time.ValueKind == JsonValueKind.String
                && DateTimeOffset.TryParse(time.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var when))
            {
                stamp = when.ToUnixTimeMilliseconds() / 1000.0;
            }

            fix = new LocationFix(lat, lon, alt, (float)accuracy, stamp);
            return true;
        }
    }

    private static bool TryNumber(JsonElement root, string name, out double value)
    {
        value = 0;
        // The kind is checked first because TryGetDouble throws on a value that is not a number.
        return root.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out value);
    }

    private async Task RunAsync(CancellationToken token)
    {
        // Keeps the log to one error per outage: set by the first failure, cleared by the next
        // connection.
        var reportedDown = false;
        while (!token.IsCancellationRequested)
        {
            try
            {
                // Scoped to the try block, so the socket is closed before the retry delay begins.
                using var client = new TcpClient();
                await client.ConnectAsync(Host, Port, token).ConfigureAwait(false);
                using var stream = client.GetStream();
                await stream.WriteAsync(Encoding.ASCII.GetBytes(WatchCommand), token).ConfigureAwait(false);
                _connected = true;
                _failed = false;
                reportedDown = false;
                _log.Info($"GpsdLocationSource: connected to {Host}:{Port}");
                using var reader = new StreamReader(stream, Encoding.UTF8);
                while (true)
                {
                    var line = await reader.ReadLineAsync(token).ConfigureAwait(false);
                    // Null means that gpsd closed its end; an empty line is not null and goes to
                    // Handle.
                    if (line is null)
                    {
                        break;
                    }

                    Handle(line);
                }

                _connected = false;
                _failed = true;
                reportedDown = true;
                _log.Error($"GpsdLocationSource: connection to {Host}:{Port} lost (closed by gpsd); retrying every {RetryDelay.TotalSeconds:0.#} s");
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                break;
            }
            catch (Exception ex) when (ex is SocketException or IOException or ObjectDisposedException)
            {
                _connected = false;
                _failed = true;
                // With the default delay, an outage of many retries still logs only its first
                // failure.
                if (!reportedDown)
                {
                    reportedDown = true;
                    _log.Error($"GpsdLocationSource: no connection to {Host}:{Port} ({ex.Message}); retrying every {RetryDelay.TotalSeconds:0.#} s");
                }
            }

            try
            {
                // Reached after a clean close as well as after an error; cancelling cuts the wait
                // short.
                await Task.Delay(RetryDelay, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }

        // Every way out of the loop passes here; _failed keeps its last value until the next
        // Start.
        _connected = false;
    }

    private void Handle(string line)
    {
        if (line.Length == 0)
        {
            return;
        }

        if (line.Length > MaxLineLength)
        {
            _log.Warning($"GpsdLocationSource: a line of {line.Length} characters ignored");
            return;
        }

        if (TryParseReport(line, out var fix, out var problem))
        {
            lock (_gate)
            {
                _pendingFix = fix;
                _hasPending = true;
            }
        }
        else if (problem is not null)
        {
            // Cuts the quoted line to 80 characters so that a long bad one doesn't flood the log.
            var shown = line.Length > 80 ? line[..80] + "…" : line;
            _log.Warning($"GpsdLocationSource: line ignored, {problem}: {shown}");
        }
    }
}
