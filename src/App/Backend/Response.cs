namespace App.Backend;

/// <summary>The base of the backend's answers: a call succeeded exactly when it carries no error.</summary>
public class Response
{
    /// <summary>Absent (missing or null) on success; otherwise an error key of the language
    /// tables. An empty text still counts as an error.</summary>
    public string? error;

    public bool result => error is null;
}
