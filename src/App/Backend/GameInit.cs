using System.Text.Json.Serialization;

namespace App.Backend;

/// <summary>The start-up record of "api/init". JSON keys are the field names; a key the backend
/// leaves out, sends as null or sends with a value of the wrong type keeps the default below
/// (<see cref="GameInitReader"/>).</summary>
[JsonConverter(typeof(GameInitReader))]
public sealed class GameInit
{
    /// <summary>Backend success flag; the shell does not read it.</summary>
    public bool result;

    /// <summary>Release time of the current terms of service, Unix seconds.</summary>
    public long datetime_vop;

    /// <summary>Server time; the shell does not read it.</summary>
    public long datetime;

    public bool ios145 = true;

    public bool ios14 = true;

    /// <summary>Where the tracking pre-prompt is placed.</summary>
    public int att_place = 1;

    /// <summary>Which tracking pre-prompt variant is used.</summary>
    public int att_version = 3;

    public string? ios_version;

    /// <summary>Lowest supported app version; the app refuses to start below it.</summary>
    public string? android_version;
}
