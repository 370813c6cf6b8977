namespace App.LoginScreens;

/// <summary>What the login screens and popups call: the shell's login flows unless a test puts
/// its own in.</summary>
public static class LoginScreenServices
{
    public static ILoginFlows flows { get; set; } = new ShellLoginFlows();

    internal static void Reset() => flows = new ShellLoginFlows();
}
