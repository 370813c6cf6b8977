using System.Text;

namespace StorageCrashChild;

/// <summary>A record large enough that writing it takes a while, whose content follows from its
/// generation, so a reader can tell a whole record from a torn one.</summary>
[Modules.StoredRecord("crash-test")]
public sealed class CrashRecord
{
    public const string FileName = "crash";

    public long generation;
    public string payload = "";
    public List<long> trailer = [];

    public static CrashRecord For(long generation) => new()
    {
        generation = generation,
        payload = PayloadFor(generation),
        trailer = [generation, -generation, long.MaxValue - generation],
    };

    public bool IsWhole() =>
        payload == PayloadFor(generation) &&
        trailer.SequenceEqual([generation, -generation, long.MaxValue - generation]);

    private static string PayloadFor(long generation)
    {
        // Lengths differ between neighbouring generations, so a newer record cut short and an
        // older one overwritten in place both show.
        var length = 200_000 + (int)(generation % 7) * 50_000;
        var unit = generation.ToString("x16") + ";";
        var builder = new StringBuilder(length + unit.Length);
        while (builder.Length < length) builder.Append(unit);
        return builder.ToString(0, length);
    }
}
