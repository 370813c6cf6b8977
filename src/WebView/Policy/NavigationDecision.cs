namespace WebView.Policy;

public enum NavigationDecision
{
    /// <summary>Load it in the view.</summary>
    Load,

    /// <summary>Do not load it; the current page stays.</summary>
    Deny,

    /// <summary>Do not load it and report it as hooked.</summary>
    Hook,

    /// <summary>Do not load it here; open it in the system browser.</summary>
    OpenOutside,
}
