/*
 * Samples this process's resident, managed and GC-committed memory in MiB, so that the flood
 * benchmark can compare readings and fold them into a peak.
 */
using System.Diagnostics;

namespace LogFloodBench;

/// <summary>One reading of the process's memory.</summary>
internal readonly record struct Memory(double RssMiB, double ManagedMiB, double CommittedMiB)
{
    public static Memory Now()
    {
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        var info = GC.GetGCMemoryInfo();
        // Passing false forces no collection, so the managed figure still counts garbage that has
        // not been collected yet.
        return new Memory(self.WorkingSet64 / 1048576.0, GC.GetTotalMemory(false) / 1048576.0, info.TotalCommittedBytes / 1048576.0);
    }

    /// <summary>
    /// Each figure is compared on its own, so a peak may mix moments: (100, 20, 30) and (90, 25,
    /// 28) give (100, 25, 30).
    /// </summary>
    public static Memory Max(Memory a, Memory b) =>
        new(Math.Max(a.RssMiB, b.RssMiB), Math.Max(a.ManagedMiB, b.ManagedMiB), Math.Max(a.CommittedMiB, b.CommittedMiB));

    public override string ToString() =>
        FormattableString.Invariant($"RSS {RssMiB:0.0} MiB, managed heap {ManagedMiB:0.0} MiB, GC committed {CommittedMiB:0.0} MiB");
}
