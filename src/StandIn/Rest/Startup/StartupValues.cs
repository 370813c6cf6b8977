namespace StandIn.Rest.Startup;

/// <summary>The typed values of the start-up record at one moment.</summary>
public sealed record StartupValues(long DatetimeVop, string AndroidVersion, string IosVersion, int AttPlace, int AttVersion);
