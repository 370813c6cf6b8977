/*
 * Hands the registry a factory for each path instead of a finished object, so every call of a
 * factory constructs a separate overlay.
 */
using Engine.Resources;

namespace App.Dialogs;

/// <summary>Registers the dialogs and the loading bar under "Dialogs/" + their class name.</summary>
public static class DialogTemplates
{
    public static void RegisterAll(TemplateRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register("Dialogs/" + nameof(Dialog), () => new Dialog());
        registry.Register("Dialogs/" + nameof(ErrorDialog), () => new ErrorDialog());
        registry.Register("Dialogs/" + nameof(ConnectionLost), () => new ConnectionLost());
        registry.Register("Dialogs/" + nameof(RetryOrQuitDialog), () => new RetryOrQuitDialog());
        // This key follows the class name, but LoadingBar.Make asks for the literal
        // "Dialogs/LoadingBar", so a rename must change that string too.
        registry.Register("Dialogs/" + nameof(LoadingBar), () => new LoadingBar());
    }
}
