using System.Diagnostics;

namespace Tern.Client.Storage;

/// <summary>
/// Paces one transfer to its share of MaxBandwidth with a token bucket refilled from a monotonic clock:
/// the rate holds over any span, not only over whole one-second windows, and no sleep exceeds 33 ms.
/// </summary>
internal struct Throttle
{
    long last;
    double credit; // bytes that may still pass; negative while ahead of the share

    public void After(Download d, int bytes)
    {
        long limit = Download.MaxBandwidth;
        if (limit < 1)
        {
            last = 0;
            return;
        }
        long now = Stopwatch.GetTimestamp();
        if (last == 0) last = now;
        credit -= bytes;
        while (true)
        {
            double share = (double)limit / Math.Max(1, Download.RunningCount);
            credit = Math.Min(credit + Stopwatch.GetElapsedTime(last, now).TotalSeconds * share, Burst(share, d.BufferSize));
            last = now;
            if (credit >= 0 || d.status != EDownloadState.Downloading) break;
            Thread.Sleep((int)Math.Clamp(Math.Ceiling(-credit / share * 1000), 1, 33));
            now = Stopwatch.GetTimestamp();
            limit = Download.MaxBandwidth;
            if (limit < 1) break;
        }
    }

    // Enough to absorb sleep overshoot and a full read, small enough to keep the rate over a few seconds.
    static double Burst(double share, int read) => Math.Max(2.0 * read, share / 20);
}
