namespace Modules.Firebase;

/// <summary>A Firebase sign-in's result: the user on success, the failure otherwise.</summary>
public delegate void SignInEventHandler(bool success, FirebaseUser? user, Exception? exception);
