using System;
using System.ComponentModel;
using System.Threading;

namespace Korvan.Utils
{
    /// <summary>
    /// One running download of <see cref="DownloadDataHelper"/>: the sender of its progress and completion
    /// reports. Its callbacks run on the frame loop; <see cref="Detach"/> drops them for a caller that is gone.
    /// </summary>
    public sealed class SongTransfer
    {
        internal Action<object, SongDownloadProgress>? Progress;
        internal Action<string>? Failed;
        internal Action<object, AsyncCompletedEventArgs>? Completed;
        internal readonly CancellationTokenSource Cancellation = new();
        internal readonly Action DeliverProgress;
        internal int ProgressQueued;
        internal long LastDeliveredBytes = -1;
        private long bytesReceived;
        private long totalBytes = -1;

        internal SongTransfer(string address, string localName, string filePath, string partialPath, float timeoutSeconds, SongFileCheck expected, Action<SongTransfer> deliverProgress)
        {
            Address = address;
            LocalName = localName;
            FilePath = filePath;
            PartialPath = partialPath;
            TimeoutSeconds = timeoutSeconds;
            Expected = expected;
            DeliverProgress = () => deliverProgress(this);
        }

        public string Address { get; }
        public string LocalName { get; }
        /// <summary>Where the song is stored once complete.</summary>
        public string FilePath { get; }
        /// <summary>Where the transfer writes until it is complete.</summary>
        public string PartialPath { get; }
        /// <summary>Seconds without any data after which the transfer is given up.</summary>
        public float TimeoutSeconds { get; }
        /// <summary>The size and SHA-256 the stored file must have.</summary>
        public SongFileCheck Expected { get; }
        public bool IsRunning { get; internal set; } = true;
        public long BytesReceived => Interlocked.Read(ref bytesReceived);
        public long TotalBytesToReceive => Interlocked.Read(ref totalBytes);

        /// <summary>Drops the caller's callbacks; the transfer goes on and still cleans up after itself.</summary>
        public void Detach()
        {
            Progress = null;
            Failed = null;
            Completed = null;
        }

        /// <summary>Cancels the transfer; it then completes as cancelled, through the failure callback.</summary>
        public void Cancel()
        {
            try { Cancellation.Cancel(); }
            catch (ObjectDisposedException) { /* already finished */ }
        }

        internal void SetTotal(long total) => Interlocked.Exchange(ref totalBytes, total);

        internal void AddBytes(int count) => Interlocked.Add(ref bytesReceived, count);

        internal static int Percentage(long received, long total) =>
            total > 0 ? (int)Math.Clamp(received * 100 / total, 0, 100) : 0;
    }
}
