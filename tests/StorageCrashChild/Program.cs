using Engine.Platform;
using Modules;
using StorageCrashChild;

// Usage: StorageCrashChild <data folder>
// Saves ever newer records until it is killed and prints each generation once it is saved.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: StorageCrashChild <data folder>");
    return 2;
}

AppServices.Current = new RecordingAppServices(args[0]);
var generation = PersistentStorage.Load<CrashRecord>(CrashRecord.FileName)?.generation ?? 0;
while (true)
{
    generation++;
    PersistentStorage.Save(CrashRecord.For(generation), CrashRecord.FileName);
    Console.Out.WriteLine(generation);
    Console.Out.Flush();
}
