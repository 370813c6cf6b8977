namespace Engine.Platform;

/// <summary>The file dialogs of tests: every request is kept, the answer is the test's.</summary>
public sealed class RecordingFileDialogs : IFileDialogs
{
    private readonly Func<OpenFileRequest, IReadOnlyList<string>?> answer;

    /// <param name="answer">The files "picked" for a request; null for a cancelled dialog.</param>
    public RecordingFileDialogs(Func<OpenFileRequest, IReadOnlyList<string>?> answer) => this.answer = answer;

    public List<OpenFileRequest> Requests { get; } = [];

    public Task<IReadOnlyList<string>?> OpenFilesAsync(OpenFileRequest request)
    {
        Requests.Add(request);
        return Task.FromResult(answer(request));
    }
}
