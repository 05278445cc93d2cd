using Mirefen.Logging;

namespace Mirefen.Host.Network.Messages;

/// <summary>Maps response type numbers to response records; empty until something registers a type.</summary>
public static class ResponseFactory
{
    public static readonly Dictionary<int, Type> IdToType = new();

    /// <summary>A new instance of the record mapped to <paramref name="type"/>, or null (logged) when none is.</summary>
    public static BaseResponse? CreateResponse(int type)
    {
        if (IdToType.TryGetValue(type, out var recordType) && Activator.CreateInstance(recordType) is BaseResponse response)
            return response;
        Log.Error(string.Format("Response type {0} not found", type));
        return null;
    }
}
