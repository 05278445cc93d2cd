using System.Collections.Concurrent;

namespace Mirefen.Server.Game;

/// <summary>
/// The logged-in connections of each room, so that a chat line goes to its room's members without a walk
/// over every connection of the server. A connection is in the room of its latest log-in until it closes.
/// </summary>
internal sealed class ChatRooms
{
    private readonly ConcurrentDictionary<int, ConcurrentDictionary<int, GameConnection>> _rooms = new();
    private readonly ConcurrentDictionary<int, int> _roomOf = new();

    public void Join(GameConnection connection, int room)
    {
        if (_roomOf.TryGetValue(connection.Id, out var old) && old != room && _rooms.TryGetValue(old, out var left)) left.TryRemove(connection.Id, out _);
        _roomOf[connection.Id] = room;
        _rooms.GetOrAdd(room, _ => new ConcurrentDictionary<int, GameConnection>())[connection.Id] = connection;
    }

    public void Leave(GameConnection connection)
    {
        if (_roomOf.TryRemove(connection.Id, out var room) && _rooms.TryGetValue(room, out var members)) members.TryRemove(connection.Id, out _);
    }

    /// <summary>The members of a room now (a connection closing meanwhile may still be among them; sending to it does nothing).</summary>
    public ICollection<GameConnection> Members(int room) =>
        _rooms.TryGetValue(room, out var members) ? members.Values : [];
}
