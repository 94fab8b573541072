using System;
using System.Collections;
using System.Collections.Generic;
using AsyncCompletedEventArgs = System.ComponentModel.AsyncCompletedEventArgs;
using System.Diagnostics;
using System.IO;
using System.Net.Http;
using System.Security.Cryptography;
using System.Threading;
using System.Threading.Tasks;
using Lumora.Platform;

namespace Korvan.Utils
{
    /// <summary>
    /// Fetches a song's audio from the content server into the persistent data folder, unless it is
    /// stored already or ships with the game. A transfer writes to "name.part" and is renamed into place
    /// only when it is complete, as long as announced, of the catalogue's size and SHA-256 and decodes as
    /// audio; a stored copy that does not match the catalogue is deleted and fetched again. A transfer is
    /// given up when no data arrives for the timeout (also before the first byte), when less than
    /// <see cref="MinBytesPerWindow"/> arrive in any stretch of the timeout, and when the application is
    /// paused. Every callback runs on the frame loop.
    /// </summary>
    public class DownloadDataHelper : Component
    {
        /// <summary>The stall timeout callers pass, in seconds.</summary>
        public const int DefaultTimeout = 10;
        public const string START_FAILED = "Could not download song data";
        public const string TRANSFER_FAILED = "An error occurred while downloading song data";
        public const string PARTIAL_SUFFIX = ".part";
        private const int BUFFER_BYTES = 64 * 1024;
        // Reports are sent when the percentage changes, and at least this often while bytes flow without a known length.
        private const double PROGRESS_INTERVAL_SECONDS = 0.25;


        /// <summary>The downloader created last in <paramref name="engine"/>'s game; asking before it is created is a fault of the caller.</summary>
        public static DownloadDataHelper Of(Engine engine)
        {
            var downloads = SongServices.Of(engine).Downloads;
            if (ReferenceEquals(downloads, null)) throw new InvalidOperationException("The downloader has not been created yet");
            return downloads;
        }

        /// <summary>Seconds; above 0 it replaces the timeout that callers pass (tests use a short one).</summary>
        public float TimeoutOverride;

        /// <summary>A larger download is refused: nothing the server sends may fill the disk.</summary>
        public long MaxSongBytes = 64L * 1024 * 1024;

        /// <summary>A transfer that brings fewer bytes than this in a stretch of its timeout is a trickle, given up like a stall.</summary>
        public int MinBytesPerWindow = 4 * 1024;

        /// <summary>
        /// The clock the stall watch reads. The network runs in real time whatever the game's clock does,
        /// so by default it is real time; tests put a clock of their own here.
        /// </summary>
        public IRealClock StallClock = RealTime.Instance;

        private sealed class RealTime : IRealClock
        {
            public static readonly RealTime Instance = new();
            public double Seconds => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        }

        // No redirects: one request to the checked address, so a redirect cannot lead to plain http or elsewhere.
        // No client timeout: the stall watch on the frame loop owns that.
        private static readonly HttpClient http = new(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        })
        { Timeout = Timeout.InfiniteTimeSpan };

        private readonly HashSet<SongTransfer> webClients = new();
        private readonly Dictionary<SongTransfer, Routine?> timers = new();
        private readonly List<SongTransfer> scratch = new();
        private Action<SongTransfer>? deliverProgress;

        /// <summary>Transfers started and not yet completed.</summary>
        public int RunningCount => webClients.Count;

        protected override void Awake()
        {
            SongServices.Of(Engine).Downloads = this;
            deliverProgress = DeliverProgress;
            RemoveStalePartials();
        }

