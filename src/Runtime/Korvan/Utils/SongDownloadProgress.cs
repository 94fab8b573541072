using System;
using System.ComponentModel;
using System.Diagnostics;
using System.Threading;

namespace Korvan.Utils
{
    /// <summary>A progress report of a song transfer: percentage (0 to 100), bytes received and bytes announced.</summary>
    public sealed class SongDownloadProgress : ProgressChangedEventArgs
    {
        public SongDownloadProgress(int percentage, long bytesReceived, long totalBytesToReceive)
            : base(percentage, null)
        {
            BytesReceived = bytesReceived;
            TotalBytesToReceive = totalBytesToReceive;
        }

        public long BytesReceived { get; }

        /// <summary>The length the server announced, or -1 when it announced none (the percentage then stays 0).</summary>
        public long TotalBytesToReceive { get; }
    }
}
