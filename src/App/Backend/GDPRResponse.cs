namespace App.Backend;

/// <summary>The player's personalised-advertising choice as the backend holds it.</summary>
public class GDPRResponse
{
    public int allow;

    public bool allowPersonalizationBool => allow == 1;
}
