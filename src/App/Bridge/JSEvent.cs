namespace App.Bridge;

/// <summary>Base of the records that bridge handlers read a page message into. The page's own
/// "event" member does not fill <see cref="name"/>, and routing never looks at it.</summary>
public class JSEvent
{
    public string? name;
}
