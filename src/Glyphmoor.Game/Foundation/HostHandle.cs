namespace Glyphmoor.Game;

/// <summary>A named object of the host platform, as the vibration bridge sees it. Desktop stand-in: it holds only its name.</summary>
public sealed class HostHandle
{
    public string name { get; }

    internal HostHandle(string name) { this.name = name; }

    internal HostHandle Field(string field) => new(name + "." + field);

    internal VibratorHandle SystemService(string service) => new(name + ".getSystemService(" + service + ")");
}
