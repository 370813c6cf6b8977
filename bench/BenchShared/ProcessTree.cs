namespace BenchShared;

/// <summary>
/// Ends a process tree from the leaves up, each process only once its children are gone, so every
/// one is collected by its own parent. Killed all at once, the children outlive their parents for
/// a moment and are left to the machine's init, which may never collect them.
/// </summary>
public static class ProcessTree
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(3);

    public static void EndLeavesFirst(int root)
    {
        foreach (var pid in PostOrder(root))
        {
            try
            {
                using var process = System.Diagnostics.Process.GetProcessById(pid);
                process.Kill();
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                // Gone already.
            }
            SpinWait.SpinUntil(() => !Running(pid), Patience);
        }
    }

    // Dead once it is gone or only its exit status is left (collected by its parent, if that can).
    private static bool Running(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)..][0] != 'Z';
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static List<int> PostOrder(int root)
    {
        var order = new List<int>();
        void Visit(int pid)
        {
            foreach (var child in Children(pid)) Visit(child);
            order.Add(pid);
        }
        Visit(root);
        return order;
    }

    private static List<int> Children(int pid)
    {
        var children = new List<int>();
        try
        {
            foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
                foreach (var field in File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    if (int.TryParse(field, out var child)) children.Add(child);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The process ended meanwhile.
        }
        return children;
    }
}
