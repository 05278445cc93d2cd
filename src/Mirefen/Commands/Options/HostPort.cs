namespace Mirefen.Commands.Options;

/// <summary>The "HOST:PORT" form of the options that name a server (--game-server, push --server).</summary>
public static class HostPort
{
    /// <summary>"HOST:PORT" into its parts; an ArgumentException naming <paramref name="option"/> otherwise.</summary>
    public static (string Host, int Port) Split(string address, string option)
    {
        var colon = address.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(address[(colon + 1)..], out var port) || port is <= 0 or > 65535)
            throw new ArgumentException($"{option} takes HOST:PORT, not \"{address}\"");
        return (address[..colon], port);
    }
}
