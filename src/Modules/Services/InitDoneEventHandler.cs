namespace Modules;

/// <summary>A service's start result: <paramref name="error"/> is empty on success.</summary>
public delegate void InitDoneEventHandler(object sender, bool success, string error);