        /// <summary>A new downloader has no transfers yet, so any partial file is left from a run that was cut short.</summary>
        private void RemoveStalePartials()
        {
            string folder = SongStorage.FolderOf(Engine);
            string[] stale;
            try { stale = Directory.Exists(folder) ? Directory.GetFiles(folder, "*" + PARTIAL_SUFFIX) : Array.Empty<string>(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
            foreach (string path in stale)
            {
                TryDelete(path);
                Log.Info($"Removed the partial download '{Path.GetFileName(path)}' of an earlier run");
            }
        }

        /// <summary>
        /// Makes the song <paramref name="songName"/> (its name on the server) available as the stored file
        /// <paramref name="localName"/>. Calls <paramref name="existed"/> at once when the file is stored
        /// (larger than 10240 bytes) or a built-in clip of the same stem exists; <paramref name="failed"/> at once
        /// with "Could not download song data" when the names or the server address are refused. Otherwise
        /// starts a transfer and returns it: <paramref name="progress"/> while it runs, then either
        /// <paramref name="completed"/> (the file is in place) or <paramref name="failed"/> with
        /// "An error occurred while downloading song data" (no file is left), on the frame loop.
        /// <paramref name="expected"/> is the catalogue's size and SHA-256 of the song: a stored copy that does not
        /// match is deleted and fetched again, a download that does not match is not stored, and without it nothing
        /// is downloaded.
        /// </summary>
        public SongTransfer? FetchSong(string songName, string localName, Action<object, SongDownloadProgress>? progress, Action? existed,
            Action<string>? failed, Action<object, AsyncCompletedEventArgs>? completed, int timeout, SongFileCheck? expected)
        {
            string address = SongStorage.GetSong(Engine, songName);
            Log.Info("Fetching song from: " + address);

            string? path = SongStorage.PathOf(Engine, localName);
            if (path == null) return Refuse(failed, $"the local file name '{localName}' would leave the persistent data folder");
            if (SongStorage.IsStored(Engine, localName))
            {
                if (expected == null || expected.Matches(path, out string? difference))
                {
                    existed?.Invoke();
                    return null;
                }
                // Cut off by an old build, damaged on the disk, or an older version of the song.
                Log.Warning($"The stored song '{localName}' does not match the catalogue ({difference}); fetching it again");
                TryDelete(path);
            }
            string stem = localName.Split('.')[0];
            if (stem.Length > 0 && Engine.Resources.AudioExists(SystemPath.SongResources + stem))
            {
                existed?.Invoke();
                return null;
            }
            if (!ServerAddress.TryCheckSongAddress(SongServices.Of(Engine).ServerResources, songName, out var uri, out string? reason))
                return Refuse(failed, reason);
            if (expected == null) return Refuse(failed, $"the catalogue gives no size and SHA-256 for '{localName}', so a download could not be checked");

            FileStream partial;
            try { partial = new FileStream(path + PARTIAL_SUFFIX, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Most often a second transfer of the same song: one writer per file.
                return Refuse(failed, $"'{localName + PARTIAL_SUFFIX}' could not be opened for writing ({e.Message})");
            }

            float seconds = TimeoutOverride > 0 ? TimeoutOverride : timeout > 0 ? timeout : DefaultTimeout;
            var transfer = new SongTransfer(uri.AbsoluteUri, localName, path, path + PARTIAL_SUFFIX, seconds, expected, deliverProgress ?? DeliverProgress)
            {
                Progress = progress,
                Failed = failed,
                Completed = completed,
            };
            Register(transfer);
            timers[transfer] = StartRoutine(StallWatch(transfer));
            var queue = Engine.MainThread;
            long limit = MaxSongBytes;
            _ = Task.Run(() => Transfer(transfer, uri, partial, limit, queue));
            return transfer;
        }

        private SongTransfer? Refuse(Action<string>? failed, string reason)
        {
            Log.Warning("Song download refused: " + reason);
            failed?.Invoke(START_FAILED);
            return null;
        }

        private void Register(SongTransfer transfer)
        {
            webClients.Add(transfer);
            timers.TryAdd(transfer, null);
        }

        private void Unregister(SongTransfer transfer)
        {
            if (timers.TryGetValue(transfer, out var timer)) timer?.Stop();
            webClients.Remove(transfer);
            timers.Remove(transfer);
        }

        /// <summary>
        /// Gives the transfer up when no data has come for its timeout, or when a stretch of the timeout brought less
        /// than <see cref="MinBytesPerWindow"/> (a server that trickles a byte now and then would hold the game forever).
        /// </summary>
        private IEnumerator StallWatch(SongTransfer transfer)
        {
            var clock = StallClock ?? RealTime.Instance;
            double lastChange = clock.Seconds, windowStart = lastChange;
            long lastBytes = transfer.BytesReceived, windowBytes = lastBytes;
            while (transfer.IsRunning)
            {
                double now = clock.Seconds;
                long bytes = transfer.BytesReceived;
                if (bytes != lastBytes) { lastBytes = bytes; lastChange = now; }
                string? stalled = null;
                if (now - lastChange >= transfer.TimeoutSeconds) stalled = "nothing";
                else if (now - windowStart >= transfer.TimeoutSeconds)
                {
                    if (bytes - windowBytes < MinBytesPerWindow) stalled = $"only {bytes - windowBytes} bytes";
                    windowStart = now;
                    windowBytes = bytes;
                }
                if (stalled != null)
                {
                    Log.Warning($"Song download stalled: {stalled} from {transfer.Address} in {transfer.TimeoutSeconds:0.##} s");
                    timers[transfer] = null;
                    transfer.Cancel();
                    yield break;
                }
                yield return null;
            }
        }

        protected override void OnApplicationPause(bool paused)
        {
            if (!paused || webClients.Count == 0) return;
            Log.Warning("Song downloads cancelled: the application was paused");
            CancelAll();
        }

        protected override void OnDestroy()
        {
            foreach (var t in webClients) t.Detach();
            CancelAll();
        }

        private void CancelAll()
        {
            scratch.Clear();
            scratch.AddRange(webClients);
            foreach (var t in scratch) t.Cancel();
            scratch.Clear();
        }

        // ---- frame loop side ----

        private void DeliverProgress(SongTransfer t)
        {
            Volatile.Write(ref t.ProgressQueued, 0);
            long bytes = t.BytesReceived;
            if (!t.IsRunning || bytes == t.LastDeliveredBytes) return;
            t.LastDeliveredBytes = bytes;
            long total = t.TotalBytesToReceive;
            t.Progress?.Invoke(t, new SongDownloadProgress(SongTransfer.Percentage(bytes, total), bytes, total));
        }

        private void OnTransferCompleted(SongTransfer t, Exception? error, bool cancelled)
        {
            t.IsRunning = false;
            Unregister(t);
            t.Cancellation.Dispose();
            var failed = t.Failed;
            var completed = t.Completed;
            t.Detach();
            if (error == null && !cancelled)
            {
                Log.Info($"Song stored: {t.LocalName} ({t.BytesReceived} bytes)");
                completed?.Invoke(t, new AsyncCompletedEventArgs(null, false, null));
                return;
            }
            Log.Warning($"Song download from {t.Address} failed: {(cancelled ? "cancelled" : error?.Message)}");
            failed?.Invoke(TRANSFER_FAILED);
        }

        // ---- worker side: touches only the transfer, its files and the queue; results go back through the queue ----

        private static void QueueProgress(SongTransfer t, MainThreadQueue queue)
        {
            if (Interlocked.CompareExchange(ref t.ProgressQueued, 1, 0) == 0) queue.Post(t.DeliverProgress);
        }

        private async Task Transfer(SongTransfer t, Uri uri, FileStream partial, long limit, MainThreadQueue queue)
        {
            Exception? error = null;
            bool cancelled = false, complete = false;
            var token = t.Cancellation.Token;
            try
            {
                using (partial)
                {
                    using var request = new HttpRequestMessage(HttpMethod.Get, uri);
                    using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token);
                    if (!response.IsSuccessStatusCode)
                        throw new HttpRequestException($"the server answered {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
                    long total = response.Content.Headers.ContentLength ?? -1;
                    if (total > limit) throw new InvalidDataException($"the server announced {total} bytes, more than the {limit} a song may have");
                    var expected = t.Expected;
                    if (total >= 0 && total != expected.Size) throw new InvalidDataException($"the server announced {total} bytes, the catalogue {expected.Size}");
                    // Whatever the server says about the length, the bytes must be the catalogue's.
                    limit = Math.Min(limit, expected.Size);
                    using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                    t.SetTotal(total);

                    await using var body = await response.Content.ReadAsStreamAsync(token);
                    var buffer = new byte[BUFFER_BYTES];
                    long received = 0, lastReport = 0;
                    int lastPercent = -1;
                    while (true)
                    {
                        int n = await body.ReadAsync(buffer, token);
                        if (n == 0) break;
                        received += n;
                        if (received > limit) throw new InvalidDataException($"the server sent more than the {limit} bytes the song has");
                        hash.AppendData(buffer, 0, n);
                        await partial.WriteAsync(buffer.AsMemory(0, n), token);
                        t.AddBytes(n);
                        int percent = SongTransfer.Percentage(received, total);
                        if (percent != lastPercent || Stopwatch.GetElapsedTime(lastReport).TotalSeconds >= PROGRESS_INTERVAL_SECONDS)
                        {
                            lastPercent = percent;
                            lastReport = Stopwatch.GetTimestamp();
                            QueueProgress(t, queue);
                        }
                    }
                    QueueProgress(t, queue);
                    if (total >= 0 && received != total) throw new IOException($"the transfer ended after {received} of {total} bytes");
                    if (received != expected.Size) throw new IOException($"the transfer ended after {received} of the catalogue's {expected.Size} bytes");
                    string sha = Convert.ToHexStringLower(hash.GetHashAndReset());
                    if (sha != expected.Sha256) throw new InvalidDataException($"the file's SHA-256 is {sha}, the catalogue's {expected.Sha256}");
                    await partial.FlushAsync(token);
                    partial.Flush(true);
                }
                // A server that answers with a page or a cut-off file without a length must not leave a "song".
                if (!AudioFileInfo.TryReadDuration(t.PartialPath, out _)) throw new InvalidDataException("the downloaded file is not audio");
                File.Move(t.PartialPath, t.FilePath, overwrite: true);
                complete = true;
            }
            catch (Exception) when (token.IsCancellationRequested) { cancelled = true; }
            catch (Exception e) { error = e; }
            finally
            {
                if (!complete) TryDelete(t.PartialPath);
                queue.Post(() => OnTransferCompleted(t, error, cancelled));
            }
        }

        private static void TryDelete(string path)
        {
            try { if (File.Exists(path)) File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* nothing left to do; a later transfer overwrites it */ }
        }
    }
}
