namespace App.Screens;

/// <summary>The screens the screen manager can show. The values are fixed (1, 2, 5 and 6 are
/// unused); a value's name is also the resource path of its screen's template.</summary>
public enum ScreenType
{
    Splash = 0,
    Accounts = 3,
    Login = 4,
    Game = 7,
    ATTPreprompt = 8,
    ConnectAccount = 9,
}
