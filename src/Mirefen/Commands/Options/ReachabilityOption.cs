using Mirefen.Engine.Settings;

namespace Mirefen.Commands.Options;

/// <summary>The --reachability option's words for the engine's reachability setting.</summary>
public static class ReachabilityOption
{
    public static NetworkReachability? Parse(string? word) => word?.ToLowerInvariant() switch
    {
        null => null,
        "none" => NetworkReachability.NotReachable,
        "local" => NetworkReachability.ReachableViaLocalAreaNetwork,
        "carrier" => NetworkReachability.ReachableViaCarrierDataNetwork,
        _ => throw new ArgumentException($"--reachability must be none, local or carrier, not \"{word}\""),
    };
}
