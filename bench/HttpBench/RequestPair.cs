namespace HttpBench;

/// <summary>One kind of request, made by the shell's client and by a raw HttpClient alike.</summary>
internal sealed record RequestPair(string Name, Func<Task<string>> Shell, Func<Task<string>> Raw);
