namespace App.Backend;

/// <summary>The answer that announces a rewarded video: the token sent back when it ends.</summary>
public class VideoTokenResponse : Response
{
    public string? token;
}
