namespace Engine.Platform;

/// <summary>One entry of a file dialog's type list: a name and the extensions it shows
/// ("png;jpg"; "*" for every file).</summary>
public sealed record FileDialogFilter(string Name, string Extensions);

/// <summary>What an open-file dialog offers: one file or several, and the types to show.</summary>
public sealed record OpenFileRequest(bool Multiple, IReadOnlyList<FileDialogFilter> Filters);

/// <summary>The desktop's file dialogs. Main thread.</summary>
public interface IFileDialogs
{
    /// <summary>The files the user picked; null when the dialog was cancelled or could not open.</summary>
    Task<IReadOnlyList<string>?> OpenFilesAsync(OpenFileRequest request);
}
