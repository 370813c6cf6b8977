using App.Popups;
using App.Screens;
using Engine.Resources;

namespace App.LoginScreens;

/// <summary>Registers the login, accounts and connect-account screens under their type's names and
/// the three popups under "Popups/" + their class name.</summary>
public static class LoginScreenTemplates
{
    public static void RegisterAll(TemplateRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register(nameof(ScreenType.Login), () => new LoginScreen());
        registry.Register(nameof(ScreenType.Accounts), () => new AccountsScreen());
        registry.Register(nameof(ScreenType.ConnectAccount), () => new ConnectAccountScreen());
        registry.Register(LoginWithEmail.templatePath, () => new LoginWithEmail());
        registry.Register(ConnectEmail.templatePath, () => new ConnectEmail());
        registry.Register(ForgotPassword.templatePath, () => new ForgotPassword());
    }
}
